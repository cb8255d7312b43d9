using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.screens;

#pragma warning disable CA1707, IDE1006 // the game's own names

namespace BlockPuzzle.Game.core;

/// <summary>The tray: deals sets of three, runs the game-over test after drops and decides the one-place hint.</summary>
public sealed class PZ_Block_NextViewerControl : Component
{
    public PZ_Block_PattemTableObj pattemTableObj = new();
    public PZ_Block_NextViewer[] listView = [];
    public Types type0;
    public Types type1;
    public Types type2;
    public List<PZ_Block_CubeUnit> listUnit0 = new();
    public List<PZ_Block_CubeUnit> listUnit1 = new();
    public List<PZ_Block_CubeUnit> listUnit2 = new();

    /// <summary>Sets drawn again because nothing fitted or all three were O2; for tuning and tests.</summary>
    public int redraws;

    public void Preload()
    {
        listUnit0 = new List<PZ_Block_CubeUnit>();
        listUnit1 = new List<PZ_Block_CubeUnit>();
        listUnit2 = new List<PZ_Block_CubeUnit>();
    }

    /// <summary>
    /// Whole sets drawn before the deal stops drawing: with the exception rule on a crowded board
    /// every draw can be a large piece that fits nowhere, and an unbounded redraw never ends.
    /// </summary>
    public const int maxDrawAttempts = 24;

    public void GetNewPatternBlock()
    {
        var gc = GameplayController.Instant;
        var grid = gc?.pz_block_grid;
        var builder = gc?.pz_block_pattemCreater;
        if (grid == null || builder == null || listView.Length < 3)
        {
            Log.Error("Tray: no board, builder or three slots; no set dealt");
            return;
        }
        for (var attempt = 1; ; attempt++)
        {
            var score = gc!.inGameScript?.scoreInt ?? 0;
            foreach (var u in listUnit0) builder.SetCubeBlock(u);
            foreach (var u in listUnit1) builder.SetCubeBlock(u);
            foreach (var u in listUnit2) builder.SetCubeBlock(u);
            type0 = pattemTableObj.GetFixedRandomTypePattern(score, Random);
            type1 = pattemTableObj.GetFixedRandomTypePattern(score, Random);
            type2 = pattemTableObj.GetFixedRandomTypePattern(score, Random);
            listUnit0 = builder.Create(type0, listView[0].normalPos, listView[0].scale);
            listUnit1 = builder.Create(type1, listView[1].normalPos, listView[1].scale);
            listUnit2 = builder.Create(type2, listView[2].normalPos, listView[2].scale);
            listView[0].SetPatternBlock(listUnit0, type0, true);
            listView[1].SetPatternBlock(listUnit1, type1, true);
            listView[2].SetPatternBlock(listUnit2, type2, true);
            if (!InvalidAllPattem() && !(type0 == Types.O2 && type1 == Types.O2 && type2 == Types.O2)) break;
            redraws++;
            if (attempt >= maxDrawAttempts)
            {
                DealFittingFirstSlot(grid, builder);
                break;
            }
        }
        listUnit0 = new List<PZ_Block_CubeUnit>();
        listUnit1 = new List<PZ_Block_CubeUnit>();
        listUnit2 = new List<PZ_Block_CubeUnit>();
        foreach (var v in listView) v.state = PZ_Block_NextViewer.State.Show;
        CheckImpossiblePattem();
    }

    /// <summary>
    /// The draws kept missing: slot 0 takes the first catalogue type that fits in some orientation,
    /// so a set with a usable piece is dealt whenever any piece fits.
    /// </summary>
    private void DealFittingFirstSlot(PZ_Block_Grid grid, PZ_Block_PattemCreater builder)
    {
        var others = (type1 == Types.O2 ? 1 : 0) + (type2 == Types.O2 ? 1 : 0);
        foreach (var info in builder.listPattemsInfor)
        {
            var type = info.type;
            if (type == Types.O2 && others == 2) continue;
            foreach (var u in listUnit0) builder.SetCubeBlock(u);
            listUnit0 = builder.Create(type, listView[0].normalPos, listView[0].scale);
            var turns = type is Types.O0 or Types.O1 or Types.I3 ? 1 : 4;
            for (var t = 0; t < turns; t++)
            {
                if (!grid.InvalidPlacePattem(listUnit0))
                {
                    type0 = type;
                    listView[0].SetPatternBlock(listUnit0, type, false);
                    Log.Debug($"Tray: {maxDrawAttempts} sets drawn without a usable piece; slot 0 dealt {type}");
                    return;
                }
                foreach (var u in listUnit0) u.RotateUnit();
            }
        }
        // Nothing of the catalogue fits: the last draw stands (its pieces are dimmed).
        foreach (var u in listUnit0) builder.SetCubeBlock(u);
        listUnit0 = builder.Create(type0, listView[0].normalPos, listView[0].scale);
        listView[0].SetPatternBlock(listUnit0, type0, true);
        Log.Warning("Tray: no piece of the catalogue fits the board; the set is dealt as drawn");
    }

    /// <summary>
    /// The first set of a game, dealt after the intro's delay: only into an empty tray, so a deal
    /// left over from a game that ended within that delay never lays a second set over the first.
    /// </summary>
    public void DealFirstSet()
    {
        if (IsEmptyAll()) GetNewPatternBlock();
        else Log.Debug("Tray: the first set is already dealt");
    }

    public void ReSetNewPatternBlock()
    {
        SetAllBlock();
        GetNewPatternBlock();
    }

    public int NumberPattemO2(Types t0, Types t1, Types t2) => (t0 == Types.O2 ? 1 : 0) + (t1 == Types.O2 ? 1 : 0) + (t2 == Types.O2 ? 1 : 0);

    public void RotatePatternBlock(List<PZ_Block_CubeUnit> listUnitRotate)
    {
        foreach (var u in listUnitRotate) u.RotateUnit();
    }

    public void CheckUpdateNewPattem()
    {
        UpdatePattems();
        CheckImpossiblePattem();
    }

    public void UpdatePattems()
    {
        if (IsEmptyAll()) GetNewPatternBlock();
        else CheckGameOver();
    }

    public bool IsEmptyAll()
    {
        foreach (var v in listView)
            if (v.state != PZ_Block_NextViewer.State.Null) return false;
        return true;
    }

    public void CheckGameOver()
    {
        if (IsGameOver()) PZ_Block_MainCanvas.Instant?.pz_block_lostScript?.GameOver(true);
    }

    public bool IsGameOver()
    {
        var grid = GameplayController.Instant?.pz_block_grid;
        if (grid == null) return false;
        foreach (var v in listView)
            if (v.state != PZ_Block_NextViewer.State.Null && !grid.InvalidPlacePattem(v.listBlock)) return false;
        return true;
    }

    public bool InvalidAllPattem()
    {
        var grid = GameplayController.Instant!.pz_block_grid!;
        return grid.InvalidPlacePattem(listUnit0) && grid.InvalidPlacePattem(listUnit1) && grid.InvalidPlacePattem(listUnit2);
    }

    public void CheckImpossiblePattem()
    {
        foreach (var v in listView) v.CheckImpossible();
    }

    public void SetAllBlock()
    {
        foreach (var v in listView) v.SetAllBlock();
        foreach (var v in listView) v.state = PZ_Block_NextViewer.State.Null;
    }

    public void CheckHelp()
    {
        PZ_Block_NextViewer? candidate = null;
        foreach (var v in listView)
            if (v.state == PZ_Block_NextViewer.State.Show && !v.ValidMoreThanOne())
            {
                candidate = v;
                break;
            }
        var help = GameplayController.Instant?.helpCtr;
        if (candidate == null)
        {
            help?.HideAllBlock();
            return;
        }
        foreach (var v in listView)
            if (v != candidate && v.state == PZ_Block_NextViewer.State.Show) return;
        help?.ShowHelp(candidate.listBlock, candidate.PosValid());
    }
}
