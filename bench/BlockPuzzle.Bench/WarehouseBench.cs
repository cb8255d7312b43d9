using System.Diagnostics;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Warehouse;

namespace BlockPuzzle.Bench;

/// <summary>
/// <c>warehouse [--hours H] [--store DIR]</c>: the maker's instruments at scale. A store of H game-hours
/// (default 100, about 110,000 events) is played by the app itself, headless with auto play, unless
/// <c>--store</c> names a data folder that has one; then its export to Parquet and to NDJSON is timed and
/// sized, its summary timed, and a store of the old version with 200,000 events is upgraded in place.
/// Goals: export under 5 s, Parquet at most a quarter of NDJSON, summary under 1 s, upgrade under 10 s.
/// </summary>
internal static class WarehouseBench
{
    public static int Run(string[] args)
    {
        var hours = 100.0;
        string? storeDir = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--hours") hours = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--store") storeDir = args[i + 1];
        }
        var work = Directory.CreateTempSubdirectory("blockpuzzle-warehouse-bench-");
        try
        {
            if (storeDir == null)
            {
                storeDir = Path.Combine(work.FullName, "data");
                Console.WriteLine($"playing {hours} game-hours headless into {storeDir} ...");
                var watch = Stopwatch.StartNew();
                Play(storeDir, hours);
                Console.WriteLine($"  played in {watch.Elapsed.TotalSeconds:0.0} s");
            }
            Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores)");
            using (var store = StoreRows.Open(storeDir))
            {
                Console.WriteLine($"store: {store.CountEvents()} analytics events in {store.Days().Count} days, {new FileInfo(Path.Combine(storeDir, AnalyticsStore.FileName)).Length / 1e6:0.0} MB");
                foreach (var format in new[] { ExportFormat.Parquet, ExportFormat.Ndjson })
                {
                    var output = Path.Combine(work.FullName, format.ToString());
                    var watch = Stopwatch.StartNew();
                    var result = Export(store, format, output);
                    var seconds = watch.Elapsed.TotalSeconds;
                    var bytes = Directory.GetFiles(output, "events_*").Sum(f => new FileInfo(f).Length);
                    Console.WriteLine($"export {format}: {result.Events} events, {result.Files.Count} files, {bytes / 1e6:0.00} MB in {seconds:0.00} s (goal: under 5 s)");
                }
                var parquet = Directory.GetFiles(Path.Combine(work.FullName, "Parquet")).Sum(f => new FileInfo(f).Length);
                var ndjson = Directory.GetFiles(Path.Combine(work.FullName, "Ndjson"), "events_*").Sum(f => new FileInfo(f).Length);
                Console.WriteLine($"parquet / ndjson: {(double)parquet / ndjson:0.000} (goal: at most 0.25)");
            }
            for (var round = 0; round < 3; round++)
            {
                var watch = Stopwatch.StartNew();
                var summary = WarehouseCommands.Summarize(storeDir, null, null);
                Console.WriteLine($"summary {round + 1}: {summary.Events} events, {summary.Games} games in {watch.Elapsed.TotalSeconds:0.000} s (goal: under 1 s)");
            }
            Upgrade(work.FullName);
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            work.Delete(recursive: true);
        }
    }

    private static ExportResult Export(StoreRows store, ExportFormat format, string output)
    {
        var task = EventExport.ExportAsync(store, format, output);
        if (!task.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("export took over five minutes");
        return task.Result;
    }

    /// <summary>The app as built beside the bench, headless with auto play, for <paramref name="hours"/> game-hours.</summary>
    private static void Play(string dataDir, double hours)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--headless", "--autoplay", "--seed", "1", "--seconds", (hours * 3600).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--log-level", "error" },
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(20)) || p.ExitCode != 0) throw new InvalidOperationException($"the headless run failed ({(p.HasExited ? p.ExitCode : "still running")})");
    }

    /// <summary>A store of the old version: the test fixture's events repeated up to 200,000, then upgraded in place.</summary>
    private static void Upgrade(string work)
    {
        var folder = Path.Combine(work, "old");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, AnalyticsStore.FileName);
        File.Copy(Path.Combine(AppRun.RepoRoot(), "tests", "BlockPuzzle.StandIns.Tests", "Analytics", "Fixtures", "analytics-two-sessions.db"), path);
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT max(id) FROM events";
            var size = (long)cmd.ExecuteScalar()!;
            // Copy k of event n is event k * size + n, its time moved on by k times 700 s.
            cmd.CommandText = $"""
                CREATE TEMP TABLE copies AS
                    WITH RECURSIVE n(k) AS (SELECT 1 UNION ALL SELECT k + 1 FROM n WHERE (k + 1) * {size} < 200000) SELECT k FROM n;
                INSERT INTO events(id, time_utc, session, source, name)
                    SELECT k * {size} + id, strftime('%Y-%m-%dT%H:%M:%fZ', time_utc, '+' || (k * 700) || ' seconds'), session, source, name
                    FROM events, copies WHERE id <= {size} ORDER BY k, id;
                INSERT INTO event_params SELECT k * {size} + event_id, position, name, type, text_value, int_value, real_value
                    FROM event_params, copies WHERE event_id <= {size};
                """;
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT count(*) FROM events";
            Console.WriteLine($"old store: {cmd.ExecuteScalar()} events, version {AnalyticsStoreSchema.Version(c)}");
        }
        var watch = Stopwatch.StartNew();
        AnalyticsStoreSchema.Upgrade(c, SessionFacts.OfThisMachine(DateTime.UnixEpoch));
        Console.WriteLine($"upgrade in place: {watch.Elapsed.TotalSeconds:0.00} s (goal: under 10 s)");
    }
}
