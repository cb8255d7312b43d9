#pragma warning disable IDE1006 // lower-case members, as the game's others
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.core;

/// <summary>
/// Play without a mouse: 1, 2, 3 or Tab pick a tray piece, the arrows move it cell by cell over the
/// board (starting where it first fits), Enter or Space drops it through the drag's own release,
/// and the back key puts it back. The piece goes through the same pick-up, preview and release as
/// a drag, so rules, sounds and score are a drag's.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>Anchor cell of the held piece.</summary>
    public Vec2 cell;

    /// <summary>Drawn around the slot the held piece came from.</summary>
    public SpriteRenderer? slotMark;

    private int _pendingPick = -1;
    private bool _dropPending;

    // This game's holders, looked up once: every frame reads them.
    private GameplayController.Root? _root;
    private MainState.Values? _main;

    private GameplayController? Gc => (_root ??= GameplayController.RootOf(engine)).instance;
    private PZ_Block_PlaneView? Plane => Gc?.pz_block_planeViewCrt;

    /// <summary>A piece is held by the keys.</summary>
    public bool holding => Plane is { heldByKeys: true, state: PZ_Block_PlaneView.State.Drag } p && p.listBlock.Count > 0;

    protected override void Update()
    {
        var plane = Plane;
        var tray = Gc?.pz_block_nextViewerCtr;
        if (plane == null || tray == null || plane.isAuto) return;
        if (!holding) _dropPending = false;
        ShowMark(tray);
        // Keys typed into a text field are not moves.
        if ((_main ??= MainState.Of(engine)).state != State.Ingame || ScreenCovered() || Input.Text.focused != null) return;

        var pick = Input.GetKeyDown(Key.Alpha1) ? 0 : Input.GetKeyDown(Key.Alpha2) ? 1 : Input.GetKeyDown(Key.Alpha3) ? 2 : -1;
        if (pick < 0 && Input.GetKeyDown(Key.Tab)) pick = NextUsable(tray, holding ? plane.selected : -1);
        if (pick >= 0 && !(holding && plane.selected == pick)) Pick(pick);
        if (_pendingPick >= 0 && plane.listBlock.Count == 0)
        {
            var i = _pendingPick;
            _pendingPick = -1;
            TakeUp(i);
        }
        if (!holding) return;

        var dr = (Input.GetKeyDown(Key.Up) ? 1 : 0) - (Input.GetKeyDown(Key.Down) ? 1 : 0);
        var dc = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        if (dr != 0 || dc != 0) MoveTo(new Vec2(cell.R + dr, cell.C + dc));
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) _dropPending = true;
        // A release during the lift sends a dragged piece back; the keys wait for the lift instead.
        if (_dropPending && !plane.isScaling)
        {
            _dropPending = false;
            plane.PlacePattemGround();
        }
    }

    /// <summary>Picks slot <paramref name="index"/>; a piece held by the keys goes back first.</summary>
    public void Pick(int index)
    {
        var plane = Plane;
        if (plane == null) return;
        // A mouse drag in progress keeps its piece.
        if (plane.state == PZ_Block_PlaneView.State.Drag && plane.listBlock.Count > 0 && !plane.heldByKeys) return;
        if (holding) PutBack();
        if (plane.listBlock.Count == 0) TakeUp(index);
        else _pendingPick = index;
    }

    /// <summary>The held piece flies back to its slot, as a drag released off the board does.</summary>
    public void PutBack()
    {
        var plane = Plane;
        if (plane == null || !holding) return;
        _dropPending = false;
        plane.SendBack();
    }

    /// <summary>Moves the held piece's anchor to <paramref name="to"/>, kept so that the whole piece stays on the board.</summary>
    public void MoveTo(Vec2 to)
    {
        var plane = Plane;
        var grid = Gc?.pz_block_grid;
        if (plane == null || grid == null || plane.listBlock.Count == 0) return;
        var first = plane.listBlock[0];
        int minR = 0, maxR = 0, minC = 0, maxC = 0;
        foreach (var u in plane.listBlock)
        {
            minR = Math.Min(minR, u.indexRow - first.indexRow);
            maxR = Math.Max(maxR, u.indexRow - first.indexRow);
            minC = Math.Min(minC, u.indexCol - first.indexCol);
            maxC = Math.Max(maxC, u.indexCol - first.indexCol);
        }
        cell = new Vec2(Math.Clamp(to.R, -minR, grid.numberRow - 1 - maxR), Math.Clamp(to.C, -minC, grid.numberCol - 1 - maxC));
        // The anchor cube sits at the reference point plus its own offset; the piece hovers a little
        // above its cells (less than half a cell, so it still rounds to them) until it is dropped.
        plane.faceMousePos = new Vector2(cell.C, cell.R) - plane.listBlockLocalPos[0] + plane.keysLift;
    }

    private void TakeUp(int index)
    {
        var plane = Plane;
        var tray = Gc?.pz_block_nextViewerCtr;
        var grid = Gc?.pz_block_grid;
        if (plane == null || tray == null || grid == null || index < 0 || index >= tray.listView.Length) return;
        var slot = tray.listView[index];
        if (slot.state != PZ_Block_NextViewer.State.Show || slot.listBlock.Count == 0) return;
        // A lesson board takes only the drop that finishes its lines: the piece starts there, not on a refusal.
        var start = MainState.typePlay == TypePlay.Tutorial ? grid.GetPlacePattemFillingLines(slot.listBlock) : grid.GetPlacePattem(slot.listBlock);
        slot.PointerDown();
        if (plane.state != PZ_Block_PlaneView.State.Drag || plane.selected != index) return;
        plane.heldByKeys = true;
        // See-through, so that the preview under it shows where it will land.
        foreach (var u in plane.listBlock) u.SetAlpha(plane.keysAlpha);
        MoveTo(start);
    }

    /// <summary>The next usable slot after <paramref name="after"/>, round the tray; -1 when none is.</summary>
    private static int NextUsable(PZ_Block_NextViewerControl tray, int after)
    {
        var n = tray.listView.Length;
        for (var k = 1; k <= n; k++)
        {
            var i = ((after + k) % n + n) % n;
            var slot = tray.listView[i];
            if (slot.state == PZ_Block_NextViewer.State.Show && slot.listBlock.Count > 0) return i;
        }
        return -1;
    }

    /// <summary>A popup over the game takes the keys; the screens, when attached, tell whether one is open.</summary>
    public Func<bool> screenCovered = static () => false;

    private bool ScreenCovered() => screenCovered();

    private void ShowMark(PZ_Block_NextViewerControl tray)
    {
        if (slotMark == null) return;
        var show = holding;
        if (slotMark.enabled != show) slotMark.enabled = show;
        if (!show) return;
        var p = tray.listView[Plane!.selected].normalPos;
        slotMark.transform.position = new Vector3(p.X, p.Y, 0);
    }
}
