using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.Warehouse;

/// <summary>A failure the command line reports in one line, with its exit code.</summary>
public sealed class WarehouseException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Values the export's formats cannot hold (NaN, infinities), written as null.</summary>
public sealed class UnholdableValues
{
    public long Count { get; private set; }

    /// <summary>A double kept without its value (the store cannot keep a NaN) is one as well.</summary>
    internal void Lost() => Count++;

    internal double? Hold(double value)
    {
        if (double.IsFinite(value)) return value;
        Count++;
        return null;
    }
}

/// <summary>
/// The analytics events of an event store as rows of the analytics export, read without changing the
/// store. A store kept before the export's columns is upgraded in a temporary copy, never in place.
/// </summary>
public sealed partial class StoreRows : IDisposable
{
    public const long MicrosPerDay = 86_400_000_000L;

    private readonly SqliteConnection _c;
    private readonly string? _copy;
    private readonly List<(long id, string name, string? value, long micros)> _propertyChanges = new();
    private readonly long? _firstTouch;
    private readonly string? _installationId;

    private StoreRows(SqliteConnection c, string? copy)
    {
        _c = c;
        _copy = copy;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, name, value, time_micros FROM user_property_changes ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) _propertyChanges.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3)));
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM state WHERE key = 'first_touch_micros'";
            if (cmd.ExecuteScalar() is string t && long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) _firstTouch = v;
        }
        // A first session starts before the installation id is made: the id is the installation's, whatever the session kept.
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM state WHERE key = 'installation_id'";
            _installationId = cmd.ExecuteScalar() as string;
        }
    }

    /// <summary>The connection to the store (or its upgraded copy), for the readers of this assembly.</summary>
    internal SqliteConnection Connection => _c;

    /// <summary>Opens the event store of <paramref name="dataDirectory"/>; a missing, unreadable or damaged store is a <see cref="WarehouseException"/>.</summary>
    public static StoreRows Open(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, AnalyticsStore.FileName);
        if (!File.Exists(path)) throw new WarehouseException("no analytics store at " + path);
        SqliteConnection? c = null;
        try
        {
            // Read-write only because a store in WAL mode needs its shared-memory file even to be read; nothing is written.
            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() is not "ok") throw new WarehouseException($"the analytics store {path} is damaged (its check fails)");
            }
            var version = AnalyticsStoreSchema.Version(c);
            if (version > AnalyticsStoreSchema.Current)
                throw new WarehouseException($"the analytics store {path} was written by a newer version of the game (version {version})");
            if (version == AnalyticsStoreSchema.Current) return new StoreRows(c, null);

            // An older store: upgraded in a copy, so that reading it changes nothing.
            var copy = Path.Combine(Path.GetTempPath(), $"blockpuzzle-export-{Guid.NewGuid():N}.db");
            var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            target.Open();
            c.BackupDatabase(target);
            c.Dispose();
            c = target;
            AnalyticsStoreSchema.Upgrade(target, SessionFacts.OfThisMachine(BlockPuzzle.Engine.Timing.SystemClock.WallUtc));
            return new StoreRows(target, copy);
        }
        catch (SqliteException e)
        {
            c?.Dispose();
            throw new WarehouseException($"the analytics store {path} cannot be read: {e.Message}");
        }
        catch
        {
            c?.Dispose();
            throw;
        }
    }

    /// <summary>The UTC days that hold analytics events, from <paramref name="since"/> to <paramref name="until"/> (both included), in order.</summary>
    public List<DateOnly> Days(DateOnly? since = null, DateOnly? until = null)
    {
        var (from, to) = Range(since, until);
        var days = new List<DateOnly>();
        using var cmd = _c.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT time_micros / $d FROM events WHERE source = 'analytics' AND time_micros >= $from AND time_micros < $to ORDER BY 1";
        cmd.Parameters.AddWithValue("$d", MicrosPerDay);
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$to", to);
        using var r = cmd.ExecuteReader();
        while (r.Read()) days.Add(DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(r.GetInt64(0))));
        return days;
    }

    /// <summary>Microseconds from the start of <paramref name="since"/> to the end of <paramref name="until"/>.</summary>
    public static (long from, long to) Range(DateOnly? since, DateOnly? until) =>
        (since is { } s ? DayStart(s) : long.MinValue, until is { } u ? DayStart(u) + MicrosPerDay : long.MaxValue);

    public static long DayStart(DateOnly day) => (day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - DateTime.UnixEpoch).Ticks / 10;

    public static string DayName(DateOnly day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public long CountEvents(DateOnly? since = null, DateOnly? until = null)
    {
        var (from, to) = Range(since, until);
        using var cmd = _c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM events WHERE source = 'analytics' AND time_micros >= $from AND time_micros < $to";
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$to", to);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The analytics events from <paramref name="since"/> to <paramref name="until"/> in the order they were kept.</summary>
    public IEnumerable<ExportRow> Read(DateOnly? since = null, DateOnly? until = null, UnholdableValues? unholdable = null)
    {
        var (from, to) = Range(since, until);
        return Read(from, to, unholdable ?? new UnholdableValues());
    }

    /// <summary>The analytics events with times in [<paramref name="from"/>, <paramref name="to"/>) microseconds, in store order.</summary>
    public IEnumerable<ExportRow> Read(long from, long to, UnholdableValues unholdable)
    {
        using var events = _c.CreateCommand();
        events.CommandText = """
            SELECT e.id, e.time_micros, e.name, e.previous_micros, e.engagement_msec, e.user_id, e.properties_at, e.ltv_revenue,
                   e.ltv_currency, e.analytics_storage, e.ads_storage, e.value_in_usd, e.session,
                   s.started_micros, s.user_pseudo_id, s.os, s.os_version, s.language, s.time_zone_offset_seconds, s.country,
                   s.app_id, s.app_version, s.install_source, s.platform, s.stream_id
            FROM events e LEFT JOIN sessions s ON s.id = e.session
            WHERE e.source = 'analytics' AND e.time_micros >= $from AND e.time_micros < $to
            ORDER BY e.id
            """;
        events.Parameters.AddWithValue("$from", from);
        events.Parameters.AddWithValue("$to", to);
        using var parameters = _c.CreateCommand();
        // Every parameter from the first event's on, in event and position order, read beside the events.
        parameters.CommandText = """
            SELECT event_id, name, type, text_value, int_value, real_value FROM event_params
            WHERE event_id >= (SELECT min(id) FROM events WHERE source = 'analytics' AND time_micros >= $from AND time_micros < $to)
            ORDER BY event_id, position
            """;
        parameters.Parameters.AddWithValue("$from", from);
        parameters.Parameters.AddWithValue("$to", to);
        using var e = events.ExecuteReader();
        using var p = parameters.ExecuteReader();
        var hasParam = p.Read();
        var properties = new PropertySnapshots(_propertyChanges);
        var privacies = new Dictionary<(long?, long?), PrivacyInfo>();
        var sessions = new Dictionary<(long, bool), (Device, Geo, AppInfo)>();
        var dates = new Dictionary<long, string>();
        while (e.Read())
        {
            var id = e.GetInt64(0);
            var row = new ExportRow
            {
                event_timestamp = e.GetInt64(1),
                event_name = e.GetString(2),
                event_previous_timestamp = LongOrNull(e, 3),
                user_id = TextOrNull(e, 5),
                event_value_in_usd = e.IsDBNull(11) ? null : unholdable.Hold(e.GetDouble(11)),
                event_bundle_sequence_id = id,
                user_pseudo_id = TextOrNull(e, 14) ?? _installationId,
                user_first_touch_timestamp = _firstTouch,
                platform = TextOrNull(e, 23),
                stream_id = TextOrNull(e, 24),
            };
            var dayNumber = Math.DivRem(row.event_timestamp.Value, MicrosPerDay, out var rem) - (rem < 0 ? 1 : 0);
            if (!dates.TryGetValue(dayNumber, out var date)) dates[dayNumber] = date = DayName(DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(dayNumber)));
            row.event_date = date;
            while (hasParam && p.GetInt64(0) < id) hasParam = p.Read();
            while (hasParam && p.GetInt64(0) == id)
            {
                row.event_params.Add(Param(p, unholdable));
                hasParam = p.Read();
            }
            // The session and engagement parameters the analytics service adds to every event.
            if (LongOrNull(e, 13) is { } started) row.event_params.Add(IntParam("ga_session_id", started / 1_000_000));
            row.event_params.Add(IntParam("ga_session_number", e.GetInt64(12)));
            if (LongOrNull(e, 4) is { } engagement) row.event_params.Add(IntParam("engagement_time_msec", engagement));

            row.user_properties = properties.At(LongOrNull(e, 6) ?? 0);
            var analytics = LongOrNull(e, 9);
            var ads = LongOrNull(e, 10);
            // The records that repeat are shared between the rows that hold the same ones.
            if (!privacies.TryGetValue((analytics, ads), out var privacy))
                privacies[(analytics, ads)] = privacy = new PrivacyInfo { analytics_storage = YesNo(analytics), ads_storage = YesNo(ads), uses_transient_token = "No" };
            row.privacy_info = privacy;
            row.user_ltv = new UserLtv { revenue = e.IsDBNull(7) ? null : unholdable.Hold(e.GetDouble(7)), currency = TextOrNull(e, 8) };
            var session = e.GetInt64(12);
            if (!sessions.TryGetValue((session, ads == 0), out var facts))
            {
                facts = (new Device
                {
                    category = "desktop",
                    operating_system = TextOrNull(e, 15),
                    operating_system_version = TextOrNull(e, 16),
                    language = TextOrNull(e, 17),
                    // Ads storage refused is the desktop's limited ad tracking.
                    is_limited_ad_tracking = ads == 0 ? "Yes" : "No",
                    time_zone_offset_seconds = LongOrNull(e, 18),
                },
                new Geo { country = TextOrNull(e, 19) ?? "", city = "", continent = "", region = "", sub_continent = "", metro = "" },
                new AppInfo { id = TextOrNull(e, 20), version = TextOrNull(e, 21), install_source = TextOrNull(e, 22) });
                sessions[(session, ads == 0)] = facts;
            }
            (row.device, row.geo, row.app_info) = facts;
            yield return row;
        }
    }

    /// <summary>
    /// What the rows do not hold, by kind: the collection rules the analytics events broke (names and
    /// numbers left out of the kind) and the crash reports, from <paramref name="since"/> to <paramref name="until"/>.
    /// </summary>
    public Dictionary<string, long> Problems(DateOnly? since = null, DateOnly? until = null)
    {
        var (from, to) = Range(since, until);
        var counts = new Dictionary<string, long>();
        using (var cmd = _c.CreateCommand())
        {
            cmd.CommandText = """
                SELECT w.message FROM event_warnings w JOIN events e ON e.id = w.event_id
                WHERE e.source = 'analytics' AND e.time_micros >= $from AND e.time_micros < $to
                """;
            cmd.Parameters.AddWithValue("$from", from);
            cmd.Parameters.AddWithValue("$to", to);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var kind = "rule: " + Numbers().Replace(Quoted().Replace(r.GetString(0), "\"…\""), "#");
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
        }
        using (var cmd = _c.CreateCommand())
        {
            // Stamps are ISO texts: they compare as times.
            cmd.CommandText = "SELECT kind, count(*) FROM log_lines WHERE source = 'crash' AND time_utc >= $from AND time_utc < $to GROUP BY kind";
            cmd.Parameters.AddWithValue("$from", since is { } s ? s.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "");
            // The last day there is has no next day: it runs to the end.
            cmd.Parameters.AddWithValue("$to", until is { } u && u < DateOnly.MaxValue ? u.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "~");
            using var r = cmd.ExecuteReader();
            while (r.Read()) counts["crash report: " + r.GetString(0)] = r.GetInt64(1);
        }
        return counts;
    }

    [GeneratedRegex("\"[^\"]*\"")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"\d+")]
    private static partial Regex Numbers();

    private static EventParam Param(SqliteDataReader p, UnholdableValues unholdable)
    {
        var value = new ParamValue();
        switch (p.GetString(2))
        {
            case "int":
                value.int_value = LongOrNull(p, 4);
                break;
            case "double":
                if (p.IsDBNull(5)) unholdable.Lost();
                else value.double_value = unholdable.Hold(p.GetDouble(5));
                break;
            default:
                value.string_value = TextOrNull(p, 3);
                break;
        }
        return new EventParam { key = p.GetString(1), value = value };
    }

    private static EventParam IntParam(string key, long value) => new() { key = key, value = new ParamValue { int_value = value } };

    private static string? YesNo(long? flag) => flag switch { 1 => "Yes", 0 => "No", _ => null };

    private static long? LongOrNull(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    private static string? TextOrNull(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>The user properties after each change, shared by the events that saw the same ones.</summary>
    private sealed class PropertySnapshots(List<(long id, string name, string? value, long micros)> changes)
    {
        private readonly SortedDictionary<string, (string value, long micros)> _now = new(StringComparer.Ordinal);
        private int _applied;
        private long _at = -1;
        private List<UserProperty> _snapshot = [];

        public List<UserProperty> At(long changeId)
        {
            if (changeId == _at) return _snapshot;
            if (_applied > 0 && changes[_applied - 1].id > changeId)
            {
                _now.Clear();
                _applied = 0;
            }
            while (_applied < changes.Count && changes[_applied].id <= changeId)
            {
                var (_, name, value, micros) = changes[_applied++];
                if (value == null) _now.Remove(name);
                else _now[name] = (value, micros);
            }
            _at = changeId;
            _snapshot = _now.Select(kv => new UserProperty
            {
                key = kv.Key,
                value = new UserPropertyValue { string_value = kv.Value.value, set_timestamp_micros = kv.Value.micros },
            }).ToList();
            return _snapshot;
        }
    }

    public void Dispose()
    {
        _c.Dispose();
        if (_copy == null) return;
        SqliteConnection.ClearAllPools();
        foreach (var f in new[] { _copy, _copy + "-wal", _copy + "-shm" })
            try { File.Delete(f); }
            catch (IOException) { }
    }
}
