/*
 * Runs whole scenes on a headless host, where time passes only as the test steps it, so waits of
 * many seconds can be checked against exact counts. The auto-play tests let the game play itself
 * and count its drops and restarts. The others set up a board and tray by hand, then check the
 * gray-out effect and the JSON state snapshot, both as built in memory and as written at quit.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Game.scenes;
using System.Text.Json;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class AutoPlayTests
{
    [Fact]
    public void Auto_play_drops_a_piece_every_four_point_three_seconds_and_restarts_after_a_game_over()
    {
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: 1), startGame: false);
        var auto = s.Host.Engine.Scenes.activeScene.Find("AutoPlay")!.GetComponent<AutoPlay>()!;
        Assert.True(s.Plane.isAuto);
        s.Host.StepSeconds(1.05f + 0.4f + 0.7f + 0.1f);
        Assert.Equal(1, auto.drops);
        // 4.3 * 5 + 0.3 is 21.8 seconds: five more waits and a little slack, which takes the count
        // from 1 to 6 without reaching a seventh drop.
        s.Host.StepSeconds(4.3f * 5 + 0.3f);   // each wait ends on a frame boundary
        Assert.Equal(6, auto.drops);

        // A game over: the state is GameOver at once, and 8.5 s later the try-again's fade covers the
        // screen and a new game begins on an empty board.
        s.Host.StepUntilOrFail(() => MainState.state == State.GameOver, 3600);
        var cubes = s.Grid.CubeCount();
        Assert.True(cubes > 0);
        s.Host.StepSeconds(2.2f + 8.5f + 0.3f + 0.1f);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.Equal(1, auto.restarts);
        Assert.Equal(0, s.Score.scoreInt);
    }

    [Fact]
    public void The_time_scale_speeds_the_play()
    {
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: 4), startGame: false);
        var auto = s.Host.Engine.Scenes.activeScene.Find("AutoPlay")!.GetComponent<AutoPlay>()!;
        Assert.Equal(4, s.Host.Engine.Time.timeScale);
        // 4.3 * 10 / 4 + 0.3 is 11.05 stepped seconds, or 44.2 game seconds at scale 4: about ten
        // waits. The range leaves one drop either way for the start-up and frame rounding.
        s.Host.StepSeconds(4.3f * 10 / 4 + 0.3f);
        Assert.InRange(auto.drops, 9, 11);
    }

    [Fact]
    public void The_gray_out_starts_one_cube_every_wait_unit_and_leaves_the_cubes_in_place()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("X.......", "...X....", "........", "......X.", "........", "........", "X......X", "..X.....");
        // Remembers each cube's sprite before the effect starts, so the checks below can tell what
        // is drawn from what the cube's own data says.
        var sprites = Enumerable.Range(0, 8).SelectMany(r => Enumerable.Range(0, 8).Select(c => s.Grid.grid[r, c])).Where(u => u != null).ToDictionary(u => u!, u => u!.render!.sprite);
        s.Grid.GrayScaleMapGrid(true);
        // Long enough for the last cube: six starts one waitUnit apart, then one full fade, then a
        // small margin.
        s.Host.StepSeconds(sprites.Count * s.Grid.waitUnit + s.Grid.durationGray + 0.1f);
        Assert.All(sprites, kv =>
        {
            Assert.Contains(kv.Key.targetGray, new[] { s.Grid.nonGray, s.Grid.halfGray, s.Grid.fullGray });
            Assert.Equal(kv.Key.myData!.sprite, kv.Value);
        });
        // Asks for at least one changed sprite, not all of them, since nonGray is among the
        // permitted targets.
        Assert.Contains(sprites, kv => kv.Key.render!.sprite != kv.Value);
        Assert.Equal(6, s.Grid.CubeCount());
    }

    [Fact]
    public void The_snapshot_holds_state_mode_score_best_board_and_tray()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Rows are given from the top down, so this last string is row 0, the one checked as
        // board[0]. Empty cells come out as -1.
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "3......1");
        s.GiveSlot(1, Types.L1);
        s.Score.SetScoreContinue(42);
        PZ_Block_Settings.SetBest(s.Host.Engine.Prefs, 99);
        using var doc = JsonDocument.Parse(StateSnapshot.Build(s.Host.Engine.Prefs));
        var root = doc.RootElement;
        Assert.Equal("Ingame", root.GetProperty("state").GetString());
        Assert.Equal("Normal", root.GetProperty("typePlay").GetString());
        Assert.Equal(42, root.GetProperty("score").GetInt32());
        Assert.Equal(99, root.GetProperty("best").GetInt32());
        var board = root.GetProperty("board");
        Assert.Equal(8, board.GetArrayLength());
        Assert.Equal(new[] { 3, -1, -1, -1, -1, -1, -1, 1 }, board[0].EnumerateArray().Select(e => e.GetInt32()));
        var tray = root.GetProperty("tray").EnumerateArray().ToList();
        Assert.Equal(3, tray.Count);
        Assert.Equal(JsonValueKind.Null, tray[0].GetProperty("type").ValueKind);
        Assert.Equal("Null", tray[0].GetProperty("state").GetString());
        Assert.Equal("L1", tray[1].GetProperty("type").GetString());
        Assert.Equal("Show", tray[1].GetProperty("state").GetString());

    }

    [Fact]
    public void The_snapshot_is_written_at_quit_and_an_unwritable_path_is_a_log_line_not_a_crash()
    {
        using var dir = new BlockPuzzle.Testing.TestFolder();
        var path = Path.Combine(dir.Path, "out", "state.json");
        using var s = new CoreScene(options: new GameRunOptions(stateOut: path));
        // Checked before Quit, so the file found afterwards can only have been written by
        // quitting. Its "out" folder does not exist yet either.
        Assert.False(File.Exists(path));
        s.Host.Engine.Quit();
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
            Assert.Equal(3, doc.RootElement.GetProperty("tray").GetArrayLength());
        using var log = BlockPuzzle.Engine.Logging.Log.Capture();
        // The snapshot just written is a file, so nothing can be created beneath its path. Write
        // must answer false and log instead of throwing.
        Assert.False(StateSnapshot.Write(Path.Combine(path, "under-a-file"), s.Host.Engine.Prefs));
        Assert.True(log.Contains("State snapshot not written"));
    }
}
