/*
 * Runs one tray slot from deal to drop. The tray control hands cubes to SetPatternBlock, which
 * centres them, records their offsets from the slot and starts the slide-in. A touch gives the
 * plane view a copy of the piece while the slot keeps its own cubes hidden, so a refused drop only
 * has to show them again. The state is shared: the control marks a dealt slot Show, the control
 * and the plane view mark an emptied one Null, and CheckImpossible switches between Show and Hide.
 */
#pragma warning disable CA1707, CA1708, IDE1006 // the game's own names
using BlockPuzzle.Game.presentation;
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>One tray slot: slides its piece in, dims it while it fits nowhere, hands it to the drag when touched.</summary>
public sealed class PZ_Block_NextViewer : Component, IShiftable
{
    /// <summary>
    /// Null is an empty slot, Show a piece that can be picked up, Hide a dimmed piece that fits
    /// nowhere. A piece being dragged leaves its slot at Show.
    /// </summary>
    public enum State
    {
        Null = 0,
        Show = 1,
        Hide = 2,
    }

    public int index;
    /// <summary>
    /// The drag divides tray offsets by this to get full size: at 0.5, cubes 0.5 apart here are 1
    /// apart when held.
    /// </summary>
    public float scale = 0.5f;
    public float durationLight = 0.2f;
    public float duration = 0.18f;
    public float durationIn = 0.12f;
    public Types myType;
    public List<PZ_Block_CubeUnit> listBlock = new();
    public Vector2[] listBlockLocalPos = [];
    public Routine? ScaleUpAnim;
    public State state;
    public Vector2 normalPos;
    public Vector2 startPos1;
    public Vector2 startPos2;
    public AnimationCurve ac1 = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve ac2 = AnimationCurve.Linear(0, 0, 1, 1);
    public bool isMoving;

    private Routine? _light;

    protected override void Awake()
    {
        var p = transform.position;
        normalPos = new Vector2(p.X, p.Y);
        var area = gameObject.GetComponent<TouchArea>();
        if (area != null) area.pointerDown += PointerDown;
    }

    protected override void Start()
    {
        // Until this runs, the two start positions hold heights relative to the slot; X is left as
        // set.
        var y = transform.localPosition.Y + 2.11f;
        startPos1.Y += y;
        startPos2.Y += y;
    }

    public void SetPatternBlock(List<PZ_Block_CubeUnit> listUnit, Types type, bool isRotate)
    {
        listBlock = listUnit;
        myType = type;
        if (isRotate && type is not (Types.O0 or Types.O1 or Types.I3))
        {
            // Turns come before Place, which records the layout that every later showing reuses.
            var k = Random.Range(0, 4);
            for (var t = 0; t < k; t++) Rotate();
        }
        Place();
    }

    public void SetPatternAndRotateBlock(List<PZ_Block_CubeUnit> listUnit, Types type)
    {
        listBlock = listUnit;
        myType = type;
        Rotate();
        Place();
    }

    private void Rotate()
    {
        foreach (var u in listBlock) u.RotateUnit();
    }

    private void Place()
    {
        FixCenterPos();
        listBlockLocalPos = new Vector2[listBlock.Count];
        for (var i = 0; i < listBlock.Count; i++)
        {
            var p = listBlock[i].transform.position;
            listBlockLocalPos[i] = new Vector2(p.X, p.Y) - normalPos;
        }
        // A slide still running would move the same cubes as the new one.
        StopCoroutine(ScaleUpAnim);
        ScaleUpAnim = StartCoroutine(MoveBlocks());
    }

    /// <summary>The slot moved by <paramref name="d"/> (the window changed shape): its positions and shown cubes follow.</summary>
    public void Shift(Vector2 d)
    {
        // The recorded offsets are relative to normalPos and need no change. A slide in progress
        // reads these fields at each step, so it ends at the moved slot.
        normalPos += d;
        startPos1 += d;
        startPos2 += d;
        foreach (var u in listBlock)
        {
            var p = u.transform.position;
            // Cubes out of sight stay out of sight.
            if (p.Y > GameDefine.hidePos.Y + 1) u.transform.position = p + new Vector3(d, 0);
        }
    }

    public void FixCenterPos()
    {
        if (listBlock.Count == 0) return;
        var center = Vector2.Zero;
        foreach (var u in listBlock) center += new Vector2(u.indexCol, u.indexRow);
        // The mean cell: cells (0,0), (1,0) and (2,0) give (1,0), so the middle cube sits on the
        // slot.
        center /= listBlock.Count;
        foreach (var u in listBlock) u.MoveCenterPos(normalPos, center);
    }

    public void SetBlockPos(Vector2 pos)
    {
        if (listBlock.Count == 0) return;
        var space = new ParentSpace(listBlock[0].transform.parent);
        // Both bounds matter, since SetAllBlock empties the list but leaves the old offsets.
        for (var i = 0; i < listBlock.Count && i < listBlockLocalPos.Length; i++)
        {
            var p = pos + listBlockLocalPos[i];
            space.Place(listBlock[i].transform, new Vector3(p.X, p.Y, 0));
        }
    }

    private IEnumerator MoveBlocks()
    {
        isMoving = true;
        yield return Interpolation.Over(Time, durationIn, elapsed => SetBlockPos(Vector2.Lerp(startPos1, startPos2, Math.Clamp(ac1.Evaluate(elapsed / durationIn), 0f, 1f))));
        yield return Interpolation.Over(Time, duration, elapsed => SetBlockPos(Vector2.Lerp(startPos2, normalPos, Math.Clamp(ac2.Evaluate(elapsed / duration), 0f, 1f))));
        // Lands exactly on the slot, whatever value the curve ends on.
        SetBlockPos(normalPos);
        isMoving = false;
    }

    public void PointerDown()
    {
        if (state != State.Show || MainState.state != core.State.Ingame || listBlock.Count == 0) return;
        var gc = GameplayController.Instant;
        var plane = gc?.pz_block_planeViewCrt;
        if (plane == null || plane.isAuto) return;
        PickUp(plane);
        if (MainState.typePlay == TypePlay.Tutorial) gc?.tutorial?.StopFinger();
    }

    /// <summary>Hands the piece to the drag; the slot keeps its cubes, out of sight.</summary>
    public void PickUp(PZ_Block_PlaneView plane)
    {
        // The dragged copy takes its layout from where the cubes stand: at rest, not mid-slide-in.
        StopCoroutine(ScaleUpAnim);
        // A stopped slide never reaches its own reset of this flag.
        isMoving = false;
        ShowAllBlock();
        // Copies the cubes from their current positions, so it must run before they are hidden.
        // The list must not be empty; PointerDown checks that.
        plane.SetPattemBlock(listBlock, normalPos, listBlock[0].myData, index, scale);
        MainAudio.Main?.PlaySound(TypeAudio.SellectPattem);
        HideAllBlock();
    }

    public void CheckImpossible()
    {
        if (state == State.Null) return;
        var grid = GameplayController.Instant?.pz_block_grid;
        if (grid == null) return;
        if (grid.InvalidPlacePattem(listBlock))
        {
            // Fades only on a change of state, so repeated checks do not restart the dimming.
            if (state != State.Show) return;
            StartSetLight(GameDefine.pattemLightAlpha, GameDefine.pattemDarkAlpha);
            state = State.Hide;
        }
        else if (state == State.Hide)
        {
            StartSetLight(GameDefine.pattemDarkAlpha, GameDefine.pattemLightAlpha);
            state = State.Show;
        }
    }

    public void StartSetLight(float fromAlpha, float toAlpha)
    {
        // Two fades at once would overwrite each other's alpha.
        StopCoroutine(_light);
        _light = StartCoroutine(Light(fromAlpha, toAlpha));
    }

    private IEnumerator Light(float fromAlpha, float toAlpha)
    {
        yield return Interpolation.Over(Time, durationLight, elapsed => SetLight(fromAlpha + (toAlpha - fromAlpha) * Math.Clamp(elapsed / durationLight, 0f, 1f)));
        SetLight(toAlpha);
    }

    public void SetLight(float alpha)
    {
        foreach (var u in listBlock) u.SetAlpha(alpha);
    }

    public bool ValidMoreThanOne() => GameplayController.Instant?.pz_block_grid?.ValidPlaceMoreThanOne(listBlock) ?? false;

    public Vector2 PosValid() => GameplayController.Instant?.pz_block_grid?.PosValidPattem(listBlock) ?? Vector2.Zero;

    /// <summary>
    /// State and list stay as they are, so the slot still counts as occupied.
    /// </summary>
    public void HideAllBlock()
    {
        StopCoroutine(ScaleUpAnim);
        isMoving = false;
        foreach (var u in listBlock) u.transform.position = GameDefine.hidePos;
    }

    public void ShowAllBlock() => SetBlockPos(normalPos);

    public void SetAllBlock()
    {
        StopCoroutine(ScaleUpAnim);
        // A fade left running would go on to tint the next piece, because SetLight reads the
        // current list.
        StopCoroutine(_light);
        isMoving = false;
        var pool = GameplayController.Instant?.pz_block_pattemCreater;
        if (pool != null)
            foreach (var u in listBlock) pool.SetCubeBlock(u);
        // Replaced, not cleared: the list object came from the caller of SetPatternBlock. Setting
        // the state to Null is left to the caller.
        listBlock = new List<PZ_Block_CubeUnit>();
    }
}
