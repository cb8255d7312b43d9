/*
 * Checks the "analytics list" and "analytics users" commands against stores that are healthy,
 * missing or damaged. A test first fills or spoils a store in a temporary folder and closes it,
 * then sends a command line through Run, which returns the exit code and both captured outputs.
 * The codes tell failures apart: 0 for success, 1 for a store that is absent or unreadable, 2 for
 * a bad argument. The text is compared closely, down to indentation and line order, so a change in
 * the commands' wording shows up here.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Desktop.Tests;

public class AnalyticsCommandTests
{
    /// <summary>Runs one command line the way the app does.</summary>
    internal static (int code, string output, string error) Run(string dataDir, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The first delegate would start the game. It throws, so a command line wrongly taken for
        // a game run fails the test instead of opening the app.
        var cli = new AppCommandLine(_ => throw new InvalidOperationException("no run expected"), AppComposition.OpenPrefs, output, error);
        var code = cli.Run([.. args, "--data-dir", dataDir]);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void List_and_users_read_the_store_of_the_data_folder()
    {
        using var folder = new TestFolder();
        // The block closes the store before a command opens the same folder, so what was logged
        // has been handed over by then.
        using (var store = new AnalyticsStore(folder.Path))
        {
            var analytics = new LocalAnalyticsService(store, null);
            analytics.LogEvent("app_loading", Array.Empty<AnalyticsParameter>());
            analytics.LogEvent("level_start", new[] { new AnalyticsParameter("level", "4") });
            analytics.SetUserProperty("device_segment", "high_end");
        }

        // "--last 1" keeps the newest event. level_start was logged second, so app_loading must be
        // gone from the output.
        var (code, output, _) = Run(folder.Path, "analytics", "list", "--last", "1");
        Assert.Equal(0, code);
        Assert.Contains("level_start", output, StringComparison.Ordinal);
        Assert.DoesNotContain("app_loading", output, StringComparison.Ordinal);
        // The type in brackets follows the logged value: "4" was passed as a string, so it is
        // listed as text and not as int.
        Assert.Contains("    level (text) = 4", output, StringComparison.Ordinal);

        (code, output, _) = Run(folder.Path, "analytics", "list", "--name", "app_loading", "--json");
        Assert.Equal(0, code);
        Assert.StartsWith("[", output.TrimStart(), StringComparison.Ordinal);
        Assert.Contains("\"app_loading\"", output, StringComparison.Ordinal);

        (code, output, _) = Run(folder.Path, "analytics", "users");
        Assert.Contains("device_segment = high_end", output, StringComparison.Ordinal);

        // Each value breaks the rule in its own way: below zero, not a number, above the largest
        // int, and not whole. All four must give the same message with the value quoted back.
        foreach (var bad in new[] { "-3", "x", "99999999999", "1.5" })
        {
            var (badCode, _, badError) = Run(folder.Path, "analytics", "list", "--last", bad);
            Assert.Equal(2, badCode);
            Assert.Equal($"blockpuzzle: --last needs a whole number from 0 to 2147483647 (got '{bad}')", badError.Trim());
        }
        using var empty = new TestFolder();
        var missing = Run(empty.Path, "analytics", "users");
        Assert.Equal(1, missing.code);
        Assert.StartsWith("blockpuzzle: no analytics store", missing.error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("other tables")]
    public void A_store_that_cannot_be_read_is_one_line_and_exit_1(string damage)
    {
        using var folder = new TestFolder();
        var path = Path.Combine(folder.Path, AnalyticsStore.FileName);
        // The cast keeps the low byte, so the pattern wraps: i = 6 gives 222, i = 7 gives 259 and
        // is stored as 3. The file starts 0, 37, 74, which is not the header of a SQLite database.
        if (damage == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        else
        {
            // With pooling off, disposing the connection really closes the file, so no handle is
            // left on it when the commands run.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // This makes a valid database that lacks the analytics tables, so opening it works and
            // only the query can fail.
            cmd.CommandText = "CREATE TABLE unrelated (x)";
            cmd.ExecuteNonQuery();
        }

        foreach (var command in new[] { "list", "users" })
        {
            var (code, _, error) = Run(folder.Path, "analytics", command);
            Assert.Equal(1, code);
            Assert.StartsWith("blockpuzzle: the analytics store", error, StringComparison.Ordinal);
            // A stack trace or a second message would add lines and fail here.
            Assert.Single(error.Trim().Split('\n'));
        }
    }

    [Fact]
    public void List_shows_the_rules_an_event_broke_beside_it_and_json_carries_them()
    {
        using var folder = new TestFolder();
        using (var store = new AnalyticsStore(folder.Path))
        {
            var analytics = new LocalAnalyticsService(store, null);
            // One event breaks two rules, a reserved name and a reserved parameter prefix, while
            // the next breaks none. That shows whether warnings stay with their own event.
            analytics.LogEvent("first_open", new[] { new AnalyticsParameter("firebase_x", 1L) });
            analytics.LogEvent("level_start", new[] { new AnalyticsParameter("level", "4") });
        }

        var (code, output, _) = Run(folder.Path, "analytics", "list");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        // An event's heading line ends with its name. From that index the order is fixed: the
        // parameter at +1, the two warnings at +2 and +3, and the next event's heading at +4.
        var at = Array.FindIndex(lines, l => l.EndsWith(" first_open", StringComparison.Ordinal));
        Assert.Equal("    firebase_x (int) = 1", lines[at + 1]);
        Assert.StartsWith("    warning: event \"first_open\" name is reserved", lines[at + 2], StringComparison.Ordinal);
        Assert.StartsWith("    warning: event \"first_open\" parameter \"firebase_x\" starts with the reserved prefix", lines[at + 3], StringComparison.Ordinal);
        Assert.EndsWith(" level_start", lines[at + 4], StringComparison.Ordinal);
        Assert.DoesNotContain("warning", string.Join("\n", lines[(at + 4)..]), StringComparison.Ordinal);

        (code, output, _) = Run(folder.Path, "analytics", "list", "--json");
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        // GetProperty throws if "warnings" is missing, so an event that broke no rule must still
        // carry an empty array, counted here as 0.
        var warnings = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("warnings").GetArrayLength()).ToArray();
        Assert.Equal(new[] { 2, 0 }, warnings);
    }
}
