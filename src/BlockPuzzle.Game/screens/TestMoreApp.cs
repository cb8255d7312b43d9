using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The back key (Escape). It closes the topmost popup or panel; with none open it puts a piece
/// held by the keys or dragged by the mouse back, closes the pause panel, or pauses a game; anywhere
/// else it asks before quitting.
/// </summary>
public sealed class TestMoreApp : Component
{
    public GameObject? moreAppView;
    public bool allowMoreAppAppearManyTime;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>One press of the back key; returns what it did.</summary>
    public string Back()
    {
        var main = PZ_Block_MainCanvas.Instant;
        if (main?.quitConfirm is { IsShown: true } quit)
        {
            quit.Cancel();
            return "quit cancelled";
        }
        if (main?.privacyView is { IsShown: true } privacy)
        {
            privacy.Close();
            return "privacy closed";
        }
        if (main?.pz_popupRate is { IsOpen: true } rate)
        {
            rate.CloseRateBtn();
            return "rate closed";
        }
        if (moreAppView != null && moreAppView.activeSelf)
        {
            moreAppView.SetActive(false);
            return "more apps closed";
        }
        if (GameplayController.Instant?.keyboardPlay is { holding: true } keys)
        {
            keys.PutBack();
            return "piece put back";
        }
        // A mouse drag is called off as a held piece is, before anything pauses or asks.
        if (GameplayController.Instant?.pz_block_planeViewCrt is { state: PZ_Block_PlaneView.State.Drag, isAuto: false } plane && plane.listBlock.Count > 0)
        {
            plane.SendBack();
            return "piece put back";
        }
        var pause = main?.pz_block_pauseScript;
        if (MainState.state == State.Pause && pause != null)
        {
            pause.UnPause();
            return "resumed";
        }
        if (MainState.state == State.Ingame && MainState.typePlay == TypePlay.Normal && pause != null)
        {
            pause.PauseGame();
            return "paused";
        }
        if (main?.quitConfirm is { } ask)
        {
            ask.Show();
            return "quit asked";
        }
        Application.Quit();
        return "quit";
    }
}
