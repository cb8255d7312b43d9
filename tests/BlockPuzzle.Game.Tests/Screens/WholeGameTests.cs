/*
 * Plays the assembled game in a CoreScene, with the real board, tray, score and panels together,
 * to catch faults that lie between them. Input comes from drags, clicks, direct calls on the
 * panels or auto play, and the host is then stepped for a span of game time so that fades,
 * count-ups and delayed boards can finish. The outcome is read from the static MainState, the
 * scene's objects, the preference store and the recorded analytics events. StrayCubes accounts for
 * the pool's cubes after a restart.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Game.scenes;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Game.Tests.Core;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class WholeGameTests
{
    [Fact]
    public void A_first_launch_opens_the_tutorial_on_the_real_board_with_its_hand()
    {
        // The empty store makes this a first launch, which is what selects the tutorial; the
        // launch then counts itself as timeplay 1.
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
        Assert.Equal(21, s.Grid.CubeCount());
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(1).state);
        Assert.Equal(Types.I1, s.Slot(1).myType);
        Assert.True(s.Gc.tutorial!.finger!.activeSelf);
        Assert.Equal(1, s.Host.Engine.Prefs.GetInt("timeplay"));
    }

    [Fact]
    public void Auto_play_solves_the_tutorial_boards_and_the_hand_is_gone_in_normal_play()
    {
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: 1), prefs: new MemoryPrefsStore(), startGame: false);
        s.Host.StepUntilOrFail(() => s.Gc.tutorial!.state == Tutorial.State.Step3, 20);
        Assert.Equal(126, s.Score.scoreInt);
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
        // Step3 is reached before its board is laid out. This wait outlasts the delay of 1.4 s,
        // after which 24 cubes lie on the board and the score has gone from 126 back to 0.
        s.Host.StepSeconds(1.5f);
        Assert.Equal(24, s.Grid.CubeCount());
        Assert.Equal(0, s.Score.scoreInt);
        // The best shown starts again from 0 too, not only the number behind it.
        Assert.Equal("0", s.Score.bestTxt!.text);
        Assert.Equal("0", s.Score.scoreTxt!.text);
        Assert.False(s.Gc.tutorial!.finger!.activeSelf);
    }

    [Fact]
    public void Auto_play_leaves_store_and_events_that_agree()
    {
        using var log = Log.Capture(LogLevel.Warning);
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: 4), prefs: new MemoryPrefsStore());
        s.Host.StepSeconds(900);
        var prefs = s.Host.Engine.Prefs;
        var events = s.Analytics.Events;
        // The final scores are read back out of the event text, which gives a second record to
        // hold against the stored totals.
        var scores = events.Where(e => e.StartsWith("post_score score=", StringComparison.Ordinal))
            .Select(e => long.Parse(e["post_score score=".Length..], CultureInfo.InvariantCulture)).ToList();
        // With fewer than two games, the count, sum and maximum below would prove little.
        Assert.True(scores.Count >= 2, $"game overs {scores.Count}");
        Assert.Equal(scores.Count, prefs.GetInt("POST_SCORE_NUMBER_KEY"));
        // The running total is stored as text, unlike the count and the best, so it is compared as
        // an invariant string.
        Assert.Equal(scores.Sum().ToString(CultureInfo.InvariantCulture), prefs.GetString("SCORE_TOTAL_KEY"));
        // The tutorial's third board starts the best again from 0, so the best is that of the games after it.
        Assert.Equal(scores.Max(), prefs.GetInt("best"));
        Assert.Equal(events.Count(e => e.StartsWith("level_up game_play=", StringComparison.Ordinal)), prefs.GetInt("timeplay"));
        // The two counters are kept separately, and PlayTimes stays exactly one behind timeplay.
        Assert.Equal(prefs.GetInt("timeplay") - 1, prefs.GetInt("PlayTimes"));
        Assert.Equal(scores.Count, events.Count(e => e.StartsWith("level_end", StringComparison.Ordinal) && e.Contains("game_over", StringComparison.Ordinal)));
        // The whole run must pass without a warning or an error, so a new warning anywhere in
        // normal play fails here.
        Assert.Empty(log.Lines);
    }

    private static PZ_Block_MainCanvas Canvas => PZ_Block_MainCanvas.Instant!;

    private static GameObject TopBarItem(CoreScene s, string name) => s.Score.group!.transform.Find("TopBar")!.Find(name)!.gameObject;

    /// <summary>Where an interface element's centre is on the screen, in pixels.</summary>
    private static Vector2 ScreenCentre(GameEngine e, GameObject go)
    {
        // The item list comes from the layout pass, so the layout is built first. The element's
        // local centre is then carried into canvas units and multiplied by the scale factor: a
        // canvas point of (100, 50) at scale 2 is pixel (200, 100).
        e.UI.Build();
        foreach (var item in e.UI.Items)
            if (item.gameObject == go) return Vector2.Transform(item.localRect.center, item.toCanvas) * item.canvas.scaleFactor;
        // An element that is not in the layout fails here by name, rather than sending a click to
        // a wrong place.
        throw new InvalidOperationException($"{go.name} is not laid out");
    }

    /// <summary>Cubes taken from the pool that neither the board, the tray nor the dragged piece holds.</summary>
    private static int StrayCubes(CoreScene s) =>
        s.Builder.createdCount - s.Builder.listCube.Count - s.Grid.CubeCount() - s.Tray.listView.Sum(v => v.listBlock.Count) - s.Plane.listBlock.Count;

    [Fact]
    public void A_new_game_from_the_pause_panel_before_the_third_tutorial_board_opens_is_not_covered_by_it()
    {
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        // Two drags from slot 1 finish the first two tutorial boards; the wait between them lets
        // the second board open.
        s.Drag(1, 3, 2);
        s.Host.StepSeconds(1.5f);
        s.Drag(1, 5, 2);
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
        // Normal play is on and the third board is 1.4 s away: pause, and restart at once.
        Canvas.pz_block_pauseScript!.PauseGame();
        s.Host.StepSeconds(0.3f);
        Canvas.pz_block_pauseScript.Restart();
        // Three seconds is well past the third board's delay. If its opening were still pending
        // after the restart, its 24 cubes would lie on the new game's board instead of 0.
        s.Host.StepSeconds(3);
        Assert.Equal(0, s.Grid.CubeCount());
        Assert.All(s.Tray.listView, v => Assert.Equal(PZ_Block_NextViewer.State.Show, v.state));
        // Created cubes less the free ones are those in use; taking off board, tray and dragged
        // piece must leave 0. A positive rest means that the restart dropped cubes without giving
        // them back.
        Assert.Equal(0, StrayCubes(s));
        Assert.False(s.Gc.tutorial!.finger!.activeSelf);
    }

    [Fact]
    public void A_restart_from_the_pause_panel_during_a_count_up_keeps_the_new_best()
    {
        using var s = new CoreScene();
        s.Host.StepSeconds(3);
        // The best is held both in the store and in the score object, so both are set to keep them
        // in agreement.
        s.Host.Engine.Prefs.SetInt("best", 95);
        s.Score.bestInt = 95;
        s.Score.SetScoreContinue(90);
        // 90 + 11 = 101 passes the best of 95, but the shown score is still counting up when the
        // pause comes. The restart one frame later must not lose the 101.
        s.Score.UpScoreTxt(11);
        Canvas.pz_block_pauseScript!.PauseGame();
        s.Host.Step();
        Canvas.pz_block_pauseScript.Restart();
        s.Host.StepSeconds(2);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.Equal(0, s.Score.scoreInt);
        Assert.Equal(101, s.Host.Engine.Prefs.GetInt("best"));
        Assert.Equal("101", s.Score.bestTxt!.text);
    }

    [Theory]
    [InlineData(false, 1)]   // a player's second press during the fade
    [InlineData(true, 1)]    // auto play's press and a player's under way together
    public void One_try_again_per_game_over_starts_one_game_with_one_set(bool auto, int framesBetween)
    {
        using var s = new CoreScene();
        var lost = Canvas.pz_block_lostScript!;
        // When set, the lost screen presses try again by itself, so that request overlaps the two
        // made below.
        lost.isAuto = auto;
        s.Host.StepSeconds(3);
        // Both counts are taken once the first game is running, so the checks below measure only
        // what the presses add.
        var started = PZ_Block_MainCanvas.timePlay;
        var levelStarts = s.Analytics.Events.Count(e => e.StartsWith("level_start", StringComparison.Ordinal));
        lost.GameOver(true);
        s.Host.StepUntilOrFail(() => MainState.state == State.GameOver, 30);
        lost.TryAgainButton();
        s.Host.Step(framesBetween);
        lost.TryAgainButton();
        // Long enough for a second restart, if one were under way, to finish and show up as an
        // extra game or stray cubes.
        s.Host.StepSeconds(6);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.Equal(started + 1, PZ_Block_MainCanvas.timePlay);
        Assert.Equal(levelStarts + 1, s.Analytics.Events.Count(e => e.StartsWith("level_start", StringComparison.Ordinal)));
        Assert.All(s.Tray.listView, v => Assert.Equal(PZ_Block_NextViewer.State.Show, v.state));
        Assert.Equal(0, StrayCubes(s));
        // Nothing of the ended game's sequence reaches the new one: board frame and panels as a game needs them.
        Assert.True(s.Score.bgGrid!.activeSelf);
        Assert.True(s.Score.group!.gameObject.activeSelf);
        Assert.False(lost.group!.gameObject.activeSelf);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_within_one_frame_opens_the_pause_panel()
    {
        using var s = new CoreScene();
        // Press and release arrive together, so code that only looks at whether the button is held
        // at the end of a frame would miss the click.
        s.Host.QuickClick(ScreenCentre(s.Host.Engine, TopBarItem(s, "Pause")));
        s.Host.Step(2);
        Assert.Equal(State.Pause, MainState.state);
        // And one on the board is a touch like any other: nothing is held afterwards.
        Assert.False(s.Host.Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_fresh_game_plays_the_start_sound_and_a_tall_screen_lowers_the_top_bar()
    {
        using var tall = new CoreScene(platform: new HeadlessPlatform { ScreenWidth = 540, ScreenHeight = 1170 }, startGame: false);
        Assert.True(MainAudio.Main!.audioDict[TypeAudio.StartGame].isPlaying);
        // The amount by which the screen is taller than 16:9: 1170 / 540 = 2.167, less 1.778,
        // gives about 0.389. The bar drops by that share of FUI from its default height.
        var d = 1170f / 540f - 16f / 9f;
        var bar = TopBarItem(tall, "Pause").transform.parent!.gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(tall.Gc.screenCtr!.defaultPattemUIY - d * tall.Gc.screenCtr.FUI, bar.anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_kernel_takes_the_games_parameter_retriever_without_saying_it_has_none()
    {
        // Capturing starts before the service layer is built, because the message to rule out
        // would be logged during that build.
        using var log = Log.Capture(LogLevel.Info);
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        try
        {
            ScreensBuilder.BuildServiceLayer(host.Engine);
            Assert.IsType<ParameterRetriever>(BlockPuzzle.Sdk.kernel.Kernel.ParameterValueRetriever);
            Assert.False(log.Contains("doesn't have CustomParameterRetriever"));
        }
        finally
        {
            // The retriever hangs on a static property, so the reset is in a finally block and
            // runs even when an assertion fails.
            GameStatics.ResetAll();
        }
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(100f)]
    public void Auto_play_counts_each_game_once_at_any_time_scale(float timeScale)
    {
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: timeScale), prefs: new MemoryPrefsStore());
        // The span grows with the time scale, 120 seconds at 4 and 3000 at 100, so that both cases
        // get through at least two games.
        s.Host.StepSeconds(timeScale * 30);
        var events = s.Analytics.Events;
        var starts = events.Count(e => e.StartsWith("level_start", StringComparison.Ordinal));
        var ends = events.Count(e => e.StartsWith("level_end", StringComparison.Ordinal));
        Assert.True(ends >= 2, $"game overs {ends}");
        // A start is counted at each try again; the last game over may still wait for its own.
        Assert.InRange(starts, ends - 1, ends);
    }
}
