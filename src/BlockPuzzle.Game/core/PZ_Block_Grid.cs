#pragma warning disable CA1707, CA1708, IDE1006 // the game's own names
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

/// <summary>
/// The board: numberRow x numberCol cells, row 0 at the bottom, the cube of (row, col) at world (col, row).
/// A piece's first cube is its anchor; cube k lands on (row + indexRow(k) - indexRow(0), col + indexCol(k) - indexCol(0)).
/// </summary>
public sealed partial class PZ_Block_Grid : Component
{
    /// <summary>A new level (game) begins on the emptied board: the scene builder hands in its count and event.</summary>
    public Action? levelStarted;

    /// <summary>A cube recoloured by the fill preview: its cell and the skin it had.</summary>
    public struct fillData
    {
        public int cubeRow;
        public int cubeCol;
        public SpriteData data;
    }

    /// <summary>One entry of a clearing wave; isWait marks a cube that stood on the board before the drop.</summary>
    public struct unitWait
    {
        public PZ_Block_CubeUnit unit;
        public bool isWait;
    }

    public int numberCol = 8;
    public int numberRow = 8;
    public PZ_Block_CubeUnit?[,] grid = new PZ_Block_CubeUnit?[0, 0];
    public Vector2[,] gridPos = new Vector2[0, 0];
    public float waitDelete = 0.12f;
    public float waitPerUnit = 0.03f;
    public PZ_Block_PattemCreater? pz_block_pattemCreater;
    public float durationGray = 0.35f;
    public float nonGray;
    public float halfGray = 0.5f;
    public float fullGray = 1f;
    public float waitUnit = 0.012f;
    public List<fillData> listFill = new();
    public PZ_Block_ColorControl? pz_block_colorCtr;

    public void Preload()
    {
        grid = new PZ_Block_CubeUnit?[numberRow, numberCol];
        listFill = new List<fillData>(numberRow * numberCol * 2);
        var gc = GameplayController.Instant;
        pz_block_pattemCreater = gc?.pz_block_pattemCreater;
        pz_block_colorCtr = gc?.pz_block_colorControl;
    }

    public bool InvalidPoint(List<PZ_Block_CubeUnit> listUnit, int row, int col)
    {
        var a = listUnit[0];
        for (var k = 0; k < listUnit.Count; k++)
        {
            var u = listUnit[k];
            var r = row + u.indexRow - a.indexRow;
            var c = col + u.indexCol - a.indexCol;
            if (r < 0 || c < 0 || r >= numberRow || c >= numberCol || grid[r, c] != null) return true;
        }
        return false;
    }

    /// <summary>Anchor cells that fit, in scan order (row 0 upward, column 0 rightward), counted up to <paramref name="stopAt"/>.</summary>
    private int Scan(List<PZ_Block_CubeUnit> listUnit, int stopAt, out int firstRow, out int firstCol)
    {
        firstRow = 0;
        firstCol = 0;
        var found = 0;
        for (var row = 0; row < numberRow; row++)
            for (var col = 0; col < numberCol; col++)
            {
                if (InvalidPoint(listUnit, row, col)) continue;
                if (found == 0)
                {
                    firstRow = row;
                    firstCol = col;
                }
                if (++found >= stopAt) return found;
            }
        return found;
    }

    public Vector2 PosValidPattem(List<PZ_Block_CubeUnit> listUnit)
    {
        Scan(listUnit, 1, out var r, out var c);
        return new Vector2(c, r);
    }

    public Vec2 GetPlacePattem(List<PZ_Block_CubeUnit> listUnit)
    {
        Scan(listUnit, 1, out var r, out var c);
        return new Vec2(r, c);
    }

    /// <summary>The first anchor cell, in scan order, where every cube of the piece would complete a line: the tutorial's drops.</summary>
    public Vec2 GetPlacePattemFillingLines(List<PZ_Block_CubeUnit> listUnit)
    {
        var a = listUnit[0];
        for (var row = 0; row < numberRow; row++)
            for (var col = 0; col < numberCol; col++)
            {
                if (InvalidPoint(listUnit, row, col)) continue;
                var all = true;
                foreach (var u in listUnit)
                {
                    var r = row + u.indexRow - a.indexRow;
                    var c = col + u.indexCol - a.indexCol;
                    if (IsRowFillWith(r, c) || IsColFillWith(r, c)) continue;
                    all = false;
                    break;
                }
                if (all) return new Vec2(row, col);
            }
        return GetPlacePattem(listUnit);
    }

    public bool InvalidPlacePattem(List<PZ_Block_CubeUnit> listUnit) => listUnit.Count == 0 || Scan(listUnit, 1, out _, out _) == 0;

    public bool ValidPlaceMoreThanOne(List<PZ_Block_CubeUnit> listUnit) => listUnit.Count > 0 && Scan(listUnit, 2, out _, out _) >= 2;

    /// <summary>Restart: every cube back to the pool at once, and a level start counted.</summary>
    public void SetAllBlock()
    {
        StopGrayOut();
        for (var r = 0; r < numberRow; r++)
            for (var c = 0; c < numberCol; c++)
            {
                var cube = grid[r, c];
                if (cube == null) continue;
                pz_block_pattemCreater?.SetCubeBlock(cube);
                grid[r, c] = null;
            }
        listFill.Clear();
        levelStarted?.Invoke();
    }

    /// <summary>Puts a pooled cube with skin <paramref name="skin"/> on (row, col): saved games and set boards.</summary>
    public void PlaceCube(int row, int col, int skin)
    {
        if (pz_block_pattemCreater == null || pz_block_colorCtr == null) return;
        var cube = pz_block_pattemCreater.CreateBlock(new Vector2(col, row), 1);
        grid[row, col] = cube;
        cube.SetSprite(pz_block_colorCtr.GetSpriteData(skin));
        cube.row = row;
        cube.col = col;
    }

    /// <summary>Every other cell of row r holds a cube.</summary>
    public bool IsRowFillWith(int r, int c)
    {
        if (r < 0 || r >= numberRow) return false;
        for (var i = 0; i < numberCol; i++)
            if (i != c && grid[r, i] == null) return false;
        return true;
    }

    /// <summary>Every other cell of column c holds a cube.</summary>
    public bool IsColFillWith(int r, int c)
    {
        if (c < 0 || c >= numberCol) return false;
        for (var i = 0; i < numberRow; i++)
            if (i != r && grid[i, c] == null) return false;
        return true;
    }

    /// <summary>Cubes on the board.</summary>
    public int CubeCount()
    {
        var n = 0;
        foreach (var c in grid)
            if (c != null) n++;
        return n;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause) return;
        // Nothing of this run's per-move saves may land after what the pause writes or after the quit.
        saver?.Flush();
        if (MainState.state is State.Ingame or State.Pause) SaveData();
    }
}
