/*
 * Turns a tap on the home screen into play: Update filters the taps, StartPlayGame adds the click
 * sound, and Middle sets the shared state and fades from this panel to the game's.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>The home screen: a tap anywhere starts playing.</summary>
public sealed class StartGameScript : Component
{
    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public CanvasGroup? group;
    public string developerPage = "";

    protected override void Update()
    {
        // Middle moves the state off Home, so later taps fail this test.
        if (Input.GetMouseButtonDown(0) && MainState.state == State.Home && !Input.IsPointerOverUI) StartPlayGame();
    }

    public void StartPlayGame()
    {
        MainAudio.Main?.PlaySound(TypeAudio.SoundClick);
        Middle();
    }

    public void Middle()
    {
        // Set before the null checks below, so the state becomes Ingame even when no fade can run.
        MainState.state = State.Ingame;
        var canvas = PZ_Block_MainCanvas.Instant;
        var inGame = ports.Score?.group;
        if (canvas?.faderScript != null && group != null && inGame != null)
            canvas.faderScript.SwichPanel(group, inGame, null);
    }

    public void MoreClick() => LinkOpener.Open(engine, developerPage);

    public void SetActive(bool value) => gameObject.SetActive(value);

    public void Reset() => SetActive(false);

    public void FbClick() { }

    public void RateClick() { }
}
