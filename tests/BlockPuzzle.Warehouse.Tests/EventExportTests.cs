/*
 * Checks the export of an event store to Parquet or NDJSON by comparing two separate readings of
 * the same events. Build fills a store with five events in two sessions, FromStore renders what
 * the store holds as text lines, and FromDuckDb renders the exported files in the same notation,
 * so the two lists must match line for line. DuckDbColumns supplies the column types when the
 * files are NDJSON. Sessions are ended before StoreRows opens the folder, because ending one
 * writes and closes the store. The other tests cover repeated days, empty ranges, older stores and
 * damaged files.
 */
using System.Globalization;
using System.Security.Cryptography;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Warehouse.Tests;

public class EventExportTests
{
    /// <summary>
    /// One minute before midnight UTC: the first session's last events fall at 23:59:30 on 9 March
    /// and the second session opens at 00:59:30 on 10 March, which makes two day files.
    /// </summary>
    private static readonly DateTime Start = new(2027, 3, 9, 23, 59, 0, DateTimeKind.Utc);

    /// <summary>Two sessions across midnight: typed parameters, user properties that change between events, revenue, consent, bad numbers.</summary>
    private static HandBuiltStore Build()
    {
        var s = new HandBuiltStore(Start);
        // Made as the analytics front starts, after the store opened its first session.
        _ = s.Analytics.GetInstallationIdAsync();
        // Set alone before the first event, which therefore carries level=1 but neither a mode nor
        // a user id; those appear from the second event on.
        s.Analytics.SetUserProperty("level", "1");
        s.Log("level_start", new("level", "1"), new("mode", "classic"));
        s.Wait(10);
        s.Analytics.SetUserId("user-42");
        s.Analytics.SetUserProperty("mode", "classic");
        // Changed while the session is open. The store asks for the privacy state through a
        // callback, so the first event keeps the unknown state and later ones carry this.
        s.Privacy = new PrivacyState(true, false);
        // 0.125 has an exact binary form, so revenue can be compared without a tolerance.
        s.Log("paid_ad_impression", new("value", 0.125), new("currency", "USD"), new("ad_format", "interstitial"), new("valuemicros", 125000.0));
        s.Wait(20);
        s.Log("level_end", new("score", 1234L), new("play_time", 30L), new("success", "false"));
        s.Log("broken_numbers", new("nan", 0.0), new("up", double.PositiveInfinity), new("down", double.NegativeInfinity), new("fine", 2.5));
        s.EndSession();
        // The stand-in refuses a post with a NaN; one that reached the file anyway is what SQLite makes of it: a null.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(s.Folder.Path, AnalyticsStore.FileName)};Pooling=False"))
        {
            // Pooling is off so that disposing the connection lets go of the file, which the
            // second session and the export open again.
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE event_params SET real_value = 0.0 / 0.0 WHERE name = 'nan'";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        // No session is open during this wait. The next one counts foreground time from its own
        // opening, so these 3600 s do not appear in its first event's engagement time.
        s.Wait(3600);
        // Changes level only; mode=classic and user-42 are still expected on the next event,
        // carried over from the first session.
        s.Analytics.SetUserProperty("level", "2");
        s.Log("level_start", new("level", "2"), new("mode", "classic"));
        s.EndSession();
        return s;
    }

    private static string Day(DateTime t) => t.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The events as the store keeps them, in the export's terms: name, time, parameters as (key, typed value), user properties.</summary>
    private static List<string> FromStore(string folder)
    {
        var events = AnalyticsStoreReport.ReadEvents(folder).Where(e => e.Source == StoreSource.Analytics).ToList();
        return events.Select(e =>
        {
            // A tick is 100 ns, so dividing by 10 gives microseconds, the unit of event_timestamp:
            // one second is 10,000,000 ticks and 1,000,000 microseconds.
            var time = (DateTime.Parse(e.TimeUtc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime() - DateTime.UnixEpoch).Ticks / 10;
            // The switch applies to p.Type alone, as it binds tighter than the + before it. The
            // tag records the type, so a value exported into the wrong typed column fails the
            // comparison: 1234L gives score=i:1234 and the text false gives success=s:false.
            var ps = e.Parameters.Select(p => p.Name + "=" + p.Type switch
            {
                "int" => "i:" + p.Value,
                "double" => p.Value is double d && double.IsFinite(d) ? "d:" + DuckDbText(d) : "null",
                _ => "s:" + p.Value,
            });
            return $"{e.Name} {time / 1000} [{string.Join(", ", ps)}]";
        }).ToList();
    }

    // DuckDB writes a whole double with its ".0".
    private static string DuckDbText(double d) => d == Math.Floor(d) && Math.Abs(d) < 1e15 ? d.ToString("0.0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The same, read back from the exported files by DuckDB, without the parameters the export adds.</summary>
    private static List<string> FromDuckDb(string folder, string from)
    {
        using var c = new DuckDB.NET.Data.DuckDBConnection("Data Source=:memory:");
        c.Open();
        // Tags each value by the typed column that is not null, in FromStore's notation. Sorting
        // by the sequence id restores the store's order across the day files.
        var rows = WarehouseQuery.Rows(c, $"""
            SELECT event_name, event_timestamp,
                   list_transform(list_filter(event_params, p -> p.key NOT IN ('ga_session_id', 'ga_session_number', 'engagement_time_msec')),
                       p -> p.key || '=' || CASE WHEN p.value.int_value IS NOT NULL THEN 'i:' || p.value.int_value
                                               WHEN p.value.double_value IS NOT NULL THEN 'd:' || p.value.double_value
                                               WHEN p.value.string_value IS NOT NULL THEN 's:' || p.value.string_value
                                               ELSE 'null' END)
            FROM {from} ORDER BY event_bundle_sequence_id
            """);
        return rows.Select(r => $"{r[0]} {(long)r[1]! / 1000} [{string.Join(", ", ((System.Collections.IList)r[2]!).Cast<string>())}]").ToList();
    }

    [Theory]
    [InlineData(ExportFormat.Parquet)]
    [InlineData(ExportFormat.Ndjson)]
    public async Task An_export_read_back_by_duckdb_equals_the_store(ExportFormat format)
    {
        using var s = Build();
        using var output = new TestFolder();
        // Hashed again after the export, to show that exporting leaves the store file unchanged.
        var before = SHA256.HashData(File.ReadAllBytes(Path.Combine(s.Folder.Path, AnalyticsStore.FileName)));

        ExportResult result;
        using (var store = StoreRows.Open(s.Folder.Path)) result = await EventExport.ExportAsync(store, format, output.Path);

        Assert.Equal(5, result.Events);
        // NaN and both infinities.
        Assert.Equal(3, result.UnholdableValues);
        var ext = format == ExportFormat.Parquet ? "parquet" : "json";
        var expectedFiles = new[] { $"events_{Day(Start)}.{ext}", $"events_{Day(Start.AddDays(1))}.{ext}" }
            .Concat(format == ExportFormat.Ndjson ? [EventExport.SchemaFileName] : []).Order();
        Assert.Equal(expectedFiles, Directory.GetFiles(output.Path).Select(Path.GetFileName).Order());
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(Path.Combine(s.Folder.Path, AnalyticsStore.FileName))));

        // Parquet carries its own types. NDJSON does not, so its columns are declared from the
        // exported schema instead of being inferred.
        var from = format == ExportFormat.Parquet
            ? $"read_parquet('{output.Path}/events_*.parquet')"
            : $"read_json('{output.Path}/events_*.json', format = 'newline_delimited', columns = {DuckDbColumns(File.ReadAllText(Path.Combine(output.Path, EventExport.SchemaFileName)))})";
        Assert.Equal(FromStore(s.Folder.Path), FromDuckDb(output.Path, from));
        Assert.Contains("broken_numbers", FromStore(s.Folder.Path).Last(e => e.StartsWith("broken", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Index 3 is the fourth event: the values that cannot be held come back as null, while
        // their keys and the finite neighbour stay.
        Assert.Contains("nan=null, up=null, down=null, fine=d:2.5", FromDuckDb(output.Path, from)[3], StringComparison.Ordinal);

        // The rest of each row: properties as they stood at each event, ids, revenue, consent, the session and device.
        using var c = new DuckDB.NET.Data.DuckDBConnection("Data Source=:memory:");
        c.Open();
        // The assertions read columns by position, r[0] to r[16], so a column inserted in the
        // middle shifts those after it.
        var rows = WarehouseQuery.Rows(c, $"""
            SELECT event_name, event_date,
                   list_transform(user_properties, p -> p.key || '=' || p.value.string_value),
                   user_id, user_pseudo_id IS NOT NULL, event_value_in_usd, user_ltv.revenue, privacy_info.ads_storage,
                   device.is_limited_ad_tracking, device.category, app_info.version, geo.country, platform, stream_id,
                   (SELECT p.value.int_value FROM (SELECT unnest(event_params) AS p) WHERE p.key = 'ga_session_number'),
                   (SELECT p.value.int_value FROM (SELECT unnest(event_params) AS p) WHERE p.key = 'engagement_time_msec'),
                   event_previous_timestamp IS NOT NULL
            FROM {from} ORDER BY event_bundle_sequence_id
            """);
        string Props(object? list) => string.Join(",", ((System.Collections.IList)list!).Cast<string>());
        Assert.Equal(["level=1", "level=1,mode=classic", "level=1,mode=classic", "level=1,mode=classic", "level=2,mode=classic"], rows.Select(r => Props(r[2])));
        Assert.Equal([null, "user-42", "user-42", "user-42", "user-42"], rows.Select(r => r[3] as string));
        Assert.All(rows, r => Assert.Equal(true, r[4]));
        Assert.Equal([null, 0.125, null, null, null], rows.Select(r => r[5] as double?));
        // A running total: null before the first paid event, then 0.125 on every later row, across
        // the session change too.
        Assert.Equal([null, 0.125, 0.125, 0.125, 0.125], rows.Select(r => r[6] as double?));
        Assert.Equal([null, "No", "No", "No", "No"], rows.Select(r => r[7] as string));
        Assert.Equal(["No", "Yes", "Yes", "Yes", "Yes"], rows.Select(r => r[8] as string));
        Assert.All(rows, r => Assert.Equal(["desktop", "2.3.4", "GB", "DESKTOP", "stream-1"], new[] { r[9], r[10], r[11], r[12], r[13] }));
        Assert.Equal([1L, 1L, 1L, 1L, 2L], rows.Select(r => Convert.ToInt64(r[14], CultureInfo.InvariantCulture)));
        // Foreground milliseconds since the session's previous event: the waits of 10 s and 20 s,
        // and 0 for an event at the same moment or the first of a session.
        Assert.Equal([0L, 10_000L, 20_000L, 0L, 0L], rows.Select(r => Convert.ToInt64(r[15], CultureInfo.InvariantCulture)));
        // True where an earlier event has the same name, which holds just for the second
        // level_start.
        Assert.Equal([false, false, false, false, true], rows.Select(r => (bool)r[16]!));
        Assert.Equal([Day(Start), Day(Start), Day(Start), Day(Start), Day(Start.AddDays(1))], rows.Select(r => (string)r[1]!));
    }

    /// <summary>DuckDB's columns argument for read_json from the BigQuery schema file, so the NDJSON is read by the schema it ships with.</summary>
    private static string DuckDbColumns(string schema)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(schema);
        // Calls itself for nested fields: a record becomes a STRUCT of its fields' types, and a
        // repeated field gets [] after its type. A type other than STRING, INTEGER and FLOAT is
        // taken for a record, and throws if it has no fields.
        static string Type(System.Text.Json.JsonElement f)
        {
            var t = f.GetProperty("type").GetString() switch
            {
                "STRING" => "VARCHAR",
                "INTEGER" => "BIGINT",
                "FLOAT" => "DOUBLE",
                _ => "STRUCT(" + string.Join(", ", f.GetProperty("fields").EnumerateArray().Select(x => $"\"{x.GetProperty("name").GetString()}\" {Type(x)}")) + ")",
            };
            return f.GetProperty("mode").GetString() == "REPEATED" ? t + "[]" : t;
        }
        return "{" + string.Join(", ", doc.RootElement.EnumerateArray().Select(f => $"'{f.GetProperty("name").GetString()}': '{Type(f)}'")) + "}";
    }

    [Fact]
    public async Task Exporting_a_day_again_replaces_its_file_whole_and_an_empty_range_writes_nothing()
    {
        using var s = Build();
        using var output = new TestFolder();
        var day = DateOnly.FromDateTime(Start);
        var file = Path.Combine(output.Path, EventExport.FileName(day, ExportFormat.Ndjson));
        using (var store = StoreRows.Open(s.Folder.Path))
        {
            await EventExport.ExportAsync(store, ExportFormat.Ndjson, output.Path, day, day);
            // This line would survive if the next export appended to an existing file or skipped
            // it.
            File.WriteAllText(file, "stale");
            var again = await EventExport.ExportAsync(store, ExportFormat.Ndjson, output.Path, day, day);
            Assert.Equal(4, again.Events);
            // Starts five days on, past the last event on the following day, so no day file is
            // due.
            var none = await EventExport.ExportAsync(store, ExportFormat.Parquet, output.Path, day.AddDays(5), day.AddDays(6));
            Assert.Equal(0, none.Events);
            Assert.Empty(none.Files);
        }
        Assert.Equal(4, File.ReadAllLines(file).Length);
        Assert.Equal([Path.GetFileName(file), EventExport.SchemaFileName], Directory.GetFiles(output.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_old_store_is_exported_from_an_upgraded_copy_and_a_damaged_one_is_an_error()
    {
        using var folder = new TestFolder();
        var path = Path.Combine(folder.Path, AnalyticsStore.FileName);
        File.Copy(Path.Combine(RepoFolder.Root, "tests", "BlockPuzzle.StandIns.Tests", "Analytics", "Fixtures", "analytics-two-sessions.db"), path);
        // Read before either reader opens the file, so the comparison below covers both of them.
        var before = File.ReadAllBytes(path);
        using (var store = StoreRows.Open(folder.Path))
            Assert.Equal(AnalyticsStoreReport.ReadEvents(folder.Path).Count(e => e.Source == StoreSource.Analytics), store.Read().Count());
        Assert.Equal(before, File.ReadAllBytes(path));

        var damaged = before.ToArray();
        // Leaves the first 4096 bytes alone, so the SQLite header at the start is intact and the
        // damage lies further in. XOR with a nonzero value changes each byte it touches.
        for (var i = 4096; i < damaged.Length; i += 7) damaged[i] ^= 0x5a;
        File.WriteAllBytes(path, damaged);
        var e = Assert.Throws<WarehouseException>(() => StoreRows.Open(folder.Path).Dispose());
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        File.WriteAllText(path, "not a database at all");
        Assert.Equal(1, Assert.Throws<WarehouseException>(() => StoreRows.Open(folder.Path).Dispose()).ExitCode);
    }
}
