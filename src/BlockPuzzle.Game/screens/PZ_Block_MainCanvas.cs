#pragma warning disable CA1707, CA2211, IDE1006 // the game's own names
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The game scene's canvas: prepares the board at start-up and starts every game. Will be completed
/// with the panels, the fader, the tutorial choice and the game-start events; for now it always
/// starts normal play.
/// </summary>
public sealed class PZ_Block_MainCanvas : Component
{
    public static PZ_Block_MainCanvas? pz_block_mainCanvas;

    /// <summary>Games started since the process started.</summary>
    public static int timePlay;

    public PZ_Block_LostScript? pz_block_lostScript;

    public static PZ_Block_MainCanvas? Instant => pz_block_mainCanvas;

    protected override void Awake() => pz_block_mainCanvas = this;

    protected override void OnDestroy()
    {
        if (pz_block_mainCanvas == this) pz_block_mainCanvas = null;
    }

    protected override void Start()
    {
        MainState.typePlay = TypePlay.Normal;
        GameplayController.Instant?.Preload();
        GameplayController.Instant?.inGameScript?.SetActive(true);
        MainState.state = State.Ingame;
        Reset(false);
    }

    /// <summary>Starts a game: the first after start-up (false) or one from the game-over panel (true).</summary>
    public void Reset(bool isIngame)
    {
        if (isIngame) MainState.state = State.Ingame;
        var gc = GameplayController.Instant;
        PZ_Block_PattemTableObj.count = 0;
        gc?.inGameScript?.Reset();
        pz_block_lostScript?.Reset();
        if (gc != null)
        {
            if (PZ_Block_Settings.GetContinue() != 0)
            {
                gc.screenCtr?.StartNoAnim();
                gc.pz_block_grid?.LoadDataSave();
            }
            else
            {
                gc.screenCtr?.StartAnimGrid();
                Tweens.DelayedCall(0.7f, static () => GameplayController.Instant?.pz_block_nextViewerCtr?.GetNewPatternBlock());
            }
        }
        PZ_Block_Settings.SetTimePlay(PZ_Block_Settings.GetTimePlay() + 1);
        timePlay++;
    }

    internal static void ResetStatics()
    {
        pz_block_mainCanvas = null;
        timePlay = 0;
    }
}
