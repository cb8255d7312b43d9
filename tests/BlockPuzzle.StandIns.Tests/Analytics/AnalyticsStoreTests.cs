/*
 * Exercises the local analytics store from posting to reading back, along with the report that
 * prints it and the local login service. Most tests post through the static AnalyticsSdk services,
 * which the fixture connects to a store in a temporary folder, and then read the database file
 * through the report's own readers. Posts are written in the background, so a store has to be
 * flushed or disposed before its file is read. Tests of opening, damage, pruning and rebuilding
 * create stores directly on a folder and inspect the result with plain SQLite connections.
 */
using System.Text.Json;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;

namespace BlockPuzzle.StandIns.Tests.Analytics;

/// <summary>
/// Joins a headless engine, a temporary folder and an installed store for one test. The services it
/// installs are static, so tests reach them through AnalyticsSdk and not through this object.
/// </summary>
public sealed class StoreFixture : HostFixture
{
    /// <summary>
    /// The folder has to exist before the base constructor runs, because the host factory passed to
    /// it uses the folder's path. Chaining through the private constructor gives both the same
    /// instance.
    /// </summary>
    public StoreFixture()
        : this(new TestFolder())
    {
    }

    private StoreFixture(TestFolder folder)
        : base(SdkStatics.ResetAll, () => new HeadlessHost(seed: 3, dataDirectory: folder.Path))
    {
        Folder = folder;
        Store = AnalyticsStandIns.Install(Host.Engine, Folder.Path);
    }

    public TestFolder Folder { get; }
    public AnalyticsStore Store { get; private set; }

    /// <summary>
    /// Imitates an app restart over the same data: the old store is closed, which writes out its
    /// posts, the statics are cleared, and a new store with a new session opens on the same folder.
    /// Service references taken before the call still belong to the closed store, so fetch them
    /// from AnalyticsSdk again.
    /// </summary>
    public void Reopen()
    {
        Store.Dispose();
        SdkStatics.ResetAll();
        // The run goes on in the same engine, which the reset no longer names as this test's.
        Host.Engine.MakeCurrent();
        Store = AnalyticsStandIns.Install(Host.Engine, Folder.Path);
    }

    /// <summary>What the file holds, once what was posted is written.</summary>
    public List<AnalyticsStoreReport.StoredEvent> Events(string? name = null)
    {
        Store.Flush();
        return AnalyticsStoreReport.ReadEvents(Folder.Path, name);
    }

    /// <summary>
    /// Flushes first for the same reason as Events: a property or id just posted may not be in the
    /// file yet.
    /// </summary>
    public (List<KeyValuePair<string, string?>> properties, List<KeyValuePair<string, string>> ids) Users()
    {
        Store.Flush();
        return AnalyticsStoreReport.ReadUsers(Folder.Path);
    }

    /// <summary>
    /// The store goes first so that its database file is closed and written before the folder
    /// holding it is removed.
    /// </summary>
    protected override void OnDispose()
    {
        Store.Dispose();
        Folder.Dispose();
    }
}

public class AnalyticsStoreTests
{
    [Fact]
    public async Task A_store_opened_ahead_keeps_what_is_posted_while_it_opens_and_one_closed_first_opens_nothing()
    {
        using var folder = new TestFolder();
        var store = new AnalyticsStore(folder.Path);
        // The task is deliberately not awaited here, so the posts below can arrive while the
        // worker is still opening the file.
        var opening = store.OpenAhead();
        // Posted at once: waits for the worker's opening, if it is still going, rather than racing it.
        Assert.True(store.SetUserProperty("first_open", "1"));
        // One property is stored and its name differs from "other", so the count is 1. The answer
        // already includes the post made just before, without an explicit flush.
        Assert.Equal(1, store.CountUserPropertiesOtherThan("other"));
        Assert.True(await opening.WaitAsync(TimeSpan.FromSeconds(30)));
        store.Dispose();
        Assert.Contains(AnalyticsStoreReport.ReadUsers(folder.Path).properties, p => p is { Key: "first_open", Value: "1" });

        using var other = new TestFolder();
        var closed = new AnalyticsStore(other.Path);
        closed.Dispose();
        // Opening after disposal must complete with false instead of throwing or hanging, and the
        // file check shows that it did not create a database as a side effect.
        Assert.False(await closed.OpenAhead().WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(File.Exists(closed.FilePath));
    }

    [Fact]
    public void Events_keep_time_session_name_and_typed_parameters_in_order()
    {
        using var f = new StoreFixture();
        AnalyticsSdk.Analytics.LogEvent("level_end", new AnalyticsParameter[] { new("level", "3"), new("score", 120L), new("ltv", 0.25) });
        // Reopening between the two events puts them in different sessions while both stay in one
        // file, which the session comparison at the end relies on.
        f.Reopen();
        AnalyticsSdk.Analytics.LogEvent("second", Array.Empty<AnalyticsParameter>());

        var events = f.Events();
        Assert.Equal(new[] { "level_end", "second" }, events.Select(e => e.Name));
        var e = events[0];
        Assert.Equal("2026-01-01T12:00:00.000Z", e.TimeUtc);
        Assert.Equal(StoreSource.Analytics, e.Source);
        // The stored type follows the constructor argument: a string becomes text, a long becomes
        // int and a double stays double. The values come back as the matching .NET types, so 120
        // must be compared as a long.
        Assert.Equal(new[] { ("level", "text", (object?)"3"), ("score", "int", 120L), ("ltv", "double", 0.25) },
            e.Parameters.Select(p => (p.Name, p.Type, p.Value)));
        Assert.NotEqual(events[0].Session, events[1].Session);
    }

    [Fact]
    public async Task User_properties_and_ids_keep_their_last_value_and_the_installation_id_is_made_once()
    {
        // Setting level to 3 and then 4 must leave one row holding 4. The analytics and crash ids
        // are kept under separate keys even with the same value, and the installation id must be
        // read back from the file after the reopen, not made anew.
        using var f = new StoreFixture();
        var analytics = AnalyticsSdk.Analytics;
        analytics.SetUserProperty("level", "3");
        analytics.SetUserProperty("level", "4");
        analytics.SetUserId("u1");
        analytics.CrashSetUserId("u1");
        var id = await analytics.GetInstallationIdAsync();
        f.Reopen();
        Assert.Equal(id, await AnalyticsSdk.Analytics.GetInstallationIdAsync());

        var (properties, ids) = f.Users();
        Assert.Equal(new KeyValuePair<string, string?>("level", "4"), Assert.Single(properties));
        Assert.Equal(new[] { "analytics", "crash", "installation_id" }, ids.Select(kv => kv.Key));
        Assert.Equal(22, id.Length);
    }

    [Fact]
    public void Events_over_the_limits_are_kept_and_flagged()
    {
        using var f = new StoreFixture();
        using var log = Log.Capture(LogLevel.Warning);
        // 26 parameters plus the oversized one make 27. This event breaks four rules: a
        // 41-character event name, 27 parameters, a 41-character parameter name and a
        // 101-character value. The 37-character user property below is the fifth.
        var many = Enumerable.Range(0, 26).Select(i => new AnalyticsParameter("p" + i, (long)i)).ToList();
        many.Add(new AnalyticsParameter(new string('n', 41), new string('v', 101)));
        AnalyticsSdk.Analytics.LogEvent(new string('e', 41), many);
        AnalyticsSdk.Analytics.SetUserProperty("long_value", new string('u', 37));
        // These sit exactly on the limits of 40 for names and 100 for values, and the property
        // after them on 36. They must add no warning, which is why the count stays at 5.
        AnalyticsSdk.Analytics.LogEvent(new string('e', 40), new[] { new AnalyticsParameter(new string('n', 40), new string('v', 100)) });
        AnalyticsSdk.Analytics.SetUserProperty("fits", new string('u', 36));

        Assert.Equal(5, log.Count("analytics rule:"));
        foreach (var part in new[] { "\" name has 41", "27 parameters", $"\"{new string('n', 41)}\" has 41", "101 characters", "user property \"long_value\"" })
            Assert.True(log.Contains(part), part);
        // Breaking a rule only logs: the event is stored under its full name with all 27
        // parameters, nothing cut or dropped.
        Assert.Equal(27, f.Events(new string('e', 41)).Single().Parameters.Count);
    }

    [Fact]
    public void Attribution_events_revenue_and_the_customer_id_are_marked_as_attribution()
    {
        using var f = new StoreFixture();
        var attribution = AnalyticsSdk.Attribution;
        attribution.SendEvent("af_ad_view", new Dictionary<string, string> { ["placement"] = "GameOver", ["af_adrev_ad_type"] = "show_interstitial" });
        // Revenue is stored as an event too. Its fixed fields come first in a set order and the
        // extra dictionary entries follow, so af_quantity ends up last.
        attribution.LogAdRevenue(new AdRevenueReport("admob", 1, 0.01, "USD", new Dictionary<string, string> { ["af_quantity"] = "1" }));
        attribution.SetCustomerUserId("c-1");

        var events = f.Events();
        Assert.All(events, e => Assert.Equal(StoreSource.Attribution, e.Source));
        Assert.Equal(new[] { "placement", "af_adrev_ad_type" }, events[0].Parameters.Select(p => p.Name));
        Assert.Equal(new[] { "network_name", "mediation_network", "revenue", "currency", "af_quantity" }, events[1].Parameters.Select(p => p.Name));
        Assert.Contains(f.Users().ids, kv => kv.Key == "attribution_customer" && kv.Value == "c-1");
    }

    [Fact]
    public void Posts_from_two_threads_at_once_all_land()
    {
        using var f = new StoreFixture();
        const int perThread = 200;
        // Each thread uses its own event name, so the order within a thread can be checked
        // although the interleaving between the two is left open.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
                AnalyticsSdk.Analytics.LogEvent("t" + t, new[] { new AnalyticsParameter("i", (long)i), new AnalyticsParameter("t", (long)t) });
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        foreach (var name in new[] { "t0", "t1" })
        {
            var events = f.Events(name);
            // The values 0 to 199 must come back in posting order with none lost or doubled. Two
            // parameters per event shows that rows of the two threads were not attached to each
            // other's events.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => (object?)(long)i), events.Select(e => e.Parameters[0].Value));
            Assert.All(events, e => Assert.Equal(2, e.Parameters.Count));
        }
    }

    [Fact]
    public void A_post_the_file_cannot_take_loses_only_itself_and_not_the_posts_written_with_it()
    {
        using var f = new StoreFixture();
        using var log = Log.Capture(LogLevel.Warning);
        // One quarter second's posts: the good ones around the bad one are committed in the same batch.
        AnalyticsSdk.Analytics.LogEvent("before", new[] { new AnalyticsParameter("n", 1L) });
        AnalyticsSdk.Analytics.SetUserProperty("segment", "a");
        // NaN is the value whose write fails. The post itself does not throw; the failure shows up
        // later as a log line, and the event is missing from the file.
        AnalyticsSdk.Analytics.LogEvent("bad", new[] { new AnalyticsParameter("ratio", double.NaN) });
        AnalyticsSdk.Analytics.LogEvent("after", new[] { new AnalyticsParameter("ltv", 0.5) });

        Assert.Equal(new[] { "before", "after" }, f.Events().Select(e => e.Name));
        Assert.Contains(new KeyValuePair<string, string?>("segment", "a"), f.Users().properties);
        Assert.True(log.Contains("analytics store write failed"));
    }

    [Fact]
    public async Task A_store_that_cannot_open_drops_events_but_leaves_analytics_available_for_remote_configuration()
    {
        using var folder = new TestFolder();
        // A plain file occupies the path the store wants as its folder, which makes opening fail
        // in a repeatable way.
        File.WriteAllText(folder.File("blocked"), "a file where the data folder should be");
        var store = new AnalyticsStore(folder.File("blocked"));
        using var log = Log.Capture();
        var service = new LocalAnalyticsService(store, null);
        // Dependencies are reported available although the store failed, because remote
        // configuration waits on this answer and needs no database. Events are then dropped
        // without an exception, while the installation id, which has to be stored, gives a faulted
        // task.
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        Assert.True(log.Contains("cannot be opened"));
        service.LogEvent("dropped", Array.Empty<AnalyticsParameter>());
        Assert.True(service.GetInstallationIdAsync().IsFaulted);
    }

    /// <summary>
    /// Two kinds of damage: a file that was no database at all, and a real one whose first 4096
    /// bytes, including the SQLite header, survive while later content is ruined. The second looks
    /// valid until its pages are read.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "pages overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_and_a_new_one_keeps_the_events(string damage)
    {
        using var folder = new TestFolder();
        var path = folder.File(AnalyticsStore.FileName);
        if (damage == "garbage")
        {
            File.WriteAllBytes(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 13 + 5)).ToArray());
        }
        else
        {
            using (var store = new AnalyticsStore(folder.Path))
                for (var i = 0; i < 300; i++) store.AddEvent(StoreSource.Analytics, "e" + i, [new AnalyticsParameter("text", new string('v', 200))]);
            var bytes = File.ReadAllBytes(path);
            // Overwrites bytes 4096 to 20479. The 300 events hold 200 characters each, at least
            // 60,000 bytes, so the file is long enough for the range.
            Array.Fill(bytes, (byte)0xA5, 4096, 4 * 4096);
            File.WriteAllBytes(path, bytes);
        }
        // Taken before the store touches the file, so the comparison below proves that the damaged
        // file was moved aside byte for byte and not altered on the way.
        var original = File.ReadAllBytes(path);

        using var log = Log.Capture(LogLevel.Error);
        using (var store = new AnalyticsStore(folder.Path))
        {
            Assert.True(store.TryOpen());
            Assert.True(store.AddEvent(StoreSource.Analytics, "after", []));
        }
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, "analytics.db.corrupt-*"))));
        Assert.True(log.Contains("moved aside to 'analytics.db.corrupt-"));
        // Opening once more shows that the replacement is healthy: had it been judged damaged too,
        // a second corrupt file would appear and Skip(1) would not be empty.
        using var again = new AnalyticsStore(folder.Path);
        Assert.True(again.TryOpen());
        Assert.Empty(Directory.GetFiles(folder.Path, "analytics.db.corrupt-*").Skip(1));
    }

    [Fact]
    public async Task The_store_keeps_the_newest_events_within_the_count_and_the_size_with_one_log_line()
    {
        using var folder = new TestFolder();
        using (var store = new AnalyticsStore(folder.Path))
            for (var i = 0; i < 150; i++) store.AddEvent(StoreSource.Analytics, "e" + i, [new AnalyticsParameter("n", (long)i)]);
        using (var log = Log.Capture(LogLevel.Info))
        using (var store = new AnalyticsStore(folder.Path, retention: new AnalyticsRetention(100, 64L << 20)))
        {
            Assert.True(store.TryOpen());
            // Opening starts the prune in the background, and Pruning completes when it is done.
            // Calling Prune afterwards must find nothing left to remove, which also keeps the log
            // at one line.
            await store.Pruning;
            Assert.Equal(0, store.Prune());
            Assert.Equal(1, log.Count("analytics store: removed the 50 oldest events to stay within 100 events or 64 MiB (100 kept)"));
        }
        using (var db = Open(folder.File(AnalyticsStore.FileName)))
        {
            // Of e0 to e149 the 50 with the lowest ids go, so e50 is now the oldest. Every event
            // had one parameter, so 100 parameter rows means none were left behind by removed
            // events.
            Assert.Equal("e50", Scalar(db, "SELECT name FROM events ORDER BY id LIMIT 1"));
            Assert.Equal(100L, Scalar(db, "SELECT count(*) FROM event_params"));
        }

        // Past the size, what fits is kept, counted at the mean event size.
        const long limit = 256 * 1024;
        // The count limit is far out of reach here, so the size decides. 1500 events of 400
        // characters are at least 600,000 bytes against a limit of 262,144.
        using var small = new AnalyticsStore(folder.Path, retention: new AnalyticsRetention(200_000, limit));
        Assert.True(small.TryOpen());
        await small.Pruning;
        for (var i = 0; i < 1500; i++) small.AddEvent(StoreSource.Analytics, "big", [new AnalyticsParameter("text", new string('w', 400))]);
        // Prune works on what the file holds, so the queued events must be written first.
        small.Flush();
        Assert.True(small.Prune() > 0);
        using var check = Open(folder.File(AnalyticsStore.FileName));
        Assert.True(AnalyticsStore.UsedBytes(check) <= limit, $"{AnalyticsStore.UsedBytes(check)} bytes in use");
    }

    [Fact]
    public async Task After_a_prune_the_file_shrinks_to_what_it_holds()
    {
        using var folder = new TestFolder();
        var path = folder.File(AnalyticsStore.FileName);
        using (var store = new AnalyticsStore(folder.Path))
            for (var i = 0; i < 3000; i++) store.AddEvent(StoreSource.Analytics, "big", [new AnalyticsParameter("text", new string('w', 300))]);
        // Measured once the store is disposed, so the posted events are in the file and its length
        // is a fair base for comparison.
        var full = new FileInfo(path).Length;

        using var small = new AnalyticsStore(folder.Path, retention: new AnalyticsRetention(300, 64L << 20));
        Assert.True(small.TryOpen());
        await small.Pruning.WaitAsync(TimeSpan.FromSeconds(60));
        long used;
        using (var db = Open(path)) used = AnalyticsStore.UsedBytes(db);
        var shrunk = new FileInfo(path).Length;
        // Keeping 300 of 3000 events frees about nine tenths of the content. SQLite does not
        // return freed pages to the disk by itself, so the file length is checked and not just the
        // bytes in use; 64 pages of slack are allowed.
        Assert.True(shrunk < full / 4, $"{shrunk} bytes after the prune, {full} before");
        Assert.True(shrunk <= used + 64 * AnalyticsStore.PageSize, $"{shrunk} bytes on disk for {used} in use");
        using var check = Open(path);
        Assert.Equal("ok", Scalar(check, "PRAGMA integrity_check"));
        Assert.Equal(300L, Scalar(check, "SELECT count(*) FROM events"));
    }

    [Fact]
    public void A_store_kept_with_other_pages_is_rebuilt_once_with_the_stores_and_keeps_its_events()
    {
        using var folder = new TestFolder();
        var path = folder.File(AnalyticsStore.FileName);
        using (var store = new AnalyticsStore(folder.Path))
            for (var i = 0; i < 200; i++) store.AddEvent(StoreSource.Analytics, "e" + i, [new AnalyticsParameter("n", (long)i)]);
        using (var old = Open(path))
            foreach (var sql in new[] { "PRAGMA journal_mode = DELETE", "PRAGMA auto_vacuum = NONE", "PRAGMA page_size = 512", "VACUUM", "PRAGMA journal_mode = WAL" })
                Scalar(old, sql);
        using (var old = Open(path)) Assert.Equal((512L, 0L), ((long)Scalar(old, "PRAGMA page_size")!, (long)Scalar(old, "PRAGMA auto_vacuum")!));

        using var log = Log.Capture(LogLevel.Info);
        using (var store = new AnalyticsStore(folder.Path)) Assert.True(store.TryOpen());
        Assert.Equal(1, log.Count($"rebuilt with {AnalyticsStore.PageSize}-byte pages and incremental vacuum"));
        using var db = Open(path);
        // An auto_vacuum value of 2 means incremental, where the 0 checked before the rebuild
        // means none.
        Assert.Equal(((long)AnalyticsStore.PageSize, 2L, "wal"), ((long)Scalar(db, "PRAGMA page_size")!, (long)Scalar(db, "PRAGMA auto_vacuum")!, (string)Scalar(db, "PRAGMA journal_mode")!));
        Assert.Equal(200L, Scalar(db, "SELECT count(*) FROM events"));
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled connection
    /// would keep a handle open and could get in the way of moving or deleting the file.
    /// </summary>
    private static Microsoft.Data.Sqlite.SqliteConnection Open(string path)
    {
        var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        return db;
    }

    private static object? Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Conversion_data_from_the_data_folder_reaches_the_controller_and_analytics_once()
    {
        using var f = new StoreFixture();
        // The file must be in place before the attribution controller registers and the host is
        // stepped.
        File.WriteAllText(Path.Combine(f.Folder.Path, LocalAttributionService.ConversionFileName),
            "{\"af_status\":\"Non-organic\",\"media_source\":\"test_network\",\"clickid\":\"c1\",\"af_sub1\":\"s\"}");
        f.Host.Engine.CreateObject("services").AddComponent<FireBaseController>().Register();
        var controller = f.Host.Engine.CreateObject("attribution").AddComponent<AppFlyerController>();
        controller.Register();
        f.Host.StepSeconds(4);
        var e = f.Events("af_conversion_data").Single();
        // The order differs from the file, where clickid precedes af_sub1, so the event is not a
        // plain copy of the JSON. Single proves it was logged once, and its source is analytics
        // although the data came from attribution.
        Assert.Equal(new[] { "af_status", "media_source", "af_sub1", "clickid" }, e.Parameters.Select(p => p.Name));
        Assert.Equal(StoreSource.Analytics, e.Source);
        Assert.Equal(1, f.Host.Engine.Prefs.GetInt("ConversionLogged"));
    }
}

/// <summary>
/// Covers the report's text and JSON output and its return codes: 0 for success, 1 when the folder
/// has no store and 2 for an invalid argument such as a negative last.
/// </summary>
public class AnalyticsReportTests
{
    [Fact]
    public void List_prints_events_with_parameters_filtered_by_name_and_last()
    {
        using var f = new StoreFixture();
        for (var i = 0; i < 3; i++) AnalyticsSdk.Analytics.LogEvent("level_start", new[] { new AnalyticsParameter("level", i.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        AnalyticsSdk.Analytics.LogEvent("app_loading", Array.Empty<AnalyticsParameter>());

        var text = new StringWriter();
        f.Store.Flush();
        // The name filter applies before last: app_loading is the newest event but takes none of
        // the two places. Levels 1 and 2 remain, each with a heading and one parameter line, four
        // lines in all.
        Assert.Equal(0, AnalyticsStoreReport.List(f.Folder.Path, text, TextWriter.Null, name: "level_start", last: 2));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("analytics level_start", lines[0]);
        Assert.Equal("    level (text) = 1", lines[1]);
        Assert.Equal("    level (text) = 2", lines[3]);

        var json = new StringWriter();
        AnalyticsStoreReport.List(f.Folder.Path, json, TextWriter.Null, json: true);
        using var doc = JsonDocument.Parse(json.ToString());
        // Without filters all four events are listed, oldest first, so app_loading is at index 3.
        // The level is the JSON string "0" because it was posted as text.
        Assert.Equal(4, doc.RootElement.GetArrayLength());
        Assert.Equal("app_loading", doc.RootElement[3].GetProperty("name").GetString());
        Assert.Equal("0", doc.RootElement[0].GetProperty("parameters")[0].GetProperty("value").GetString());
    }

    [Fact]
    public void Infinities_are_listed_as_json_nulls_with_a_warning_and_the_rest_is_listed_as_it_is()
    {
        using var f = new StoreFixture();
        // Unlike NaN, infinities can be stored, so the difficulty comes only when they are written
        // as JSON, which has no such number.
        AnalyticsSdk.Analytics.LogEvent("ratios", new[] { new AnalyticsParameter("up", double.PositiveInfinity), new AnalyticsParameter("down", double.NegativeInfinity), new AnalyticsParameter("ok", 0.25) });
        AnalyticsSdk.Analytics.LogEvent("after", Array.Empty<AnalyticsParameter>());
        f.Store.Flush();

        var json = new StringWriter();
        var error = new StringWriter();
        // The listing still succeeds: each infinity becomes null with a warning on its event, and
        // the total goes to the error writer so that the JSON output stays parseable. The text
        // listing below prints Infinity as it is.
        Assert.Equal(0, AnalyticsStoreReport.List(f.Folder.Path, json, error, json: true));
        using var doc = JsonDocument.Parse(json.ToString());
        var ratios = doc.RootElement[0];
        Assert.Equal(new[] { JsonValueKind.Null, JsonValueKind.Null, JsonValueKind.Number }, ratios.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("value").ValueKind));
        Assert.Equal(new[] { "parameter \"up\" is Infinity, which JSON cannot hold: listed as null", "parameter \"down\" is -Infinity, which JSON cannot hold: listed as null" },
            ratios.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()));
        Assert.Equal("after", doc.RootElement[1].GetProperty("name").GetString());
        Assert.Contains("2 values that JSON cannot hold were listed as null", error.ToString(), StringComparison.Ordinal);

        var text = new StringWriter();
        Assert.Equal(0, AnalyticsStoreReport.List(f.Folder.Path, text, TextWriter.Null));
        Assert.Contains("    up (double) = Infinity", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Users_prints_properties_and_ids_and_a_missing_store_is_an_error()
    {
        using var f = new StoreFixture();
        AnalyticsSdk.Analytics.SetUserProperty("device_segment", "high_end");
        AnalyticsSdk.Analytics.SetUserId("u-9");
        var text = new StringWriter();
        f.Store.Flush();
        Assert.Equal(0, AnalyticsStoreReport.Users(f.Folder.Path, text, TextWriter.Null));
        Assert.Contains("    device_segment = high_end", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("    analytics = u-9", text.ToString(), StringComparison.Ordinal);

        using var empty = new TestFolder();
        var error = new StringWriter();
        Assert.Equal(1, AnalyticsStoreReport.Users(empty.Path, TextWriter.Null, error));
        Assert.Contains("no analytics store", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, AnalyticsStoreReport.List(f.Folder.Path, TextWriter.Null, error, last: -1));
    }
}

/// <summary>
/// Drives the login controller against the local social service, and against a small double when
/// the callback for hiding the game has to be called by hand.
/// </summary>
public class SocialTests
{
    [Fact]
    public void Login_yields_a_token_after_a_short_delay_logout_clears_it_and_no_token_is_logged()
    {
        using var f = new StoreFixture();
        using var log = Log.Capture();
        var fb = f.Host.Engine.CreateObject("social").AddComponent<FacebookController>();
        string? ready = null, loggedIn = null;
        var events = new List<bool>();
        var loggedOut = 0;
        fb.loggedReadyCallback = t => ready = t;
        fb.onLoggingCallback = t => loggedIn = t;
        fb.loggedEvent = events.Add;
        fb.loggedOutCallback = () => loggedOut++;
        var leaving = 0;
        FacebookController.SetAppLeaving = s => leaving = s;
        try
        {
            fb.Register();
            f.Host.Step();
            Assert.True(fb.Initialized);
            Assert.Equal("", ready);

            fb.LoginWithFacebook();
            Assert.Equal(10, leaving);
            // Brackets the delay: after 0.4 seconds nothing may have arrived, and after 0.6 in
            // total the login must be complete.
            f.Host.StepSeconds(0.4f);
            Assert.Null(loggedIn);
            f.Host.StepSeconds(0.2f);
            Assert.False(string.IsNullOrEmpty(loggedIn));
            Assert.Equal(new[] { true }, events);
            Assert.True(AnalyticsSdk.Social.IsLoggedIn);

            fb.LogOut();
            f.Host.StepSeconds(0.2f);
            Assert.Equal(new[] { true, false }, events);
            Assert.Equal(1, loggedOut);
            Assert.False(AnalyticsSdk.Social.IsLoggedIn);
            // Checked after logout so that the captured log covers both login and logout. The
            // token itself is searched for, whatever text might surround it.
            Assert.DoesNotContain(log.Lines, l => l.Contains(loggedIn!, StringComparison.Ordinal));
        }
        finally
        {
            // SetAppLeaving is static and would otherwise keep this test's closure alive for tests
            // that run later.
            FacebookController.SetAppLeaving = null;
        }
    }

    [Fact]
    public void Hiding_the_game_for_the_sdk_screens_pauses_game_time()
    {
        using var f = new StoreFixture();
        Action<bool>? hide = null;
        // The double replaces the service before the controller is created, so Register hands its
        // hide callback to this one.
        AnalyticsSdk.Social = new HidingSocial(h => hide = h);
        f.Host.Engine.CreateObject("social").AddComponent<FacebookController>().Register();
        // The flag says whether the game is shown: false stops the time scale at 0 and true brings
        // it back to 1.
        hide!(false);
        Assert.Equal(0, f.Host.Engine.Time.timeScale);
        hide(true);
        Assert.Equal(1, f.Host.Engine.Time.timeScale);
    }

    /// <summary>
    /// Init passes the hide callback out to the test and does not call onInitComplete, so the
    /// controller never gets past starting up and nothing but the pause is exercised.
    /// </summary>
    private sealed class HidingSocial(Action<Action<bool>> onInit) : ISocialService
    {
        public bool IsInitialized => false;
        public bool IsLoggedIn => false;
        public string AccessToken => "";
        public string UserId => "";
        public void Init(Action onInitComplete, Action<bool> onHideGame) => onInit(onHideGame);
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) { }
        public void LogOut() { }
    }
}
