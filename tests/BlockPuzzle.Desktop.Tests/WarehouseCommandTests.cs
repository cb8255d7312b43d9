/*
 * Drives the warehouse commands of the app's command line (analytics export, query and summary)
 * against a small store on disk, and checks exit code, output and error text. StoreWithEvents
 * writes two events under a fixed clock, and Run passes the arguments on with that folder as the
 * data folder. The first test is one long sequence: its exports fill the folder the later queries
 * read, so the order of its steps matters. The second test skips the command line and calls
 * WarehouseCommands.Summarize to see how ad requests are sorted by format.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>The warehouse commands' errors and exit codes, as a maker meets them.</summary>
public class WarehouseCommandTests
{
    private static (int code, string output, string error) Run(string dataDir, params string[] args) => AnalyticsCommandTests.Run(dataDir, args);

    /// <summary>
    /// The store is disposed as the method returns, so the commands open a folder nobody else
    /// holds; the folder itself passes to the caller, who disposes it. The clock stands at noon UTC
    /// on 2027-05-01, which puts both events on one day and fixes the file name and date bounds the
    /// test expects.
    /// </summary>
    private static TestFolder StoreWithEvents()
    {
        var folder = new TestFolder();
        var now = new DateTime(2027, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        using var store = new AnalyticsStore(folder.Path, () => now);
        var analytics = new LocalAnalyticsService(store, null);
        analytics.LogEvent("level_start", [new AnalyticsParameter("level", "1")]);
        // The long 40 is what the query later finds under int_value. The infinite ratio has no
        // form in JSON, so it must come out as null and be counted in the one warning.
        analytics.LogEvent("post_score", [new AnalyticsParameter("score", 40L), new AnalyticsParameter("ratio", double.PositiveInfinity)]);
        return folder;
    }

    [Fact]
    public void Export_and_query_answer_and_every_bad_input_gets_its_exit_code()
    {
        using var data = StoreWithEvents();
        using var output = new TestFolder();

        var (code, text, error) = Run(data.Path, "analytics", "export", "--format", "ndjson", "--out", output.Path);
        Assert.Equal(0, code);
        Assert.Contains("2 events in 2 files", text, StringComparison.Ordinal);
        // Progress and warnings go to the error stream, so the output holds the result alone.
        Assert.Contains("export: events_20270501.json 2 events (1 of 1 days", error, StringComparison.Ordinal);
        Assert.Contains("warning: 1 values the format cannot hold (NaN or infinite) written as null", error, StringComparison.Ordinal);

        (code, text, _) = Run(data.Path, "analytics", "export", "--format", "parquet", "--out", output.Path, "--since", "2027-05-02");
        // The only events are of 1 May, so a range from 2 May is empty: that counts as success
        // with a message, not as a failure.
        Assert.Equal(0, code);
        Assert.Equal("no events from 2027-05-02 on: nothing written", text.Trim());

        (code, text, _) = Run(data.Path, "analytics", "export", "--format", "parquet", "--out", output.Path);
        // This export must succeed before the queries below, which read its files through --in.
        Assert.Equal(0, code);
        (code, text, _) = Run(data.Path, "analytics", "query", "SELECT event_name, count(*) AS n FROM events GROUP BY 1 ORDER BY 1", "--csv", "--in", output.Path);
        Assert.Equal(0, code);
        // Line endings are evened out first, so that the comparison holds on Windows too.
        Assert.Equal("event_name,n\nlevel_start,1\npost_score,1\n", text.ReplaceLineEndings("\n"));
        // Without a folder the store is exported for the query.
        (code, text, _) = Run(data.Path, "analytics", "query", "SELECT max(p.value.int_value) AS best FROM events, UNNEST(event_params) AS t(p) WHERE p.key = 'score'", "--json");
        Assert.Equal(0, code);
        Assert.Contains("\"best\": 40", text, StringComparison.Ordinal);

        (code, text, _) = Run(data.Path, "analytics", "summary", "--json", "--until", "2027-05-01");
        // The until date is inclusive: events at noon on 1 May are counted with --until
        // 2027-05-01.
        Assert.Equal(0, code);
        Assert.Contains("\"events\": 2", text, StringComparison.Ordinal);

        (code, _, error) = Run(data.Path, "analytics", "query", "SELECT nothing FROM events", "--in", output.Path);
        // The arguments are well formed and only the SQL fails, so the code is 1 and not
        // BadArgument; the error must name the unknown column.
        Assert.Equal(1, code);
        Assert.Contains("nothing", error, StringComparison.Ordinal);
        // A query file that is a folder (or a pipe or a device, which would never end) is not read.
        (code, _, error) = Run(data.Path, "analytics", "query", "--file", output.Path, "--in", output.Path);
        Assert.Equal(1, code);
        Assert.Contains("is a folder", error, StringComparison.Ordinal);
        // The device exists only on Unix-like systems. It never ends, so only a size limit can
        // stop the read with an error.
        if (!OperatingSystem.IsWindows())
        {
            (code, _, error) = Run(data.Path, "analytics", "query", "--file", "/dev/zero", "--in", output.Path);
            Assert.Equal(1, code);
            Assert.Contains("larger than", error, StringComparison.Ordinal);
        }

        // An output folder that cannot be made: exit 1 with its path.
        var file = Path.Combine(output.Path, "a-file");
        // A plain file cannot have a folder beneath it, so creating "a-file/sub" fails whatever
        // rights the test runs with.
        File.WriteAllText(file, "");
        (code, _, error) = Run(data.Path, "analytics", "export", "--format", "parquet", "--out", Path.Combine(file, "sub"));
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(file, "sub"), error, StringComparison.Ordinal);

        // In turn: an unknown format, no output folder, a date that cannot be parsed, and a range
        // that ends before it starts. Each is refused as BadArgument, apart from the 1 that
        // failures during the work give.
        foreach (var bad in new[] { new[] { "--format", "csv", "--out", output.Path }, ["--format", "parquet"], ["--format", "parquet", "--out", output.Path, "--since", "May 1"],
                     ["--format", "parquet", "--out", output.Path, "--since", "2027-05-02", "--until", "2027-05-01"] })
            Assert.Equal(AppCommandLine.BadArgument, Run(data.Path, ["analytics", "export", .. bad]).code);

        // A store file that is not a readable store makes the export fail with the file's name,
        // rather than pass as a store without events.
        using var empty = new TestFolder();
        File.WriteAllText(Path.Combine(empty.Path, AnalyticsStore.FileName), "damaged beyond reading");
        (code, _, error) = Run(empty.Path, "analytics", "export", "--format", "parquet", "--out", output.Path);
        Assert.Equal(1, code);
        Assert.Contains(AnalyticsStore.FileName, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_request_names_its_format_by_the_game_s_units_and_those_remote_configuration_set()
    {
        using var data = new TestFolder();
        // The configured unit ends in 990000, and the request logged below carries just those six
        // digits: the match is made on the end of the unit id.
        File.WriteAllText(Path.Combine(data.Path, "remote_config_activated.json"),
            """{"parameters": {"admob_inter_ad_id": {"defaultValue": {"value": "ca-app-pub-1/9999990000"}}}}""");
        // The block closes the store before Summarize reads the same folder.
        using (var store = new AnalyticsStore(data.Path))
        {
            var analytics = new LocalAnalyticsService(store, null);
            // 990000 is known only through the remote configuration file. Of the other two, one
            // must match a banner unit the game knows without it, and one must match nothing and
            // be counted as unknown.
            foreach (var id in new[] { "990000", "847205", "123456" }) analytics.LogEvent("admob_ad_request", [new AnalyticsParameter("ad_id", id)]);
        }
        var summary = WarehouseCommands.Summarize(data.Path, null, null);
        Assert.Equal(["banner:1", "interstitial:1", "unknown:1"], summary.Ads.Select(a => $"{a.Format}:{a.Requested}"));
    }
}
