using System.Globalization;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// The event store's columns for the analytics export, and the upgrade of a store kept before them.
/// The version is the file's user_version: 0 for a store without these columns, <see cref="Current"/> with them.
/// </summary>
public static class AnalyticsStoreSchema
{
    /// <summary>The version this code reads and writes.</summary>
    public const int Current = 2;

    /// <summary>Each event's export columns (all may be null in a store upgraded from before them).</summary>
    private static readonly string[] EventColumns =
    [
        "time_micros INTEGER", "previous_micros INTEGER", "engagement_msec INTEGER", "user_id TEXT",
        "properties_at INTEGER", "ltv_revenue REAL", "ltv_currency TEXT", "analytics_storage INTEGER",
        "ads_storage INTEGER", "value_in_usd REAL",
    ];

    /// <summary>Each session's: its start, the installation, the device and the app.</summary>
    private static readonly string[] SessionColumns =
    [
        "started_micros INTEGER", "user_pseudo_id TEXT", "os TEXT", "os_version TEXT", "language TEXT",
        "time_zone_offset_seconds INTEGER", "country TEXT", "app_id TEXT", "app_version TEXT", "install_source TEXT",
        "platform TEXT", "stream_id TEXT",
    ];

    /// <summary>A stored "yyyy-MM-ddTHH:mm:ss.fffZ" text as microseconds since 1970 (whole milliseconds).</summary>
    private static string MicrosOf(string column) =>
        $"(CAST(strftime('%s', {column}) AS INTEGER) * 1000000 + CAST(substr({column}, 21, 3) AS INTEGER) * 1000)";

    public static int Version(SqliteConnection c, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Brings a store (its base tables made) to <see cref="Current"/> in one transaction, so a kill on the
    /// way leaves the old store whole. What an old store never kept is worked out from what it did keep:
    /// times from the stored texts, the previous time of each event's name, the user id and properties by
    /// their set times, revenue so far from the revenue events; the device and app are this machine's,
    /// engagement and the consent answer unknown. False when the store is of a newer version than this code.
    /// </summary>
    public static bool Upgrade(SqliteConnection c, SessionFacts machine, Action<string>? step = null)
    {
        var version = Version(c);
        if (version == Current) return true;
        if (version > Current)
        {
            Log.Warning($"analytics store is of version {version}, newer than this build's {Current}: new events are kept without the export's columns");
            return false;
        }
        long events;
        using var tx = c.BeginTransaction();
        {
            void Exec(string sql, params (string name, object? value)[] values)
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = sql;
                foreach (var (n, v) in values) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
                cmd.ExecuteNonQuery();
                step?.Invoke(sql);
            }

            foreach (var column in EventColumns) Exec("ALTER TABLE events ADD COLUMN " + column);
            foreach (var column in SessionColumns) Exec("ALTER TABLE sessions ADD COLUMN " + column);
            Exec("""
                CREATE TABLE user_property_changes (
                    id INTEGER PRIMARY KEY, name TEXT NOT NULL, value TEXT, time_micros INTEGER NOT NULL)
                """);
            Exec($"UPDATE sessions SET started_micros = {MicrosOf("started_utc")}, user_pseudo_id = (SELECT value FROM state WHERE key = 'installation_id'), " +
                 "os = $os, os_version = $osv, language = $lang, time_zone_offset_seconds = $tz, country = $country, " +
                 "app_id = $app, app_version = $ver, install_source = $src, platform = $platform, stream_id = $stream",
                ("$os", machine.OperatingSystem), ("$osv", machine.OperatingSystemVersion), ("$lang", machine.Language),
                ("$tz", machine.TimeZoneOffsetSeconds), ("$country", machine.Country), ("$app", machine.AppId),
                ("$ver", machine.AppVersion), ("$src", machine.InstallSource), ("$platform", machine.Platform), ("$stream", machine.StreamId));
            Exec($"UPDATE events SET time_micros = {MicrosOf("time_utc")}");
            Exec("""
                UPDATE events SET previous_micros = p.prev
                FROM (SELECT id, lag(time_micros) OVER (PARTITION BY source, name ORDER BY id) AS prev FROM events) AS p
                WHERE events.id = p.id AND p.prev IS NOT NULL
                """);
            // Only the last value of each property was kept: it holds from its set time on.
            Exec($"INSERT INTO user_property_changes(name, value, time_micros) SELECT name, value, {MicrosOf("time_utc")} FROM user_properties ORDER BY time_utc, name");
            Exec("""
                UPDATE events SET properties_at = coalesce((SELECT max(id) FROM user_property_changes u WHERE u.time_micros <= events.time_micros), 0)
                """);
            Exec($"""
                UPDATE events SET user_id = (SELECT value FROM user_ids WHERE kind = 'analytics' AND {MicrosOf("time_utc")} <= events.time_micros)
                WHERE source = 'analytics'
                """);
            Exec("""
                UPDATE events SET value_in_usd = v.value
                FROM (SELECT e.id, coalesce(pv.real_value, pv.int_value) AS value
                      FROM events e
                      JOIN event_params pv ON pv.event_id = e.id AND pv.name = 'value' AND pv.type IN ('double', 'int')
                      JOIN event_params pc ON pc.event_id = e.id AND pc.name = 'currency' AND pc.text_value = 'USD'
                      WHERE e.source = 'analytics') AS v
                WHERE events.id = v.id AND v.value IS NOT NULL
                """);
            Exec("""
                UPDATE events SET ltv_revenue = l.total, ltv_currency = 'USD'
                FROM (SELECT id, sum(value_in_usd) OVER (ORDER BY id) AS total,
                             count(value_in_usd) OVER (ORDER BY id) AS seen
                      FROM events WHERE source = 'analytics') AS l
                WHERE events.id = l.id AND l.seen > 0
                """);
            Exec("INSERT OR IGNORE INTO state(key, value) SELECT $k, CAST(sum(value_in_usd) AS TEXT) FROM events WHERE value_in_usd IS NOT NULL HAVING count(*) > 0",
                ("$k", EventFactsTracker.LtvKey));
            Exec("INSERT OR IGNORE INTO state(key, value) SELECT $k, CAST(min(started_micros) AS TEXT) FROM sessions HAVING count(*) > 0",
                ("$k", EventFactsTracker.FirstTouchKey));
            Exec($"PRAGMA user_version = {Current}");
            using var count = c.CreateCommand();
            count.Transaction = tx;
            count.CommandText = "SELECT count(*) FROM events";
            events = (long)count.ExecuteScalar()!;
            tx.Commit();
        }
        if (version == 0 && events > 0) Log.Info($"analytics store: {events} events given the export's columns");
        return true;
    }
}
