using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

[Collection("Screens")]
public sealed class TutorialTests
{
    private static HashSet<(int r, int c)> Cells(int board)
    {
        var set = new HashSet<(int, int)>();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if (Tutorial.SkinAt(board, r, c) >= 0) set.Add((r, c));
        return set;
    }

    private static bool FullRow(HashSet<(int, int)> s, int r) => Enumerable.Range(0, 8).All(c => s.Contains((r, c)));
    private static bool FullCol(HashSet<(int, int)> s, int c) => Enumerable.Range(0, 8).All(r => s.Contains((r, c)));

    [Theory]
    [InlineData(1, 21, new[] { 3 }, new[] { 2, 3, 4 }, new int[0], new[] { 2, 3, 4 })]
    [InlineData(2, 21, new[] { 3, 4, 5 }, new[] { 2 }, new[] { 3, 4, 5 }, new int[0])]
    [InlineData(3, 24, new[] { 3, 4 }, new[] { 3, 4 }, new[] { 3, 4 }, new[] { 3, 4 })]
    public void Each_board_is_cleared_whole_by_its_piece(int board, int cubes, int[] pieceRows, int[] pieceCols, int[] rows, int[] cols)
    {
        var cells = Cells(board);
        Assert.Equal(cubes, cells.Count);
        var piece = pieceRows.SelectMany(r => pieceCols.Select(c => (r, c))).ToList();
        Assert.All(piece, p => Assert.DoesNotContain(p, cells));
        cells.UnionWith(piece);
        Assert.All(rows, r => Assert.True(FullRow(cells, r)));
        Assert.All(cols, c => Assert.True(FullCol(cells, c)));
        // Every cube lies on a completed line, so the next board starts on an empty one.
        Assert.All(cells, p => Assert.True(rows.Contains(p.r) || cols.Contains(p.c)));
        // Every cube of the piece completes a line, the tutorial's drop rule.
        Assert.All(piece, p => Assert.True(FullRow(cells, p.r) || FullCol(cells, p.c)));
    }

    [Fact]
    public void Skins_follow_the_table()
    {
        Assert.Equal(1, Tutorial.SkinAt(1, 0, 4));
        Assert.Equal(5, Tutorial.SkinAt(1, 1, 2));
        Assert.Equal(2, Tutorial.SkinAt(1, 5, 3));
        Assert.Equal(3, Tutorial.SkinAt(1, 7, 2));
        Assert.Equal(5, Tutorial.SkinAt(2, 3, 0));
        Assert.Equal(2, Tutorial.SkinAt(2, 5, 7));
        Assert.Equal(1, Tutorial.SkinAt(3, 1, 4));
        Assert.Equal(5, Tutorial.SkinAt(3, 1, 3));
        Assert.Equal(2, Tutorial.SkinAt(3, 4, 0));
        Assert.Equal(5, Tutorial.SkinAt(3, 3, 7));
        Assert.Equal(3, Tutorial.SkinAt(3, 7, 3));
    }

    [Fact]
    public void The_boards_open_in_turn_and_normal_play_takes_over_after_the_second()
    {
        using var f = new ScreenFixture(timePlay: 0).Start();
        Assert.Equal(Tutorial.State.Step1, f.Tutorial.state);
        Assert.Equal(21, f.Board.Cubes.Count);
        Assert.Contains("Slot1 I1", f.Board.Calls);
        Assert.True(f.Tutorial.finger!.activeSelf);

        f.Board.Cubes.Clear();
        f.Tutorial.Next();
        f.Host.StepSeconds(1.35f);
        Assert.Empty(f.Board.Cubes);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(21, f.Board.Cubes.Count);
        Assert.Contains("Slot1 I1 turned", f.Board.Calls);
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);

        f.Board.Cubes.Clear();
        f.Score.scoreInt = 66;
        f.Score.bestInt = 66;
        f.Prefs.SetInt("best", 66);
        f.Tutorial.Next();
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
        f.Host.StepSeconds(1.45f);
        Assert.Equal(24, f.Board.Cubes.Count);
        Assert.Equal("Slot1 O1", f.Board.Calls[^1]);
        Assert.Equal(0, f.Score.scoreInt);
        Assert.Equal(0, f.Score.bestInt);
        Assert.Equal(0, f.Prefs.GetInt("best"));
        Assert.Equal(Tutorial.State.Step3, f.Tutorial.state);
    }

    [Fact]
    public void The_finger_loops_from_rest_to_the_target_and_resumes_where_it_was_stopped()
    {
        using var f = new ScreenFixture(timePlay: 0).Start();
        var finger = f.Tutorial.finger!.transform;
        var start = f.Board.Slot1Position;
        var target = new Vector3(3, 3, 0);
        var positions = new List<Vector3>();
        var scales = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            f.Host.Step();
            positions.Add(finger.position);
            scales.Add(finger.localScale.X);
        }
        Assert.Contains(positions, p => Vector3.Distance(p, target) < 1e-3f);
        Assert.Contains(positions, p => Vector3.Distance(p, start + new Vector3(0.5f, -0.5f, 0)) < 1e-3f);
        Assert.Equal(0.66f, scales.Min(), 3);
        Assert.Equal(0.8f, scales.Max(), 3);

        // Picking the piece up hides the hand; a rejected drop shows it again, moving on from the same point.
        f.Tutorial.StopFinger();
        Assert.False(f.Tutorial.finger.activeSelf);
        var at = finger.position;
        f.Host.Step(30);
        Assert.Equal(at, finger.position);
        f.Tutorial.StartFinger();
        Assert.True(f.Tutorial.finger.activeSelf);
        Assert.True(Vector3.Distance(at, finger.position) < 0.2f);
    }
}

[Collection("Screens")]
public sealed class AudioTests
{
    [Fact]
    public void Every_sound_is_synthesized_once_and_distinct()
    {
        var all = SoundSynth.CreateAll();
        Assert.Equal(Enum.GetValues<TypeAudio>().Order(), all.Select(a => a.type).Order());
        foreach (var a in all)
        {
            Assert.InRange(a.audioClip.length, 0.03f, 4.01f);
            Assert.All(a.audioClip.samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(a.audioClip.samples.Max(MathF.Abs) > 0.05f, a.type.ToString());
        }
        var distinct = all.Select(a => string.Join(",", a.audioClip.samples.Where((_, i) => i % 97 == 0).Select(s => MathF.Round(s, 3)))).Distinct().Count();
        Assert.Equal(all.Length, distinct);
        Assert.Equal([TypeAudio.SoundBG], all.Where(a => a.loop).Select(a => a.type));
    }

    [Fact]
    public void PlaySound_restarts_the_sound_and_plays_nothing_while_muted()
    {
        using var f = new ScreenFixture().Start();
        var history = f.Host.Engine.Audio.History;
        history.Clear();
        f.Audio.PlaySound(TypeAudio.SoundGood);
        f.Audio.PlaySound(TypeAudio.SoundGood);
        Assert.Equal(2, history.Count);
        Assert.True(f.Audio.audioDict[TypeAudio.SoundGood].isPlaying);
        f.Audio.StopySound(TypeAudio.SoundGood);
        Assert.False(f.Audio.audioDict[TypeAudio.SoundGood].isPlaying);
        f.Audio.isMute = true;
        f.Audio.PlaySound(TypeAudio.SoundClick);
        Assert.Equal(2, history.Count);
        Assert.Equal(f.Audio.sound.Length, f.Audio.audioDict.Count);
    }

    [Fact]
    public void The_back_key_closes_the_more_apps_view_first_then_quits()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var view = host.Engine.CreateObject("MoreApps");
        host.Engine.CreateObject("Back").AddComponent<TestMoreApp>().moreAppView = view;
        host.Step();
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.False(view.activeSelf);
        Assert.False(host.Platform.QuitRequested);
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Platform.QuitRequested);
    }

    [Fact]
    public void A_more_apps_icon_logs_two_events_and_opens_its_store_page()
    {
        GameStatics.ResetAll();
        var analytics = new RecordingAnalytics();
        GameLinks.Analytics = analytics;
        var host = new HeadlessHost();
        var item = host.Engine.CreateObject("Item").AddComponent<ItemListView>();
        item.IconClick();
        Assert.Empty(analytics.Events);
        item.app_name = "Blocks";
        item.url_store = "https://example.org/app";
        item.IconClick();
        Assert.Equal(["click_list_view_ads app_name=Blocks", "click_list_view_ads url_store=https://example.org/app"], analytics.Events);
        Assert.Single(host.Platform.OpenedUrls);
        var level = new Number_level_passed_to_rate();
        level.SetRateCondition("x");
        Assert.Equal(0, level.rate_condition);
        level.SetRateCondition("12");
        Assert.Equal(12, level.rate_condition);
        GameStatics.ResetAll();
    }
}
