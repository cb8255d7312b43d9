using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>
/// Plays by itself: by default the first usable piece to the first place it fits, a move a second, and try
/// again after a game over. A simulated player may choose its moves by another <see cref="AutoPlayStrategy"/>
/// and think longer or shorter; the tutorial's boards are played the same whatever the strategy.
/// </summary>
public sealed class AutoPlay : Component
{
    public PZ_Block_Grid? grid;
    public PZ_Block_NextViewerControl? nextViewerCtr;
    public PZ_Block_PlaneView? planeView;
    public float timeScale = 1f;
    public AutoPlayStrategy strategy = AutoPlayStrategy.FirstFit;

    /// <summary>Seconds of game time before each move.</summary>
    public float thinkSeconds = 1f;

    /// <summary>Pieces dropped and games restarted, for long runs.</summary>
    public int drops;
    public int restarts;

    private WaitForSeconds _think = new(1f);
    private AutoPlayPlanner? _planner;
    private readonly WaitForSeconds _wait04 = new(0.4f);
    private readonly WaitForSeconds _wait22 = new(2.2f);
    private readonly WaitForSeconds _wait85 = new(8.5f);
    private readonly WaitForSeconds _wait2 = new(2f);

    protected override void Start()
    {
        Time.timeScale = timeScale;
        var gc = GameplayController.Instant;
        grid = gc?.pz_block_grid;
        nextViewerCtr = gc?.pz_block_nextViewerCtr;
        planeView = gc?.pz_block_planeViewCrt;
        if (planeView != null) planeView.isAuto = true;
        var lost = PZ_Block_MainCanvas.Instant?.pz_block_lostScript;
        if (lost != null) lost.isAuto = true;
        _think = new WaitForSeconds(thinkSeconds);
        if (strategy != AutoPlayStrategy.FirstFit && grid != null) _planner = new AutoPlayPlanner(grid.numberRow, grid.numberCol);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return _think;
            if (grid != null && nextViewerCtr != null && planeView != null && MainState.state == State.Ingame)
            {
                var tutorial = MainState.typePlay == TypePlay.Tutorial;
                var planned = default(Vec2);
                var slot = _planner == null || tutorial ? Choose()
                    : _planner.Choose(strategy, grid, nextViewerCtr.listView, out var s, out planned) ? nextViewerCtr.listView[s] : null;
                if (slot != null)
                {
                    planeView.selected = slot.index;
                    var lift = new Vector2(0, planeView.distanceTouch);
                    planeView.faceMousePos = slot.normalPos + lift;
                    // From the resting piece, as the pick-up lays the dragged copy out.
                    var firstOffset = slot.listBlockLocalPos[0] / slot.scale;
                    // A player's touch on the piece hides the tutorial's hand; the auto player's pick-up does the same.
                    if (tutorial) GameplayController.Instant?.tutorial?.StopFinger();
                    slot.PickUp(planeView);
                    planeView.faceMousePos = slot.normalPos + lift;
                    // The tutorial accepts only drops that complete lines with every cube.
                    var place = tutorial ? grid.GetPlacePattemFillingLines(slot.listBlock)
                        : _planner != null ? planned
                        : grid.GetPlacePattem(slot.listBlock);
                    yield return _wait04;
                    var from = planeView.faceMousePos;
                    var target = new Vector2(place.C, place.R) - firstOffset;
                    yield return Interpolation.Over(Time, 0.7f, elapsed => planeView.faceMousePos = Vector2.Lerp(from, target, Math.Clamp(elapsed / 0.7f, 0f, 1f)));
                    planeView.faceMousePos = target;
                    planeView.PlacePattemGround();
                    drops++;
                }
            }
            yield return _wait22;
            if (MainState.state == State.GameOver)
            {
                Log.Debug("Wait game over");
                yield return _wait85;
                PZ_Block_MainCanvas.Instant?.pz_block_lostScript?.TryAgainButton();
                restarts++;
                yield return _wait2;
            }
        }
    }

    /// <summary>
    /// Takes the first slot that is shown and fits somewhere. The last slot skips the fit test and
    /// is returned whenever it holds cubes and its state is not Null, so the loop itself decides
    /// unless the tray has no slots.
    /// </summary>
    private PZ_Block_NextViewer? Choose()
    {
        var views = nextViewerCtr!.listView;
        for (var i = 0; i < views.Length; i++)
        {
            var v = views[i];
            if (i == views.Length - 1) return v.state == PZ_Block_NextViewer.State.Null || v.listBlock.Count == 0 ? null : v;
            if (v.state == PZ_Block_NextViewer.State.Show && !grid!.InvalidPlacePattem(v.listBlock)) return v;
        }
        return null;
    }
}
