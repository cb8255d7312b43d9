/*
 * Walks a ScreenFixture through play, pause, popups and game over and checks what the back key and
 * the focus keys do in each. Press sends a key through the host's input, while Back reaches the
 * component whose Back method deals with one layer per call and returns a word for what it did.
 * Outcomes are read from the static MainState, from UiFocus and from the platform's quit flag.
 * Panels take durationSwich to change, so the tests let that time pass before going on.
 */
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class BackKeyTests
{
    /// <summary>
    /// The step makes the game see the key, so two calls in a row count as two separate presses.
    /// </summary>
    private static void Press(ScreenFixture f, Key key)
    {
        f.Host.Input.PressKey(key);
        f.Host.Step();
    }

    private static TestMoreApp Back(ScreenFixture f) => f.Canvas.gameObject.GetComponent<TestMoreApp>()!;

    [Fact]
    public void Escape_closes_the_topmost_popup_then_the_panel_then_pauses_and_else_asks_before_quitting()
    {
        using var f = new ScreenFixture().Start();
        var back = Back(f);
        // The extra tenth of a second puts the wait safely past the end of the panel switch.
        var settle = f.Data.durationSwich + 0.1f;

        // In a game: pause, and back again.
        Press(f, Key.Escape);
        Assert.Equal(State.Pause, MainState.state);
        f.Host.StepSeconds(settle);

        // Popups over the pause panel close first, the topmost first.
        f.Pause.PrivacyPolicy();
        // Shown after the privacy page, the question lies on top and must be the first to close.
        f.Canvas.quitConfirm!.Show();
        Assert.Equal("quit cancelled", back.Back());
        Assert.Equal("privacy closed", back.Back());
        // The two calls above were used up by the popups, so the pause panel is still open.
        Assert.Equal(State.Pause, MainState.state);
        Assert.Equal("resumed", back.Back());
        f.Host.StepSeconds(settle);
        Assert.Equal(State.Ingame, MainState.state);

        // Past the game (its end, or the tutorial's no-pause rule): ask first; the second press cancels.
        f.GameOverWith(12);
        f.Canvas.pz_popupRate!.ShowPopup();
        // Focus moves to a newly opened layer during a step, so it cannot be read straight after
        // ShowPopup.
        f.Host.Step();
        Assert.Equal("Close", f.Canvas.gameObject.GetComponent<UiFocus>()!.focused?.name);
        Assert.Equal("rate closed", back.Back());
        Assert.Equal("quit asked", back.Back());
        Assert.True(f.Canvas.quitConfirm.IsShown);
        f.Host.Step();
        // Focus starts on Cancel, so pressing Enter on a fresh question does not quit.
        Assert.Equal("Cancel", f.Canvas.gameObject.GetComponent<UiFocus>()!.focused?.name);
        Assert.False(f.Host.Platform.QuitRequested);
        Assert.Equal("quit cancelled", back.Back());
        Assert.Equal(State.GameOver, MainState.state);
        Assert.False(f.Host.Platform.QuitRequested);

        Assert.Equal("quit asked", back.Back());
        // No game runs on the game-over panel: nothing is said to be saved.
        Assert.Contains(QuitConfirm.EndedMessage, Texts(f.Canvas.quitConfirm.popup!));
        f.Canvas.quitConfirm.Confirm();
        Assert.True(f.Host.Platform.QuitRequested);
    }

    [Fact]
    public void In_the_tutorial_the_back_key_asks_before_quitting()
    {
        // With a play count of 0 the fixture opens in the tutorial, where back asks instead of
        // pausing and leaves the state at Ingame.
        using var f = new ScreenFixture(timePlay: 0).Start();
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
        Assert.Equal("quit asked", Back(f).Back());
        Assert.Equal(State.Ingame, MainState.state);
    }

    [Fact]
    public void Tab_and_Enter_work_the_buttons_of_the_topmost_layer()
    {
        using var f = new ScreenFixture().Start();
        f.Pause.PauseGame();
        f.Host.StepSeconds(f.Data.durationSwich + 0.1f);
        var focus = f.Canvas.gameObject.GetComponent<UiFocus>()!;
        Assert.Equal("Resume", focus.focused?.name);
        Assert.True(focus.ring!.gameObject.activeInHierarchy);

        Press(f, Key.Tab);
        Assert.Equal("Restart", focus.focused?.name);
        // Up undoes the Tab, from Restart back to Resume, so Enter resumes the game.
        Press(f, Key.Up);
        Press(f, Key.Enter);
        Assert.Equal(State.Ingame, MainState.state);

        // The quit question takes the keys from whatever is below it.
        f.Host.StepSeconds(f.Data.durationSwich + 0.1f);
        f.GameOverWith(3);
        Back(f).Back();
        f.Host.Step();
        Assert.Equal("Cancel", focus.focused?.name);
        // Left and Right move between the two answers, and Space presses the focused one just as
        // Enter does. It ends on Cancel, so no quit is requested.
        Press(f, Key.Left);
        Assert.Equal("Quit", focus.focused?.name);
        Press(f, Key.Right);
        Press(f, Key.Space);
        Assert.False(f.Canvas.quitConfirm!.IsShown);
        Assert.False(f.Host.Platform.QuitRequested);
        // Back on the game-over panel, try again has the focus.
        f.Host.Step();
        Assert.Equal("TryAgain", focus.focused?.name);
    }

    private static List<string> Texts(BlockPuzzle.Engine.Core.GameObject root) =>
        root.GetComponentsInChildren<BlockPuzzle.Engine.UI.Text>(true).Select(t => t.text).ToList();
}
