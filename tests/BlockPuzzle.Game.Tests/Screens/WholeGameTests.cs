using System.Globalization;
using BlockPuzzle.Game.Tests.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Screens;

[Collection("Core")]
public sealed class WholeGameTests
{
    [Fact]
    public void A_first_launch_opens_the_tutorial_on_the_real_board_with_its_hand()
    {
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
        Assert.True(s.Host.StepUntil(() => s.Gc.tutorial!.state == Tutorial.State.Step3, 20));
        Assert.Equal(126, s.Score.scoreInt);
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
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
        var scores = events.Where(e => e.StartsWith("post_score score=", StringComparison.Ordinal))
            .Select(e => long.Parse(e["post_score score=".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.True(scores.Count >= 2, $"game overs {scores.Count}");
        Assert.Equal(scores.Count, prefs.GetInt("POST_SCORE_NUMBER_KEY"));
        Assert.Equal(scores.Sum().ToString(CultureInfo.InvariantCulture), prefs.GetString("SCORE_TOTAL_KEY"));
        // The tutorial's third board starts the best again from 0, so the best is that of the games after it.
        Assert.Equal(scores.Max(), prefs.GetInt("best"));
        Assert.Equal(events.Count(e => e.StartsWith("level_up game_play=", StringComparison.Ordinal)), prefs.GetInt("timeplay"));
        Assert.Equal(prefs.GetInt("timeplay") - 1, prefs.GetInt("PlayTimes"));
        Assert.Equal(scores.Count, events.Count(e => e.StartsWith("level_end", StringComparison.Ordinal) && e.Contains("game_over", StringComparison.Ordinal)));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(100f)]
    public void Auto_play_counts_each_game_once_at_any_time_scale(float timeScale)
    {
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: timeScale), prefs: new MemoryPrefsStore());
        s.Host.StepSeconds(timeScale * 30);
        var events = s.Analytics.Events;
        var starts = events.Count(e => e.StartsWith("level_start", StringComparison.Ordinal));
        var ends = events.Count(e => e.StartsWith("level_end", StringComparison.Ordinal));
        Assert.True(ends >= 2, $"game overs {ends}");
        // A start is counted at each try again; the last game over may still wait for its own.
        Assert.InRange(starts, ends - 1, ends);
    }
}
