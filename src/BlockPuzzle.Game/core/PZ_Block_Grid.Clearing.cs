/*
 * Finds completed lines on the board, previews them under a held piece, clears them after a drop
 * and grays the board out. The preview recolours lines the piece would complete and records the
 * old skins in listFill, from which TurnOffAllFillLine restores them. After a drop, CheckGrid
 * handles columns before rows, empties their cells at once and leaves the visible breaking to
 * coroutines. The board's logic therefore sees free cells while the cubes are still animating.
 */
#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

public sealed partial class PZ_Block_Grid
{
    /// <summary>
    /// Reused by each CheckGrid call, which clears both lists first; the column list also tells the
    /// row test which gaps were just made.
    /// </summary>
    private readonly List<Vector2> _points = new(16);
    private readonly List<int> _listColDeleted = new(8);
    /// <summary>
    /// Holds only the routine that deals out gray levels; each cube's fade is started as a
    /// coroutine of its own.
    /// </summary>
    private Routine? _grayOut;

    /// <summary>A restart stops a gray-out still dealing levels to cubes that are going back to the pool.</summary>
    private void StopGrayOut()
    {
        StopCoroutine(_grayOut);
        _grayOut = null;
    }

    public bool IsInListTest(int r, int c, List<PZ_Block_CubeUnit> listUnit, int mainRow, int mainCol)
    {
        // The first cube is the anchor that would land on mainRow, mainCol, so the list must not
        // be empty. With the anchor at index (1, 0) and a target of (4, 2), a cube at index (1, 1)
        // covers (4, 3).
        var a = listUnit[0];
        for (var k = 0; k < listUnit.Count; k++)
        {
            var u = listUnit[k];
            if (mainRow + u.indexRow - a.indexRow == r && mainCol + u.indexCol - a.indexCol == c) return true;
        }
        return false;
    }

    public bool isColFullTest(int col, List<PZ_Block_CubeUnit> listUnit, int mainRow, int mainCol)
    {
        for (var r = 0; r < numberRow; r++)
            if (grid[r, col] == null && !IsInListTest(r, col, listUnit, mainRow, mainCol)) return false;
        return true;
    }

    public bool isRowFullTest(int row, List<PZ_Block_CubeUnit> listUnit, int mainRow, int mainCol)
    {
        for (var c = 0; c < numberCol; c++)
            if (grid[row, c] == null && !IsInListTest(row, c, listUnit, mainRow, mainCol)) return false;
        return true;
    }

    /// <summary>
    /// Lines are judged as if the piece already lay there, but only cubes in the grid are
    /// recoloured. Recolouring fills no cell, so a column found full cannot alter the row results.
    /// </summary>
    public void CheckGridFillTest(List<PZ_Block_CubeUnit> listUnit, int mainRow, int mainCol, SpriteData data)
    {
        for (var col = 0; col < numberCol; col++)
            if (isColFullTest(col, listUnit, mainRow, mainCol)) ChangeSpriteFillCol(col, data);
        for (var row = 0; row < numberRow; row++)
            if (isRowFullTest(row, listUnit, mainRow, mainCol)) ChangeSpriteFillRow(row, data);
    }

    public void ChangeSpriteFillCol(int col, SpriteData data)
    {
        for (var r = 0; r < numberRow; r++) Recolour(grid[r, col], data);
    }

    public void ChangeSpriteFillRow(int row, SpriteData data)
    {
        for (var c = 0; c < numberCol; c++) Recolour(grid[row, c], data);
    }

    private void Recolour(PZ_Block_CubeUnit? cube, SpriteData data)
    {
        if (cube == null || cube.myData == null) return;
        // The record must come before SetSprite, which overwrites myData. A cube where two full
        // lines cross is recorded twice: first with its own skin, then with the preview skin,
        // which is why the undo runs backwards.
        listFill.Add(new fillData { cubeRow = cube.row, cubeCol = cube.col, data = cube.myData });
        cube.SetSprite(data);
    }

    /// <summary>Every recoloured cube gets its own skin back; newest records first, so a crossing cube ends on its first record.</summary>
    public void TurnOffAllFillLine()
    {
        for (var i = listFill.Count - 1; i >= 0; i--)
        {
            var f = listFill[i];
            grid[f.cubeRow, f.cubeCol]?.SetSprite(f.data);
        }
        listFill.Clear();
    }

    public void ClearListFill() => listFill.Clear();

    public static bool IsInList(int r, int c, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        foreach (var u in newCubeUnit)
            if (u.row == r && u.col == c) return true;
        return false;
    }

    public static bool IsInListInt(int value, List<int> list) => list.Contains(value);

    public bool isColFull(int col, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        for (var r = 0; r < numberRow; r++)
            if (grid[r, col] == null && !IsInList(r, col, newCubeUnit)) return false;
        return true;
    }

    public bool isRowFull(int row, List<PZ_Block_CubeUnit> newCubeUnit, List<int> listColDeleted)
    {
        // A gap left by a column cleared in this same drop counts as filled; otherwise a row
        // crossing that column could not complete.
        for (var c = 0; c < numberCol; c++)
            if (grid[row, c] == null && !IsInList(row, c, newCubeUnit) && !IsInListInt(c, listColDeleted)) return false;
        return true;
    }

    /// <summary>After a drop: clears every completed column and row, scores, and tells whether a line went.</summary>
    public void CheckGrid(List<PZ_Block_CubeUnit> newCubeUnit, out bool isCollect)
    {
        isCollect = false;
        _points.Clear();
        _listColDeleted.Clear();
        var numberLine = 0;
        for (var col = 0; col < numberCol; col++)
        {
            if (!isColFull(col, newCubeUnit)) continue;
            // A dropped cube on both a cleared column and a cleared row is added twice, which
            // pulls the score popup towards the crossing.
            foreach (var u in newCubeUnit)
                if (u.col == col) _points.Add(Flat(u.transform.position));
            deleteCol(col, newCubeUnit);
            _listColDeleted.Add(col);
            numberLine++;
        }
        for (var row = 0; row < numberRow; row++)
        {
            if (!isRowFull(row, newCubeUnit, _listColDeleted)) continue;
            foreach (var u in newCubeUnit)
                if (u.row == row) _points.Add(Flat(u.transform.position));
            deleteRow(row, newCubeUnit);
            numberLine++;
        }
        var lineScore = GameDefine.GetScore(numberLine);
        var gc = GameplayController.Instant;
        if (lineScore > 0)
        {
            isCollect = true;
            // The fill records name cells, not cubes. Kept after a clear, they would later put old
            // skins on whatever cubes then stood in those cells.
            ClearListFill();
            gc?.pz_block_scoreCtr?.ShowTextScore(CenterOfList(_points), lineScore, numberLine);
        }
        // Runs for drops without a line too, with a line score of 0, so the number of placed cubes
        // is still reported.
        gc?.inGameScript?.SetNewScore(lineScore, newCubeUnit.Count);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    public static Vector2 CenterOfList(List<Vector2> points)
    {
        // Without this, an empty list would divide zero by zero and give a NaN position.
        if (points.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    public static PZ_Block_CubeUnit GetOneInCol(int c, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        foreach (var u in newCubeUnit)
            if (u.col == c) return u;
        return newCubeUnit[0];
    }

    public static PZ_Block_CubeUnit GetOneInRow(int r, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        foreach (var u in newCubeUnit)
            if (u.row == r) return u;
        return newCubeUnit[0];
    }

    public void deleteCol(int col, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        // The break spreads both ways from the first dropped cube found in this column. The lookup
        // falls back to the list's first cube, so the list must not be empty.
        var thisRow = GetOneInCol(col, newCubeUnit).row;
        DeleteOneCol(col, thisRow, newCubeUnit, true);
        DeleteOneCol(col, thisRow, newCubeUnit, false);
    }

    public void deleteRow(int row, List<PZ_Block_CubeUnit> newCubeUnit)
    {
        var thisCol = GetOneInRow(row, newCubeUnit).col;
        DeleteOneRow(row, thisCol, newCubeUnit, true);
        DeleteOneRow(row, thisCol, newCubeUnit, false);
    }

    /// <summary>One wave of a column: upward from thisRow, or downward from thisRow - 1.</summary>
    public void DeleteOneCol(int col, int thisRow, List<PZ_Block_CubeUnit> newCubeUnit, bool isUp)
    {
        var wave = new List<unitWait>(numberRow);
        // The upward wave includes thisRow and the downward one starts just below it, so no cell
        // is visited twice. With 8 rows and thisRow 3, they cover 3 to 7 and 2 to 0.
        if (isUp)
            for (var r = thisRow; r < numberRow; r++) Take(r, col, newCubeUnit, wave);
        else
            for (var r = thisRow - 1; r >= 0; r--) Take(r, col, newCubeUnit, wave);
        StartCoroutine(DeleteList(wave));
    }

    /// <summary>One wave of a row: rightward from thisCol, or leftward from thisCol - 1.</summary>
    public void DeleteOneRow(int row, int thisCol, List<PZ_Block_CubeUnit> newCubeUnit, bool isUp)
    {
        var wave = new List<unitWait>(numberCol);
        if (isUp)
            for (var c = thisCol; c < numberCol; c++) Take(row, c, newCubeUnit, wave);
        else
            for (var c = thisCol - 1; c >= 0; c--) Take(row, c, newCubeUnit, wave);
        StartCoroutine(DeleteList(wave));
    }

    private void Take(int r, int c, List<PZ_Block_CubeUnit> newCubeUnit, List<unitWait> wave)
    {
        var cube = grid[r, c];
        // A cell already emptied by a crossing column is skipped, so its cube breaks only once.
        if (cube == null) return;
        // Dropped cubes are marked to break without a pause of their own; cubes that were already
        // on the board each wait a step.
        wave.Add(new unitWait { unit = cube, isWait = !newCubeUnit.Contains(cube) });
        grid[r, c] = null;
    }

    private IEnumerator DeleteList(List<unitWait> wave)
    {
        // With waits of 0.12 and 0.03 seconds, a wave of two dropped cubes and then three older
        // ones breaks at about 0.12, 0.12, 0.15, 0.18 and 0.21 seconds, give or take frame
        // rounding.
        yield return new WaitForSeconds(waitDelete);
        var perUnit = new WaitForSeconds(waitPerUnit);
        foreach (var w in wave)
        {
            if (w.isWait) yield return perUnit;
            w.unit.EffectBreakBlock();
        }
    }

    public void GrayScaleMapGrid(bool isGrayIn)
    {
        // Passing false does nothing: it neither stops a running gray-out nor restores colours.
        if (isGrayIn) _grayOut = StartCoroutine(StartGrayScaleGrid());
    }

    private IEnumerator StartGrayScaleGrid()
    {
        var cells = new List<Vec2>(numberRow * numberCol);
        for (var r = 0; r < numberRow; r++)
            for (var c = 0; c < numberCol; c++) cells.Add(new Vec2(r, c));
        var wait = new WaitForSeconds(waitUnit);
        while (cells.Count > 0)
        {
            // Drawing an index and removing it visits the cells in random order without repeats.
            // Empty cells are passed over before the wait, so they cost no time.
            var i = Random.Range(0, cells.Count);
            var cell = cells[i];
            cells.RemoveAt(i);
            var cube = grid[cell.R, cell.C];
            if (cube == null) continue;
            var v = Random.value;
            // If the random value is spread evenly over 0 to 1, about 80% of the cubes go to
            // fullGray, 13% to halfGray and 7% to nonGray.
            cube.targetGray = v > 0.2f ? fullGray : v > 0.07f ? halfGray : nonGray;
            StartCoroutine(GrayBlockGrid(cube, cube.targetGray, true));
            yield return wait;
        }
    }

    private IEnumerator GrayBlockGrid(PZ_Block_CubeUnit unit, float targetGray, bool isGrayIn)
    {
        yield return Interpolation.Over(Time, durationGray, elapsed =>
        {
            // The level rises linearly from 0: with a target of 0.5 and a duration of 0.35, it is
            // 0.25 after 0.175 seconds. The sprite is set on the renderer directly, leaving myData
            // alone, so GetSpriteID keeps naming the cube's own skin throughout the fade.
            var amount = elapsed * targetGray / durationGray;
            if (pz_block_colorCtr != null && unit.render != null) unit.render.sprite = pz_block_colorCtr.GetSprite(unit.GetSpriteID, amount);
        }, whileActive: () => isGrayIn);
    }
}
