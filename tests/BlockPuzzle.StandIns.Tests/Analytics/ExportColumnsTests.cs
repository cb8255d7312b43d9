/*
 * Exercises the columns that the analytics store fills in for export, both for old data and for
 * new. One group of tests takes copies of a version 0 fixture database and upgrades them, whole,
 * with a failure injected, or with the process killed midway, and compares the events before and
 * after. The other group writes new events through LocalAnalyticsService with a controlled clock,
 * foreground time and privacy state. Results are read with plain SQL through Open and Rows, after
 * the store has been disposed.
 */
using Microsoft.Data.Sqlite;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Tests.Analytics;

/// <summary>The columns each event keeps for the analytics export, and the upgrade of a store kept before them.</summary>
public class ExportColumnsTests
{
    /// <summary>
    /// The tests here open copies of this database and not the file itself, because opening it
    /// through AnalyticsStore would upgrade it in place and leave nothing old to test.
    /// </summary>
    public static readonly string Fixture = Path.Combine(RepoFolder.Root, "tests", "BlockPuzzle.StandIns.Tests", "Analytics", "Fixtures", "analytics-two-sessions.db");

    /// <summary>
    /// Fixed facts in place of the real machine's, so that the session columns have the same
    /// expected values wherever the tests run.
    /// </summary>
    private static readonly SessionFacts Machine = new("Linux", "6.1", "en-gb", 3600, "GB", "com.example.game", "2.3.4", "manual_install", "DESKTOP", "stream-1");

    /// <summary>A copy of the fixture store in a new folder.</summary>
    private static TestFolder CopyOfFixture()
    {
        // The caller owns the returned folder and disposes it. The copy takes the name that
        // AnalyticsStore looks for, so a store opened on the folder finds it.
        var folder = new TestFolder();
        File.Copy(Fixture, Path.Combine(folder.Path, AnalyticsStore.FileName));
        return folder;
    }

    private static SqliteConnection Open(string folder)
    {
        // Without pooling, disposing the connection really closes the file. A pooled handle would
        // stay open behind the later openings and the removal of the folder.
        var c = new SqliteConnection($"Data Source={Path.Combine(folder, AnalyticsStore.FileName)};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Reads a whole result into memory. Integer columns arrive as long and real ones as double,
    /// which is why expected rows are written with 1L and 0.25; a plain 1 would not compare equal
    /// to a boxed long.
    /// </summary>
    private static List<object?[]> Rows(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Turns events into one line each, with id, time, parameter types and warnings, so that a
    /// single string comparison covers content and order and a failure shows the differing text.
    /// </summary>
    private static string Dump(List<AnalyticsStoreReport.StoredEvent> events) =>
        string.Join("\n", events.Select(e => $"{e.Id} {e.TimeUtc} {e.Session} {e.Source} {e.Name} " +
                                             string.Join(",", e.Parameters.Select(p => $"{p.Name}:{p.Type}:{p.Value}")) + " " + string.Join(";", e.Warnings)));

    [Fact]
    public void Opening_an_old_store_keeps_every_event_and_works_out_its_export_columns()
    {
        // Two copies are made: one is read as the reference, the other is upgraded.
        using var original = CopyOfFixture();
        using var folder = CopyOfFixture();
        var before = AnalyticsStoreReport.ReadEvents(original.Path);
        Assert.Equal(238, before.Count);

        // TryOpen performs the upgrade. The store is disposed at the end of this statement, before
        // the file is read again.
        using (var store = new AnalyticsStore(folder.Path, context: new AnalyticsContext { Session = _ => Machine }))
            Assert.True(store.TryOpen());

        Assert.Equal(Dump(before), Dump(AnalyticsStoreReport.ReadEvents(folder.Path)));
        using var c = Open(folder.Path);
        Assert.Equal(AnalyticsStoreSchema.Current, AnalyticsStoreSchema.Version(c));
        // Times in microseconds from the stored texts; the previous time is the last event of the same name and source.
        var times = Rows(c, "SELECT id, time_utc, time_micros, previous_micros, source, name FROM events ORDER BY id");
        // Recomputes previous_micros independently: the last time seen for each source and name.
        // The first event of a pair has no entry, so null is expected for it.
        var last = new Dictionary<string, long>();
        foreach (var row in times)
        {
            // Despite its name this holds a DateTime; EventFactsTracker.Micros makes the number
            // from it. RoundtripKind keeps the zone given in the text, so the conversion to UTC
            // does not shift a time that is UTC already.
            var micros = DateTime.Parse((string)row[1]!, null, System.Globalization.DateTimeStyles.RoundtripKind).ToUniversalTime();
            Assert.Equal(EventFactsTracker.Micros(micros), (long)row[2]!);
            var key = row[4] + "/" + row[5];
            Assert.Equal(last.TryGetValue(key, out var p) ? p : null, (long?)row[3]);
            last[key] = (long)row[2]!;
        }
        // Revenue so far: the sum of the USD revenue events up to each event; old sessions take this machine's facts.
        var revenue = Rows(c, "SELECT value_in_usd, ltv_revenue FROM events WHERE source = 'analytics' ORDER BY id");
        var sum = 0.0;
        foreach (var row in revenue)
        {
            // A row without a dollar value adds nothing to the sum.
            sum += row[0] as double? ?? 0;
            // Rows may have no running total, and those are skipped. The comparison is to 9
            // decimals because sums of doubles can differ in their last digits.
            if (row[1] != null) Assert.Equal(sum, (double)row[1]!, 9);
        }
        // The loop above would also pass if no row had revenue; a positive sum and exactly 18
        // valued rows rule that out.
        Assert.True(sum > 0);
        Assert.Equal(18, revenue.Count(r => r[0] != null));
        // The first three values come from Machine. The fourth is not among its facts and must be
        // the same in every session.
        Assert.All(Rows(c, "SELECT os, app_version, stream_id, user_pseudo_id FROM sessions"), r =>
            Assert.Equal(["Linux", "2.3.4", "stream-1", "u9CxusekW8Vmsc_sujUf2j"], r));
        // Attribution copies keep no user or revenue columns: they are not the warehouse's events.
        Assert.Empty(Rows(c, "SELECT id FROM events WHERE source <> 'analytics' AND (user_id IS NOT NULL OR ltv_revenue IS NOT NULL)"));
    }

    /// <summary>
    /// The numbers are positions in the sequence of upgrade steps. Each must be within the number
    /// of steps the upgrade reports, or nothing is thrown and Assert.Throws fails.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(34)]
    public void A_failure_at_any_step_of_the_upgrade_leaves_the_old_store_whole(int failAt)
    {
        using var original = CopyOfFixture();
        using var folder = CopyOfFixture();
        using (var c = Open(folder.Path))
        {
            var steps = 0;
            // Upgrade calls this back at each step, so with failAt = 12 eleven calls return and
            // the twelfth throws out of the upgrade.
            Assert.Throws<IOException>(() => AnalyticsStoreSchema.Upgrade(c, Machine, _ =>
            {
                if (++steps == failAt) throw new IOException("killed");
            }));
            // Checked on the connection that failed, where uncommitted changes would still be
            // visible. The upgrade must therefore have rolled back by the time the exception
            // arrives, and not rely on the connection being closed.
            Assert.Equal(0, AnalyticsStoreSchema.Version(c));
            Assert.Empty(Rows(c, "SELECT name FROM pragma_table_info('events') WHERE name = 'time_micros'"));
        }
        Assert.Equal(Dump(AnalyticsStoreReport.ReadEvents(original.Path)), Dump(AnalyticsStoreReport.ReadEvents(folder.Path)));

        // The next opening upgrades it.
        using (var c = Open(folder.Path)) Assert.True(AnalyticsStoreSchema.Upgrade(c, Machine));
        using (var c = Open(folder.Path)) Assert.Equal(AnalyticsStoreSchema.Current, AnalyticsStoreSchema.Version(c));
    }

    /// <summary>
    /// Unlike a thrown exception, a kill leaves no chance for rollback code to run. What protects
    /// the data here is SQLite ignoring uncommitted journal content at the next opening.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(34)]
    public void A_process_killed_during_the_upgrade_leaves_the_old_store_and_the_next_opening_upgrades_it(int killAt)
    {
        using var original = CopyOfFixture();
        using var folder = CopyOfFixture();
        var path = Path.Combine(folder.Path, AnalyticsStore.FileName);
        // A separate process runs the upgrade on the copied file and reports when it has reached
        // step killAt.
        using (var probe = ChildProcess.Start("BlockPuzzle.StoreProbe.dll", "upgrade", path, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            // Blocks until the child has reached the step. If the child exits early, ReadLine
            // returns null and the assert fails instead of the test hanging.
            Assert.Equal("at step", probe.StandardOutput.ReadLine());
            // Its uncommitted pages are in the journal by now: what a kill leaves behind.
            Assert.True(new FileInfo(path + "-wal").Length > 0);
            probe.Kill();
            // Kill only requests the end of the process; its file locks are certain to be gone
            // once it has exited.
            probe.WaitForExit();
        }

        // Version 0 after the kill shows that none of the half-done upgrade was committed.
        using (var c = Open(folder.Path)) Assert.Equal(0, AnalyticsStoreSchema.Version(c));
        var before = Dump(AnalyticsStoreReport.ReadEvents(original.Path));
        Assert.Equal(before, Dump(AnalyticsStoreReport.ReadEvents(folder.Path)));
        // This time the upgrade runs through AnalyticsStore itself, the way an ordinary opening
        // does it.
        using (var store = new AnalyticsStore(folder.Path, context: new AnalyticsContext { Session = _ => Machine })) Assert.True(store.TryOpen());
        using (var c = Open(folder.Path)) Assert.Equal(AnalyticsStoreSchema.Current, AnalyticsStoreSchema.Version(c));
        Assert.Equal(before, Dump(AnalyticsStoreReport.ReadEvents(folder.Path)));
    }

    [Fact]
    public void A_new_event_keeps_previous_time_engagement_user_properties_revenue_and_consent_as_they_stood()
    {
        using var folder = new TestFolder();
        var now = new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc);
        var foreground = 100.0;
        var privacy = PrivacyState.Unknown;
        // The lambdas read the local variables at call time, so changing now, foreground or
        // privacy between two events alters only the facts of the later one.
        var context = new AnalyticsContext { ForegroundSeconds = () => foreground, Privacy = () => privacy, Session = _ => Machine };
        using (var store = new AnalyticsStore(folder.Path, () => now, context: context))
        {
            var analytics = new LocalAnalyticsService(store, null);
            analytics.SetUserProperty("level", "1");
            analytics.LogEvent("level_start", [new AnalyticsParameter("level", "1")]);
            now = now.AddSeconds(2);
            // 1.5 more foreground seconds before the next event give it an engagement_msec of
            // 1500; the later 0.25 gives 250.
            foreground += 1.5;
            analytics.SetUserId("user-7");
            analytics.SetUserProperty("level", "2");
            privacy = new PrivacyState(true, false);
            analytics.LogEvent("paid_ad_impression", [new AnalyticsParameter("value", 0.25), new AnalyticsParameter("currency", "USD")]);
            now = now.AddSeconds(3);
            foreground += 0.25;
            analytics.LogEvent("paid_ad_impression", [new AnalyticsParameter("value", 0.5), new AnalyticsParameter("currency", "EUR")]);
            // Logged with neither clock nor foreground time moved since the event before, so its
            // engagement is 0, while its previous time is the first level_start at t0.
            analytics.LogEvent("level_start", [new AnalyticsParameter("level", "2")]);
        }

        using var c = Open(folder.Path);
        var t0 = EventFactsTracker.Micros(new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc));
        var rows = Rows(c, """
            SELECT name, time_micros, previous_micros, engagement_msec, user_id, properties_at, ltv_revenue, ltv_currency,
                   analytics_storage, ads_storage, value_in_usd
            FROM events ORDER BY id
            """);
        // properties_at is 1, the id of the latest user property change when the event was logged.
        // The storage columns are null because privacy was still Unknown.
        Assert.Equal(new object?[] { "level_start", t0, null, 0L, null, 1L, null, null, null, null, null }, rows[0]);
        // Now properties_at is 2, after level changed to "2", and PrivacyState(true, false) is
        // stored as 1 and 0. previous_micros is null because this name had not been logged before.
        Assert.Equal(new object?[] { "paid_ad_impression", t0 + 2_000_000, null, 1500L, "user-7", 2L, 0.25, "USD", 1L, 0L, 0.25 }, rows[1]);
        // Another currency has no rate here: no value in dollars, the total unchanged.
        Assert.Equal(new object?[] { "paid_ad_impression", t0 + 5_000_000, t0 + 2_000_000, 250L, "user-7", 2L, 0.25, "USD", 1L, 0L, null }, rows[2]);
        Assert.Equal(new object?[] { "level_start", t0 + 5_000_000, t0, 0L, "user-7", 2L, 0.25, "USD", 1L, 0L, null }, rows[3]);
        // The changes table keeps both values of level, so an older event can still be matched
        // with the value that held at its time.
        Assert.Equal(new object?[] { 1L, "level", "1", 2L, "level", "2" },
            Rows(c, "SELECT id, name, value FROM user_property_changes ORDER BY id").SelectMany(r => r).ToArray());
    }

    [Fact]
    public void Ad_revenue_in_dollars_and_its_running_total_come_exactly_from_the_whole_micros()
    {
        using var folder = new TestFolder();
        long[] micros = [498, 1234, 322151, 1000];
        using (var store = new AnalyticsStore(folder.Path, context: new AnalyticsContext { Session = _ => Machine }))
        {
            var analytics = new LocalAnalyticsService(store, null);
            // The value parameter is passed through float and so carries rounding error, while
            // valuemicros is whole. The exact comparisons below hold only if the dollars are
            // derived from valuemicros.
            foreach (var m in micros)
                analytics.LogEvent("paid_ad_impression", [new AnalyticsParameter("valuemicros", (double)m),
                    new AnalyticsParameter("value", (double)(float)(m / 1_000_000d)), new AnalyticsParameter("currency", "USD")]);
        }

        using var c = Open(folder.Path);
        var rows = Rows(c, "SELECT value_in_usd, ltv_revenue FROM events WHERE name = 'paid_ad_impression' ORDER BY id");
        Assert.Equal([0.000498, 0.001234, 0.322151, 0.001], rows.Select(r => (double)r[0]!));
        // The totals in micros are 498, 498 + 1234 = 1732, 323883 and 324883, each divided by a
        // million. No tolerance is given, so adding up the dollar doubles instead could miss in
        // the last digit.
        Assert.Equal([0.000498, 0.001732, 0.323883, 0.324883], rows.Select(r => (double)r[1]!));
    }
}
