#pragma warning disable CA1707, IDE1006 // the game's own names
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The game-over panel. Will be completed with the result records, the events, the interstitial,
/// the panel switch and the rate offer; for now it grays the board, ends the saved game and offers
/// try again.
/// </summary>
public sealed class PZ_Block_LostScript : Component
{
    /// <summary>Auto play: the GameOver state is entered at once.</summary>
    public bool isAuto;

    public void Reset() { }

    public void GameOver(bool gray)
    {
        MainState.state = isAuto ? State.GameOver : State.Waiting;
        PZ_Block_Settings.SetContinue(0);
        var gc = GameplayController.Instant;
        if (gray) gc?.pz_block_grid?.GrayScaleMapGrid(true);
        var score = gc?.inGameScript;
        if (score != null && PZ_Block_Settings.GetBest() < score.scoreInt) PZ_Block_Settings.SetBest(score.scoreInt);
        if (!isAuto) Tweens.DelayedCall(1.5f, static () => MainState.state = State.GameOver);
    }

    public void TryAgainButton()
    {
        var gc = GameplayController.Instant;
        gc?.pz_block_grid?.SetAllBlock();
        gc?.pz_block_nextViewerCtr?.SetAllBlock();
        gc?.helpCtr?.HideAllBlock();
        PZ_Block_Settings.SetContinue(0);
        PZ_Block_MainCanvas.Instant?.Reset(true);
    }
}
