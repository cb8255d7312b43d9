/*
 * Each test spoils one thing in a data folder (a pipe, junk bytes, an emptied store or a log that
 * cannot be written), runs the app on it through RunFor, and then checks the exit code together
 * with log lines or stored values. RunFor puts a time limit on the run, because some of these
 * faults could block it for good. The Analytics helper reads events back through the real command
 * line instead of opening the store itself.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>Whole headless runs on a data folder with something wrong in it: each ends normally and says what it refused.</summary>
public class DataFileFaultTests
{
    private static int RunFor(string data, double seconds = 2, string? remoteConfig = null)
    {
        // The run gets a task of its own so that the wait below can give up on it. The fixed seed
        // keeps runs alike.
        var run = Task.Run(() => AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = seconds, Seed = 5, RemoteConfig = remoteConfig }));
        // A pipe opened for reading waits for a writer for ever: the run must not.
        Assert.True(run.Wait(TimeSpan.FromSeconds(90)), "the run hung");
        // Reached only once the task has finished, so this does not block. An exception in the run
        // surfaces earlier, from Wait, wrapped in an AggregateException.
        return run.Result;
    }

    [Theory]
    [InlineData("prefs.db", "Your progress can't be saved: the preference store cannot be used")]
    [InlineData("analytics.db", "is not a regular file")]
    [InlineData("remote_config_activated.json", "remote config: the activated values not opened")]
    [InlineData("blockpuzzle.log", "No log file in")]
    [InlineData("conversion_data.json", "conversion data not opened")]
    [InlineData("attribution_settings.json", "attribution settings not opened")]
    public void A_pipe_in_place_of_a_data_file_is_refused_with_a_line(string file, string line)
    {
        // Windows has no mkfifo, so there the rows pass without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TestFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(data, file)).WaitForExit();
        // Captured in memory and begun before the run: in the blockpuzzle.log row the log file
        // itself is the pipe, so its message could not be read from there.
        using var log = Log.Capture();
        Assert.Equal(0, RunFor(data));
        Assert.True(log.Contains(line), string.Join("\n", log.Lines.Where(l => l.Contains("ERR") || l.Contains("WRN"))));
    }

    [Fact]
    public void A_damaged_event_store_is_recreated_and_remote_configuration_is_still_fetched()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // Ten thousand equal bytes make a file that is not empty but is no database either, so it
        // has to be recognised as damaged and not as new.
        File.WriteAllBytes(Path.Combine(data, "analytics.db"), Enumerable.Repeat((byte)0x3C, 10000).ToArray());
        var template = folder.File("tuned.json");
        // The value travels as the text "77" with a NUMBER type, and must arrive in the
        // preferences as the integer 77 under a prefixed key.
        File.WriteAllText(template, "{\"parameters\": {\"interstitial_time_gap\": {\"defaultValue\": {\"value\": \"77\"}, \"valueType\": \"NUMBER\"}}}");

        Assert.Equal(0, RunFor(data, 3, template));
        using (var prefs = new SqlitePrefsStore(data))
            Assert.Equal(77, prefs.GetInt("remote_value_interstitial_time_gap"));
        // The damaged file is set aside under a new name, once, and not simply overwritten.
        Assert.Single(Directory.GetFiles(data, "analytics.db.corrupt-*"));
        // The listed event was recorded by this very run, which shows that the recreated store was
        // in use straight away.
        var (code, output, _) = Analytics(data, "list", "--name", "app_loading");
        Assert.Equal(0, code);
        Assert.Contains("app_loading", output);
    }

    [Fact]
    public void A_preference_store_emptied_between_runs_comes_back_from_its_copy_and_the_player_is_told()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        Assert.Equal(0, RunFor(data));
        int timeplay;
        using (var prefs = new SqlitePrefsStore(data)) timeplay = prefs.GetInt("timeplay", -1);
        // A default of -1 tells a missing key from a zero. The value must be above zero, or the
        // comparison at the end would also hold for a store that had started afresh.
        Assert.True(timeplay > 0);
        var path = Path.Combine(data, SqlitePrefsStore.FileName);
        // SQLite can hold recent changes in these side files; leaving them would mean the store
        // was not really emptied. File.Delete does nothing when one is absent.
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(path + suffix);
        File.WriteAllBytes(path, []);

        using (var log = Log.Capture())
        {
            Assert.Equal(0, RunFor(data));
            Assert.True(log.Contains("Told the player: Your saved progress was damaged: it was restored from its last good copy"));
        }
        using var again = new SqlitePrefsStore(data);
        // The second run adds play time of its own, so the restored value may have grown but must
        // not have dropped.
        Assert.True(again.GetInt("timeplay", -1) >= timeplay);
    }

    [FactWhenFileExists("/dev/full")]
    public void A_log_on_a_full_device_does_not_stop_the_run_at_exit()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // Writes to /dev/full fail with "no space left", so through this link the log opens but
        // cannot be written out.
        File.CreateSymbolicLink(Path.Combine(data, AppLogging.FileName), "/dev/full");
        Assert.Equal(0, RunFor(data));
        using var prefs = new SqlitePrefsStore(data);
        // The key shows that the run went on to save its preferences although its log failed.
        Assert.True(prefs.HasKey("timeplay"));
    }

    /// <summary>
    /// The data folder is added after the caller's arguments, so callers pass only the command and
    /// its own options.
    /// </summary>
    private static (int code, string output, string error) Analytics(string data, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = new AppCommandLine(_ => 0, AppComposition.OpenPrefs, output, error).Run(["analytics", .. args, "--data-dir", data]);
        return (code, output.ToString(), error.ToString());
    }
}
