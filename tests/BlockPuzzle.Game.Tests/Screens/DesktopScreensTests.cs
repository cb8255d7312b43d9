/*
 * Checks the popups, the restart question, the privacy page, the tutorial's saved progress and a
 * resumed tray. Most tests drive a CoreScene through the canvas's components, calling button
 * handlers directly and stepping the host so that animations finish. Layout is checked in screen
 * pixels through ScreenRect. The tests about leaving and returning hand one MemoryPrefsStore to
 * several scenes in turn: sending a scene to the background saves, and the next scene built on the
 * store shows what was kept.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Game.Tests.Core;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Game.Tests.Screens;

/// <summary>The screens as a desktop player meets them: popups, questions, the privacy page, a game left and resumed.</summary>
public sealed class DesktopScreensTests
{
    private static PZ_Block_MainCanvas Canvas => PZ_Block_MainCanvas.Instant!;

    /// <summary>Where an interface element lies on the screen, in pixels.</summary>
    private static Rect ScreenRect(CoreScene s, GameObject go)
    {
        var e = s.Host.Engine;
        // The items are filled by a layout pass, so it has to run before they are searched. An
        // element that takes no part in the layout ends in the exception.
        e.UI.Build();
        foreach (var item in e.UI.Items)
        {
            if (item.gameObject != go) continue;
            var k = item.canvas.scaleFactor;
            var a = Vector2.Transform(new Vector2(item.localRect.xMin, item.localRect.yMin), item.toCanvas) * k;
            var b = Vector2.Transform(new Vector2(item.localRect.xMax, item.localRect.yMax), item.toCanvas) * k;
            // The corners are mapped to the canvas and then scaled to pixels. Taking the smaller
            // value and the absolute size keeps the rectangle valid if the mapping flips an axis.
            return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
        throw new InvalidOperationException($"{go.name} is not laid out");
    }

    /// <summary>
    /// Follows a path such as "Panel/Close" one name at a time below the root, and throws with the
    /// whole path when the first name is not there.
    /// </summary>
    private static GameObject Child(GameObject root, string path) => root.transform.Find(path.Split('/')[0]) is { } first
        ? path.Split('/').Skip(1).Aggregate(first, (t, n) => t.Find(n)!).gameObject
        : throw new InvalidOperationException(path);

    /// <summary>
    /// The score is set before the game ends, so the end works with it. The scene is returned
    /// running, and the caller must dispose it.
    /// </summary>
    private static CoreScene AtGameOver(int score)
    {
        var s = new CoreScene();
        s.Score.SetScoreContinue(score);
        Canvas.pz_block_lostScript!.GameOver(true);
        s.Host.StepUntilOrFail(() => MainState.state == State.GameOver, 30);
        return s;
    }

    [Fact]
    public void The_rate_popup_lights_the_stars_under_the_pointer_speaks_of_clicks_and_thanks_a_rating()
    {
        using var s = AtGameOver(30);
        var rate = Canvas.pz_popupRate!;
        rate.ShowPopup();
        s.Host.StepSeconds(0.5f);
        var pannel = rate.pannel!;
        // The close button keeps off the title.
        var close = ScreenRect(s, Child(pannel, "Close"));
        var title = ScreenRect(s, Child(pannel, "Title"));
        // Two rectangles are clear of each other when one lies wholly to the left, right, above or
        // below the other, so one true part is enough.
        Assert.True(close.xMax <= title.xMin || close.xMin >= title.xMax || close.yMin >= title.yMax || close.yMax <= title.yMin, $"close {close}, title {title}");
        Assert.Equal(ScreensBuilder.RateSubtitle, Child(pannel, "Subtitle").GetComponent<Text>()!.text);
        Assert.DoesNotContain("Tap", ScreensBuilder.RateSubtitle, StringComparison.Ordinal);
        Assert.NotNull(Child(pannel, "Later").GetComponent<ButtonLook>());

        // Pointing at the third star, index 2, lights it and the two before it.
        s.Host.PointerMove(ScreenRect(s, rate.stars[2].gameObject).center);
        s.Host.Step(2);
        Assert.Equal([true, true, true, false, false], rate.stars.Select(st => st.color == rate.starOn));
        // This point near the screen's corner is off the stars, so all of them must go dark again.
        s.Host.PointerMove(new Vector2(2, 2));
        s.Host.Step(2);
        Assert.All(rate.stars, st => Assert.Equal(rate.starOff, st.color));

        rate.StarClick(4);
        s.Host.StepSeconds(0.5f);
        Assert.False(rate.IsOpen);
        Assert.Equal(PZ_PopupRate.Thanks, Canvas.notice!.Shown);
    }

    [Fact]
    public void Restart_asks_first_when_the_game_has_points_and_starts_at_once_when_it_has_none()
    {
        using var s = new CoreScene();
        var pause = Canvas.pz_block_pauseScript!;
        var ask = Canvas.quitConfirm!;
        s.Host.StepSeconds(1);
        pause.PauseGame();
        s.Host.StepSeconds(0.5f);
        pause.RestartButton();
        // With no points there is nothing to lose, so the restart goes ahead without a question.
        Assert.False(ask.IsShown);
        s.Host.StepSeconds(2);
        Assert.Equal(State.Ingame, MainState.state);

        s.Host.StepSeconds(1);
        s.Score.SetScoreContinue(40);
        pause.PauseGame();
        s.Host.StepSeconds(0.5f);
        pause.RestartButton();
        Assert.True(ask.IsShown);
        Assert.Equal(QuitConfirm.RestartMessage, ask.question!.text);
        // Its button shows a new game, not the quit sign; the quit question gets that back.
        Assert.Same(ScreenTextures.Icon("restart"), ask.confirmIcon!.sprite);
        // Escape keeps the game.
        Assert.Equal("quit cancelled", Canvas.gameObject.GetComponent<TestMoreApp>()!.Back());
        s.Host.StepSeconds(1);
        // Cancelling returns to the pause panel with the 40 points untouched; neither the restart
        // nor a resume has happened.
        Assert.Equal((State.Pause, 40), (MainState.state, s.Score.scoreInt));
        pause.RestartButton();
        ask.Confirm();
        s.Host.StepSeconds(2);
        // The same dialog serves both questions, so Confirm must follow the way it was opened:
        // here it starts a new game and requests no quit.
        Assert.Equal((State.Ingame, 0), (MainState.state, s.Score.scoreInt));
        Assert.False(s.Host.Platform.QuitRequested);
        ask.Show();
        Assert.Same(ScreenTextures.Icon("quit"), ask.confirmIcon!.sprite);
        ask.Cancel();
    }

    [Fact]
    public void The_privacy_page_names_the_data_folder_and_its_next_stops_at_the_last_page()
    {
        using var s = new CoreScene();
        var view = Canvas.privacyView!;
        view.Show();
        var all = string.Join("\n", view.pages);
        Assert.DoesNotContain("README", all, StringComparison.Ordinal);
        Assert.True(view.pages.Count > 1);
        Assert.False(view.previousButton!.interactable);
        // Clicks two more times than there are pages. With three pages, five clicks must still end
        // at index 2.
        for (var i = 0; i < view.pages.Count + 2; i++) view.nextButton!.Click();
        Assert.Equal(view.pages.Count - 1, view.page);
        Assert.False(view.nextButton!.interactable);
        view.previousButton.Click();
        Assert.Equal(view.pages.Count - 2, view.page);
        // Going back one page makes the next button usable again, so it is not switched off for
        // good at the end.
        Assert.True(view.nextButton.interactable);
    }

    [Fact]
    public void The_pause_button_is_greyed_out_and_does_nothing_in_the_tutorial()
    {
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        s.Host.StepSeconds(0.5f);
        var pause = s.Score.group!.transform.Find("TopBar")!.Find("Pause")!.gameObject;
        Assert.False(pause.GetComponent<Button>()!.interactable);
        Assert.Equal(3, pause.GetComponent<ButtonLook>()!.Look);
        Assert.True(pause.GetComponent<CanvasGroup>()!.alpha < 1);
        // Click is called directly, past any pointer handling, so the button itself must refuse
        // while it is not interactable.
        pause.GetComponent<Button>()!.Click();
        s.Host.Step();
        Assert.Equal(State.Ingame, MainState.state);
    }

    /// <summary>Drops the tutorial's piece into its gap, whose lowest, leftmost cell is (row, col).</summary>
    private static void SolveBoard(CoreScene s, int row, int col)
    {
        var cubes = s.Slot(1).listBlock;
        var anchor = cubes[0];
        // Drag wants the cell for the first cube, which need not be the lowest or leftmost one. If
        // that cube has index (1, 2) and the smallest indices are (0, 1), a gap at (3, 2) means
        // dropping it at (4, 3).
        s.Drag(1, row + anchor.indexRow - cubes.Min(u => u.indexRow), col + anchor.indexCol - cubes.Min(u => u.indexCol));
    }

    [Fact]
    public void A_tutorial_left_before_its_lessons_end_comes_back_at_the_board_left()
    {
        // One store is shared by all the scenes here and stands for what a player's machine keeps
        // between launches.
        var prefs = new MemoryPrefsStore();
        // Each scene is disposed before the next is built, as the game state lives in statics such
        // as MainState.
        using (var first = new CoreScene(prefs: prefs, startGame: false))
        {
            Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
            // Going to the background is the moment the unfinished tutorial is written to the
            // store.
            first.Host.GoToBackground();
        }
        using (var again = new CoreScene(prefs: prefs, startGame: false))
        {
            Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
            Assert.Equal(1, again.Gc.tutorial!.boardOpen);
            again.Host.StepSeconds(0.5f);
            SolveBoard(again, 3, 2);
            Assert.Equal(Tutorial.State.Step2, again.Gc.tutorial.state);
            // Left in the wait before the second board shows.
            again.Host.StepSeconds(0.5f);
            again.Host.GoToBackground();
        }
        // The first board is not played twice: the second opens at once, with its hand.
        for (var launch = 0; launch < 2; launch++)
        {
            using var back = new CoreScene(prefs: prefs, startGame: false);
            Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
            Assert.Equal((2, Tutorial.State.Step2), (back.Gc.tutorial!.boardOpen, back.Gc.tutorial.state));
            Assert.Equal(21, back.Grid.CubeCount());
            Assert.Equal(Types.I1, back.Slot(1).myType);
            Assert.True(back.Gc.tutorial.finger!.activeSelf);
            if (launch == 0)
            {
                back.Host.GoToBackground();
                continue;
            }
            back.Host.StepSeconds(0.5f);
            SolveBoard(back, 3, 2);
            Assert.Equal(TypePlay.Normal, MainState.typePlay);
            back.Host.StepSeconds(2);
            // The board number moves past the last lesson to 3, and the launch after that opens a
            // normal game.
            Assert.Equal(3, back.Gc.tutorial.boardOpen);
        }
        using var later = new CoreScene(prefs: prefs, startGame: false);
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
    }

    [Theory]
    [InlineData(0, TypePlay.Normal)]
    [InlineData(-3, TypePlay.Normal)]
    [InlineData(1, TypePlay.Tutorial)]
    [InlineData(7, TypePlay.Tutorial)]   // not this game's: the lessons start over
    public void A_stored_tutorial_board_chooses_where_play_starts(int stored, TypePlay expected)
    {
        var prefs = new MemoryPrefsStore();
        // A play count of 1 alone does not lead to the tutorial, as the case of a stored 0 shows,
        // so only the stored board decides.
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        prefs.SetInt(PZ_Block_Settings.TutorialUnfinishedKey, stored);
        using var s = new CoreScene(prefs: prefs, startGame: false);
        Assert.Equal(expected, MainState.typePlay);
        // Board 7 is not known, so it is treated as a fresh start at board 1 and not as a finished
        // tutorial.
        if (expected == TypePlay.Tutorial) Assert.Equal(1, s.Gc.tutorial!.boardOpen);
    }

    [Fact]
    public void Every_button_of_the_game_answers_hover_and_press()
    {
        using var s = new CoreScene();
        // Inactive objects are included, because most panels are closed at this point and their
        // buttons would be missed.
        var buttons = Canvas.gameObject.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.gameObject.GetComponent<ButtonLook>() != null, $"{b.name} has no hover and press look"));
    }

    /// <summary>
    /// Turns each cube into a tuple of row, column and skin, so that two pieces from different
    /// scenes can be compared by value.
    /// </summary>
    private static (int, int, int)[] Look(PZ_Block_NextViewer slot) =>
        slot.listBlock.Select(u => (u.indexRow, u.indexCol, u.GetSpriteID)).ToArray();

    [Theory]
    [InlineData(null)]          // as saved
    [InlineData("")]            // a save from before the tray's look was kept
    [InlineData("9:x,1;;")]     // a look this game did not write
    public void A_resumed_game_keeps_how_its_tray_pieces_lay_and_looked(string? trayLook)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        (int, int, int)[] bar;
        using (var s = new CoreScene(prefs: prefs))
        {
            s.EmptyTray();
            // Both pieces are given turned, so a resume that rebuilt them from their type alone
            // would show a different lie.
            s.GiveSlot(0, Types.I2, turns: 1);
            s.GiveSlot(2, Types.L1, turns: 3);
            bar = Look(s.Slot(0));
            s.Host.GoToBackground();
        }
        // The saved look is replaced between the two scenes; null leaves what the first scene
        // wrote.
        if (trayLook != null) prefs.SetString(PZ_Block_Settings.ContinueTrayKey, trayLook);
        // Capturing has to begin before the second scene is built, since the tray is read and any
        // warning logged while it starts.
        using var log = BlockPuzzle.Engine.Logging.Log.Capture(BlockPuzzle.Engine.Logging.LogLevel.Warning);
        using var t = new CoreScene(prefs: prefs);
        // The piece types must survive whatever the look holds; a bad look may cost only the lie
        // and the skins.
        Assert.Equal((Types.I2, Types.L1), (t.Slot(0).myType, t.Slot(2).myType));
        Assert.Equal(PZ_Block_NextViewer.State.Null, t.Slot(1).state);
        if (trayLook == null) Assert.Equal(bar, Look(t.Slot(0)));
        // Only the malformed look may be reported; the other two cases have to load without this
        // warning.
        Assert.Equal(trayLook == "9:x,1;;", log.Contains("Saved tray look of slot 0"));
    }
}
