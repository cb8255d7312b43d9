#pragma warning disable CA1707, CA1708, IDE1006 // the game's own names
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>
/// The dragged piece: lifts off its slot and follows the pointer (the grabbed cube stays under a
/// mouse; a finger gets the piece above it), previews, drops or flies back.
/// </summary>
public sealed class PZ_Block_PlaneView : Component
{
    public enum State
    {
        Free = 0,
        Drag = 1,
    }

    public Camera? camera;
    public float y;
    /// <summary>
    /// Size of the held cubes. Board cells lie one world unit apart, so at 1 the piece has the
    /// board's own spacing.
    /// </summary>
    public float scale = 1f;
    /// <summary>
    /// Spread of the layout at the slot end of both flights. It should match the slot's scale, or
    /// the piece jumps when the slot's cubes take over.
    /// </summary>
    public float scaleSmall = 0.5f;
    public float distanceTouch = 2.2f;
    public float duration = 0.12f;
    public Transform? cam;
    public Types myType;
    public List<PZ_Block_CubeUnit> listBlock = new(9);
    public Vector2[] listBlockLocalPos = new Vector2[25];
    public Vector3 touchPos;
    public Vector3 startPos;
    public int selected;
    public int row;
    public int col;
    public PZ_Block_GroundView? pz_block_groundView;
    public PZ_Block_Grid? pz_block_grid;
    public PZ_Block_NextViewerControl? pz_block_nextViewerCtr;
    public PZ_Block_PattemCreater? pz_block_pattemCreater;
    public SpriteData? thisData;
    public Routine? ScaleUpAnim;
    public bool isScaling;
    /// <summary>
    /// Result of the last CheckGround, read on release. A pick-up resets it, so a release before
    /// the first check counts as a rejected drop.
    /// </summary>
    public bool groundAcepted;
    /// <summary>
    /// Board cell under the first cube of listBlock; the other cubes are placed relative to it. It
    /// is updated even when the piece does not fit there.
    /// </summary>
    public Vec2 cellAcepted;
    /// <summary>
    /// Cell the line preview was last worked out for; null forces the next valid cell to be worked
    /// out again.
    /// </summary>
    public Vec2? lastResetFillCel;
    public Vector2 faceMousePos;
    /// <summary>
    /// The piece follows faceMousePos, Update ignores the release, and the slots refuse touches.
    /// </summary>
    public bool isAuto;
    public State state;
    public float speedMoveDrop = 40f;
    /// <summary>
    /// Position in the cycle of clearing sounds, 0 to 5. Drops that clear nothing leave it where it
    /// is.
    /// </summary>
    public int count;
    public float checkSelectedBlockTime;

    /// <summary>The keys hold the piece: it follows <see cref="faceMousePos"/>, and only the keys release it.</summary>
    public bool heldByKeys;

    /// <summary>
    /// The grabbed cube's offset from the reference point: a mouse keeps that cube under the
    /// pointer, so a drop with the pointer on a cell puts that cube there.
    /// </summary>
    public Vector2 grabOffset;

    /// <summary>How the piece held by the keys is drawn above its cells (its shadow shows), and how see-through.</summary>
    public Vector2 keysLift = new(0, 0.22f);
    public float keysAlpha = 0.8f;

    // A piece sent back (a pause, a popup) is not a refused drop: the tutorial says nothing of it.
    private bool _sendingBack;

    private readonly List<PZ_Block_CubeUnit> _newCubes = new(9);
    /// <summary>
    /// Number of pick-ups so far; a delayed clean-up compares it with the value it captured to see
    /// whether a new drag has begun.
    /// </summary>
    private int _pickups;
    private Action? _showSlot;

    /// <summary>The slot whose cubes a rejected drop is still to show again (-1: none).</summary>
    private int _returningSlot = -1;

    // This game's screen state, looked up once: a drag reads it every frame.
    private MainState.Values? _main;

    /// <summary>
    /// Played in this order by successive clearing drops. The wrap at 5 in CheckSelectedBlock
    /// depends on there being six entries.
    /// </summary>
    private static readonly TypeAudio[] ClearSounds =
    [
        TypeAudio.SoundCollect, TypeAudio.SoundCollect_1, TypeAudio.SoundCollect_2,
        TypeAudio.SoundCollect_3, TypeAudio.SoundCollect_4, TypeAudio.SoundCollect_5,
    ];

    /// <summary>The clearing sound of step 0 to 5 of the cycle.</summary>
    public static TypeAudio ClearSound(int step) => ClearSounds[step];

    /// <summary>
    /// SetPattemBlock also calls this directly when a piece is picked up before the builder is
    /// known. The clear does not return cubes to the pool, so the list must already be empty by
    /// then.
    /// </summary>
    protected override void Start()
    {
        listBlock.Clear();
        var gc = GameplayController.Instant;
        pz_block_grid = gc?.pz_block_grid;
        row = pz_block_grid?.numberRow ?? 8;
        col = pz_block_grid?.numberCol ?? 8;
        pz_block_groundView = gc?.pz_block_groundView;
        pz_block_nextViewerCtr = gc?.pz_block_nextViewerCtr;
        pz_block_pattemCreater = gc?.pz_block_pattemCreater;
        _showSlot = ShowSelectedSlot;
    }

    protected override void Update()
    {
        // Moving comes before the release test, so a drop uses the cell under the finger in this
        // same frame.
        DragBlock();
        if (!isAuto) CheckPlaceBlock();
    }

    protected override void OnApplicationPause(bool pause)
    {
        // Hides the preview on resume; a drag still in progress draws it again at its next ground
        // check.
        if (!pause) pz_block_groundView?.HideAllBlock();
    }

    public void SetPattemBlock(List<PZ_Block_CubeUnit> listBlock0, Vector2 pos, SpriteData? data, int select, float viewScale)
    {
        // A pick-up before the last rejected drop's return ended: that slot shows its piece now, as
        // the return would have, and the return's own showing no longer comes.
        ShowSelectedSlot();
        _pickups++;
        // A piece still held (by the keys) goes back to its slot when another is picked up.
        if (state == State.Drag && listBlock.Count > 0 && selected != select) pz_block_nextViewerCtr?.listView[selected].ShowAllBlock();
        heldByKeys = false;
        startPos = new Vector3(pos, 0);
        selected = select;
        state = State.Drag;
        thisData = data;
        groundAcepted = false;
        // The last drag's preview cell would otherwise hide this piece's preview on that same cell,
        // and the lines a piece held by the keys was previewing get their own cubes back.
        pz_block_grid?.TurnOffAllFillLine();
        lastResetFillCel = null;
        SetAllBlock();
        if (pz_block_pattemCreater == null) Start();
        if (listBlockLocalPos.Length < listBlock0.Count) listBlockLocalPos = new Vector2[listBlock0.Count];
        var pointer = isAuto ? pos : PointerWorld();
        var nearest = float.MaxValue;
        for (var i = 0; i < listBlock0.Count; i++)
        {
            var src = listBlock0[i];
            var p = src.transform.position;
            var cube = pz_block_pattemCreater!.CreateBlock(new Vector2(p.X, p.Y), scale);
            cube.indexRow = src.indexRow;
            cube.indexCol = src.indexCol;
            if (thisData != null) cube.SetSprite(thisData);
            cube.SetLayer(GameDefine.selectingLayer);
            listBlockLocalPos[i] = (new Vector2(p.X, p.Y) - pos) / viewScale;
            cube.SetShadow(true);
            listBlock.Add(cube);
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), pointer);
            if (d < nearest)
            {
                nearest = d;
                grabOffset = listBlockLocalPos[i];
            }
        }
        StopCoroutine(ScaleUpAnim);
        ScaleUpAnim = StartCoroutine(ScaleUpBlock());
        GameplayController.Instant?.helpCtr?.HideAllBlock();
    }

    private IEnumerator ScaleUpBlock()
    {
        isScaling = true;
        var p0 = new Vector2(startPos.X, startPos.Y);
        yield return Interpolation.Over(Time, duration, elapsed =>
        {
            var f = Math.Clamp(elapsed / duration, 0f, 1f);
            SetBlockPos(p0 + (GetFixedMousePos() - p0) * f, scaleSmall + (scale - scaleSmall) * f);
        }, whileActive: () => listBlock.Count > 0);
        SetBlockPos(GetFixedMousePos(), scale);
        isScaling = false;
    }

    private IEnumerator ScaleDownBlock()
    {
        isScaling = true;
        var p0 = new Vector2(startPos.X, startPos.Y);
        var t = duration * 0.5f;
        yield return Interpolation.Over(Time, t, elapsed =>
        {
            var f = Math.Clamp(elapsed / t, 0f, 1f);
            var s = scale + (scaleSmall - scale) * f;
            ScaleBlock(s);
            var touch = GetFixedMousePos();
            SetBlockPos(touch + (p0 - touch) * f, s);
        }, whileActive: () => listBlock.Count > 0);
        SetBlockPos(p0, scaleSmall);
        isScaling = false;
    }

    public void DragBlock()
    {
        // The flights position the cubes themselves, so dragging and the ground check wait until
        // they finish.
        if (state != State.Drag || listBlock.Count == 0 || isScaling) return;
        SetBlockPos(GetFixedMousePos(), scale);
        CheckGround();
    }

    public void CheckPlaceBlock()
    {
        // Only a drag in progress: a piece sent back while the button was held is not dropped again.
        if (!heldByKeys && state == State.Drag && Input.GetMouseButtonUp(0) && listBlock.Count > 0) PlacePattemGround();
    }

    public void PlacePattemGround()
    {
        // Must run first: it sets the delay used below and updates the slots that CheckHelp
        // inspects.
        CheckSelectedBlock();
        // A piece picked up again before the delay ends is a new drag; this release must not take its cubes.
        var pickup = _pickups;
        Tweens.DelayedCall(checkSelectedBlockTime, () =>
        {
            if (pickup == _pickups) SetAllBlock();
        });
        pz_block_groundView?.HideAllBlock();
        pz_block_nextViewerCtr?.CheckHelp();
        state = State.Free;
    }

    public Vector2 GetFixedMousePos()
    {
        if (isAuto || heldByKeys) return faceMousePos;
        var w = PointerWorld();
        return Input.pointerIsTouch ? new Vector2(w.X, w.Y + distanceTouch) : w - grabOffset;
    }

    private Vector2 PointerWorld()
    {
        var cam = camera ?? engine.Drawing.mainCamera;
        var m = Input.mousePosition;
        var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0)) : new Vector3(m, 0);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// The held piece goes back to its slot, as a drop where it does not fit: what covers the board
    /// (the pause panel, a popup) must not receive it on the release.
    /// </summary>
    public void SendBack()
    {
        if (state != State.Drag || listBlock.Count == 0) return;
        groundAcepted = false;
        // The lines it would have completed show their own cubes again, as when it leaves the place.
        pz_block_grid?.TurnOffAllFillLine();
        lastResetFillCel = null;
        _sendingBack = true;
        try
        {
            PlacePattemGround();
        }
        finally
        {
            _sendingBack = false;
        }
    }

    public void SetBlockPos(Vector2 pos, float newScale)
    {
        if (listBlock.Count == 0) return;
        var m = Math.Min(newScale, scale) / scale;
        var space = new ParentSpace(listBlock[0].transform.parent);
        for (var i = 0; i < listBlock.Count; i++)
        {
            var o = listBlockLocalPos[i];
            space.Place(listBlock[i].transform, new Vector3(pos.X + o.X * m, pos.Y + o.Y * m, 0));
        }
    }

    public void ScaleBlock(float newScale)
    {
        var v = new Vector3(newScale, newScale, newScale);
        foreach (var u in listBlock) u.transform.localScale = v;
    }

    public void SetAllBlock()
    {
        var pool = pz_block_pattemCreater;
        foreach (var u in listBlock)
        {
            // The layer is reset before the cube goes back, and the list is cleared afterwards so
            // that this view cannot move a cube the pool has since given to another user.
            u.SetLayer(GameDefine.freeLayer);
            pool?.SetCubeBlock(u);
        }
        listBlock.Clear();
    }

    /// <summary>
    /// Despite its name, returns true when the piece can be placed. It also stores the rounded
    /// cell: a first cube at (2.6, 4.3) gives C 3 and R 4, and exact halves go to the even number,
    /// so 2.5 becomes 2. The list must not be empty.
    /// </summary>
    public bool IsInvalidGrid()
    {
        var p = listBlock[0].transform.position;
        cellAcepted.C = (int)MathF.Round(p.X, MidpointRounding.ToEven);
        cellAcepted.R = (int)MathF.Round(p.Y, MidpointRounding.ToEven);
        return pz_block_grid != null && !pz_block_grid.InvalidPoint(listBlock, cellAcepted.R, cellAcepted.C);
    }

    public void CheckGround()
    {
        if (pz_block_grid == null || pz_block_groundView == null) return;
        if (!IsInvalidGrid())
        {
            groundAcepted = false;
            pz_block_grid.TurnOffAllFillLine();
            lastResetFillCel = null;
            // Over the board, the cells it would take say that it does not fit there (the ghost's cells go
            // there straight, every frame of the drag); elsewhere the ghost is hidden.
            if (OnBoard()) pz_block_groundView.ShowRefused(listBlock, cellAcepted.R, cellAcepted.C);
            else pz_block_groundView.HideAllBlock();
            return;
        }
        groundAcepted = true;
        if (!CheckPlaceInTut())
        {
            // The tutorial refuses this place: shown as refused, with no line preview.
            pz_block_grid.TurnOffAllFillLine();
            lastResetFillCel = null;
            pz_block_groundView.ShowRefused(listBlock, cellAcepted.R, cellAcepted.C);
            return;
        }
        var skin = listBlock[0].myData ?? thisData;
        if (skin == null) return;
        pz_block_groundView.SetPattemBlock(listBlock, cellAcepted.R, cellAcepted.C, skin);
        if (lastResetFillCel is { } last && last.R == cellAcepted.R && last.C == cellAcepted.C) return;
        pz_block_grid.TurnOffAllFillLine();
        pz_block_grid.CheckGridFillTest(listBlock, cellAcepted.R, cellAcepted.C, skin);
        lastResetFillCel = new Vec2(cellAcepted.R, cellAcepted.C);
    }

    /// <summary>Every cube of the held piece would land inside the board at the rounded cell.</summary>
    private bool OnBoard()
    {
        var first = listBlock[0];
        foreach (var u in listBlock)
        {
            // Index differences from the first cube give the target cell. With C 6, a first cube
            // at column 1 and another at column 3, the result is 8, which is off a board of 8
            // columns.
            var r = cellAcepted.R + u.indexRow - first.indexRow;
            var c = cellAcepted.C + u.indexCol - first.indexCol;
            if (r < 0 || c < 0 || r >= row || c >= col) return false;
        }
        return true;
    }

    public void CheckSelectedBlock()
    {
        if (!groundAcepted || isScaling || !CheckPlaceInTut())
        {
            checkSelectedBlockTime = duration * 0.5f;
            StopCoroutine(ScaleUpAnim);
            ScaleUpAnim = StartCoroutine(ScaleDownBlock());
            _returningSlot = selected;
            Tweens.DelayedCall(checkSelectedBlockTime, _showSlot!);
            if (MainState.typePlay == TypePlay.Tutorial)
            {
                GameplayController.Instant?.tutorial?.StartFinger();
                if (!_sendingBack) GameplayController.Instant?.tutorial?.Refused();
                pz_block_grid?.TurnOffAllFillLine();
            }
            return;
        }
        checkSelectedBlockTime = 0;
        var grid = pz_block_grid!;
        var R = cellAcepted.R;
        var C = cellAcepted.C;
        var first = listBlock[0];
        var firstPos = first.transform.position;
        var durationMove = Vector2.Distance(new Vector2(firstPos.X, firstPos.Y), new Vector2(C, R)) / speedMoveDrop;
        _newCubes.Clear();
        foreach (var held in listBlock)
        {
            var r = R + held.indexRow - first.indexRow;
            var c = C + held.indexCol - first.indexCol;
            var p = held.transform.position;
            var cube = pz_block_pattemCreater!.CreateBlock(new Vector2(p.X, p.Y), scale);
            grid.grid[r, c] = cube;
            cube.row = r;
            cube.col = c;
            if (thisData != null) cube.SetSprite(thisData);
            _newCubes.Add(cube);
            cube.DropDownBlock(p, new Vector3(c, r, 0), durationMove);
            cube.SetShadow(false);
        }
        grid.CheckGrid(_newCubes, out var isCollect);
        var slot = pz_block_nextViewerCtr?.listView[selected];
        if (slot != null)
        {
            slot.SetAllBlock();
            slot.state = PZ_Block_NextViewer.State.Null;
        }
        if (MainState.typePlay == TypePlay.Tutorial) GameplayController.Instant?.tutorial?.Next();
        else
        {
            pz_block_nextViewerCtr?.CheckUpdateNewPattem();
            grid.SaveAfterMove();
        }
        if (!isCollect)
        {
            MainAudio.Main?.PlaySound(TypeAudio.SoundStop);
        }
        else
        {
            MainAudio.Main?.PlaySound(ClearSound(count));
            count = count >= 5 ? 0 : count + 1;
        }
    }

    private void ShowSelectedSlot()
    {
        if (_returningSlot < 0) return;
        var slot = pz_block_nextViewerCtr?.listView[_returningSlot];
        // Cleared before the slot is shown, so of the delayed call and a new pick-up, whichever
        // comes second finds nothing to do.
        _returningSlot = -1;
        // A slot emptied or refilled in the meantime has nothing of this drag to show.
        if (slot != null && slot.state != PZ_Block_NextViewer.State.Null) slot.ShowAllBlock();
    }

    public bool CheckPlaceInTut()
    {
        if ((_main ??= MainState.Of(engine)).typePlay != TypePlay.Tutorial) return true;
        var grid = pz_block_grid;
        if (grid == null || listBlock.Count == 0) return false;
        var first = listBlock[0];
        foreach (var u in listBlock)
        {
            var r = cellAcepted.R + u.indexRow - first.indexRow;
            var c = cellAcepted.C + u.indexCol - first.indexCol;
            if (!grid.IsRowFillWith(r, c) && !grid.IsColFillWith(r, c)) return false;
        }
        return true;
    }
}
