/*
 * Runs the whole app headless in this process through AppHost.Run and checks what a run leaves
 * behind: its exit code, log, state JSON, stored prefs and analytics events. Each test makes its
 * own TestFolder and keeps the data folder under it, so stored values pass from one run to another
 * only where a test gives both the same folder. Results are read after AppHost.Run returns, since
 * the state snapshot is written at exit. Fixed seeds make the auto play runs repeatable, which
 * lets two runs be compared by their scores.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_steps_game_seconds_then_stops_and_logs_to_the_data_folder()
    {
        using var folder = new TestFolder();
        // Neither "nested" nor "data" exists yet, so the run has to make both levels before it can
        // log there.
        var data = Path.Combine(folder.Path, "nested", "data");

        var code = AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 2, Seed = 7 });

        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(data, AppLogging.FileName));
        Assert.Contains("seed 7", log);
        Assert.Contains("Scene 'MainScene' loaded", log);
        Assert.Contains("Stopping: 2 s have passed", log);
        // The frame count follows from the time asked for: 2 s at 60 steps a second is exactly 120
        // frames, however fast the machine is.
        Assert.Contains("Stopped after 120 frames", log);
    }

    [Fact]
    public void A_headless_auto_play_run_writes_the_state_snapshot_at_exit()
    {
        using var folder = new TestFolder();
        var state = folder.File("state.json");

        var code = AppHost.Run(new RunOptions
        {
            DataDirectory = folder.File("data"),
            Headless = true,
            Seconds = 60,
            Seed = 1,
            AutoPlay = true,
            TimeScale = 2,
            StateOut = state,
        });

        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state));
        var root = doc.RootElement;
        // A score above zero shows that auto play had made moves before the snapshot was taken.
        Assert.True(root.GetProperty("score").GetInt32() > 0);
        Assert.Equal(8, root.GetProperty("board").GetArrayLength());
        Assert.Equal(3, root.GetProperty("tray").GetArrayLength());
    }

    [Fact]
    public void Auto_play_at_the_highest_time_scale_plays_the_game_it_plays_at_a_players_pace()
    {
        // About 100 game seconds each: the first game over of seed 1 comes after about 80.
        var paced = Best(timeScale: 1, seconds: 100);
        // 5 s is 300 frames, against 6000 for the paced run, so far more game time passes in each
        // frame here.
        var fast = Best(timeScale: 100, seconds: 5);

        // Without this check two runs in which no game ended would both give 0 and pass as equal.
        Assert.True(paced > 0, "no game ended at a player's pace");
        Assert.Equal(paced, fast);
    }

    /// <summary>
    /// Plays seed 1 in a folder of its own and returns the "best" field of the state written at
    /// exit. The fresh folder matters: a best score kept from an earlier run would hide a
    /// difference between the two paces.
    /// </summary>
    private static int Best(float timeScale, double seconds)
    {
        using var folder = new TestFolder();
        var state = folder.File("state.json");
        Assert.Equal(0, AppHost.Run(new RunOptions
        {
            DataDirectory = folder.File("data"),
            Headless = true,
            Seconds = seconds,
            Seed = 1,
            AutoPlay = true,
            TimeScale = timeScale,
            StateOut = state,
        }));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state));
        return doc.RootElement.GetProperty("best").GetInt32();
    }

    [Fact]
    public void A_launch_with_its_own_template_stores_the_fetched_value_and_the_next_launch_without_a_source_keeps_it()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        var template = folder.File("tuned.json");
        // The number is given as a string, "77", with its type beside it; the check below reads it
        // back as an integer.
        File.WriteAllText(template, "{\"parameters\": {\"interstitial_time_gap\": {\"defaultValue\": {\"value\": \"77\"}, \"valueType\": \"NUMBER\"}}, \"version\": {\"versionNumber\": \"3\"}}");

        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 3, RemoteConfig = template }));
        // The block closes the store before the next launch opens the same data folder.
        using (var prefs = new BlockPuzzle.Engine.Prefs.SqlitePrefsStore(data))
            Assert.Equal(77, prefs.GetInt("remote_value_interstitial_time_gap"));

        // An unreachable source: the fetch fails, and the value last activated is what the game reads.
        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 3, RemoteConfig = "http://127.0.0.1:9/none.json" }));
        // Still 77 after a launch that fetched nothing, so the value can only have come from the
        // data folder.
        using (var prefs = new BlockPuzzle.Engine.Prefs.SqlitePrefsStore(data))
            Assert.Equal(77, prefs.GetInt("remote_value_interstitial_time_gap"));
    }

    [Fact]
    public void Grouped_template_values_reach_prefs_get()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        var template = folder.File("grouped.json");
        // One parameter stands outside the groups and four inside two of them, with number,
        // boolean and unspecified types, so a reader that skips the groups or a type loses at
        // least one value checked below.
        File.WriteAllText(template, """
            {"parameters": {"interstitial_time_gap": {"defaultValue": {"value": "41"}, "valueType": "NUMBER"}},
             "parameterGroups": {
               "Ads": {"parameters": {
                 "start_level_show_interstitial": {"defaultValue": {"value": "5"}, "valueType": "NUMBER"},
                 "use_open_ads_as_interstitial": {"defaultValue": {"value": "true"}, "valueType": "BOOLEAN"}}},
               "Game": {"parameters": {
                 "score_line_1": {"defaultValue": {"value": "12"}, "valueType": "NUMBER"},
                 "number_play_to_popup_rate": {"defaultValue": {"value": "7"}, "valueType": "PARAMETER_VALUE_TYPE_UNSPECIFIED"}}}}}
            """);

        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 3, RemoteConfig = template }));

        // Three keys are stored with the prefix "remote_value_" and two under their bare names.
        // The boolean "true" is expected back as "1".
        foreach (var (key, value) in new[]
        {
            ("remote_value_interstitial_time_gap", "41"), ("remote_value_start_level_show_interstitial", "5"),
            ("remote_value_use_open_ads_as_interstitial", "1"), ("score_line_1", "12"), ("number_play_to_popup_rate", "7"),
        })
        {
            using var output = new StringWriter();
            // The run delegate throws, so a "prefs get" that tried to start the game would fail
            // the test.
            var cli = new AppCommandLine(_ => throw new InvalidOperationException("no run expected"), AppComposition.OpenPrefs, output, TextWriter.Null);
            Assert.Equal(0, cli.Run(["prefs", "get", key, "--data-dir", data]));
            // The whole output is compared, so any extra text around the value fails too.
            Assert.Equal(value + "\n", output.ToString());
        }
    }

    [Fact]
    public void An_hour_of_auto_play_keeps_every_analytics_collection_rule()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");

        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, AutoPlay = true, Seconds = 3600, Seed = 1 }));

        var events = AnalyticsStoreReport.ReadEvents(data);
        // These two come first because Assert.All passes on an empty list: they prove that events
        // were recorded at all.
        Assert.Contains(events, e => e.Name == "level_end");
        Assert.Contains(events, e => e.Name == "post_score");
        Assert.All(events, e => Assert.Empty(e.Warnings));
        // The log is searched as well as the stored events, so a rule message that reached only
        // the log is still caught.
        Assert.DoesNotContain("analytics rule:", File.ReadAllText(Path.Combine(data, AppLogging.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_bad_argument()
    {
        using var folder = new TestFolder();
        // A plain file stands where a parent folder is needed, so making the data folder fails
        // whatever the user's permissions are.
        var file = folder.File("not-a-folder");
        File.WriteAllText(file, "x");

        Assert.Equal(AppCommandLine.BadArgument, AppHost.Run(new RunOptions { DataDirectory = Path.Combine(file, "data"), Headless = true, Seconds = 1 }));
    }
}
