using BlockPuzzle.Engine.Timing;
using System.Globalization;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>Where a stored row came from.</summary>
public static class StoreSource
{
    public const string Analytics = "analytics";
    public const string Attribution = "attribution";
    public const string Crash = "crash";
    public const string Social = "social";
}

/// <summary>
/// The local event store behind the analytics, attribution and social stand-ins: analytics.db in the
/// data folder. Posts from any thread are queued in order and written by the store's writer thread,
/// every post queued within a quarter second in one transaction (a post lands whole or not at all),
/// waiting for the disk as <see cref="WalSync"/> says; <see cref="Flush"/> (on the way to the
/// background, at quit) and closing write them at once and wait until every post is on the disk. What
/// the stand-ins read back (user properties, kept state) is kept in memory as well, so a read answers
/// at once and sees every post made before it.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Events between two background prunes while the app runs.</summary>
    private const int PruneEvery = 10_000;

    /// <summary>Events deleted per step of a prune, so that writes wait at most one step.</summary>
    private const int PruneStep = 5_000;

    /// <summary>
    /// The file's page, chosen for both costs measured by the bench's <c>game disk</c>: the bytes an
    /// event takes in the file, and the bytes a flush writes (it rewrites the last page of each table
    /// and index it touches). Measured at 512, 1024, 2048 and 4096 bytes: 362, 342, 332 and 333 bytes
    /// in use per event, and 2.5, 3.5, 5.2 and 8.4 KiB written per event kept at a player's pace. Room
    /// per event hardly depends on the page; what is written does.
    /// </summary>
    public const int PageSize = 512;

    /// <summary>Free pages given back to the file system per step after a prune, so that writes wait at most one step.</summary>
    private const int VacuumStep = 4_096;

    // _gate guards the queue and the copies in memory; _dbGate the connection. Never _gate inside _dbGate.
    private readonly object _gate = new();
    private readonly object _dbGate = new();
    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private readonly BackgroundWriter _writer;
    private readonly WalSync _sync = new();
    private List<Action<SqliteConnection, SqliteTransaction>> _queued = new();
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _state = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private bool _openFailed;
    private volatile bool _closed;
    // Read without a lock: a post must not wait for the writer's commit, which holds _dbGate.
    private volatile bool _open;
    private int _addedSincePrune;
    private readonly AnalyticsContext _context;
    private readonly EventFactsTracker _facts = new();

    public AnalyticsStore(string dataDirectory, Func<DateTime>? utcNow = null, AnalyticsRetention? retention = null, AnalyticsContext? context = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _utcNow = utcNow ?? (static () => SystemClock.WallUtc);
        Retention = retention ?? AnalyticsRetention.Default;
        _context = context ?? AnalyticsContext.None;
        _writer = new BackgroundWriter("analytics", durable => WriteQueued(durable));
    }

    public AnalyticsRetention Retention { get; }

    /// <summary>The prune running in the background, for a caller that must see it done.</summary>
    public Task Pruning { get; private set; } = Task.CompletedTask;

    public string FilePath => _path;

    /// <summary>This run's session number; 0 until the store is open.</summary>
    public long SessionId { get; private set; }

    /// <summary>Opens the store on a worker, so that the first post or read on the main thread finds it open (or waits only for the rest of the opening).</summary>
    public Task<bool> OpenAhead() => Task.Run(() => TryOpen(ahead: true));

    /// <summary>Opens (and creates) the store once; false, with a log line, when it cannot.</summary>
    public bool TryOpen() => TryOpen(ahead: false);

    private bool TryOpen(bool ahead)
    {
        if (_open) return true;
        lock (_gate)
            lock (_dbGate)
            {
                if (_connection != null) return true;
                if (_openFailed) return false;
                // Closed before the worker got here: nothing wants the store any more.
                if (ahead && _closed) return false;
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
                    foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" })
                        if (!DataFile.IsUsable(file, out var refused)) throw new IOException(refused);
                    if (OpenChecked(out var problem) is not { } c)
                    {
                        // A damaged store is set aside whole (for a look later) and a new one takes its place.
                        MoveAside(problem);
                        c = OpenChecked(out problem) ?? throw new IOException(problem);
                    }
                    SessionId = StartSession(c);
                    _facts.Load(c, _context);
                    Load(c, "SELECT name, value FROM user_properties WHERE value IS NOT NULL", _userProperties);
                    Load(c, "SELECT key, value FROM state", _state);
                    _sync.Opened(c);
                    _connection = c;
                    _open = true;
                    Pruning = Task.Run(Prune);
                    return true;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    _openFailed = true;
                    Log.Error($"analytics store '{_path}' cannot be opened: {e.Message}");
                    return false;
                }
            }
    }

    private static void Load(SqliteConnection c, string sql, Dictionary<string, string> into)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) into[r.GetString(0)] = r.GetString(1);
    }

    /// <summary>The open, checked store with its tables; null with the reason when the file is not a readable database.</summary>
    private SqliteConnection? OpenChecked(out string problem)
    {
        problem = "";
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") problem = $"quick_check says '{verdict}'";
            }
            if (problem.Length == 0)
            {
                RebuildForPages(c);
                CreateSchema(c);
                if (!AnalyticsStoreSchema.Upgrade(c, SessionFactsNow())) throw new IOException("the store was written by a newer version of the game");
                return c;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
        }
        catch
        {
            c.Dispose();
            throw;
        }
        c.Dispose();
        return null;
    }

    private SessionFacts SessionFactsNow() => (_context.Session ?? (t => SessionFacts.OfThisMachine(t)))(_utcNow());

    /// <summary>This run's session row, with the device and app it runs on; the installation's first touch kept once.</summary>
    private long StartSession(SqliteConnection c)
    {
        var now = _utcNow();
        var micros = EventFactsTracker.Micros(now);
        var f = SessionFactsNow();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT OR IGNORE INTO state(key, value) VALUES ($fk, $m);
            INSERT INTO sessions(started_utc, started_micros, user_pseudo_id, os, os_version, language, time_zone_offset_seconds,
                                 country, app_id, app_version, install_source, platform, stream_id)
            VALUES ($t, $m, (SELECT value FROM state WHERE key = 'installation_id'), $os, $osv, $lang, $tz, $country, $app, $ver, $src, $platform, $stream);
            SELECT last_insert_rowid();
            """;
        cmd.Parameters.AddWithValue("$fk", EventFactsTracker.FirstTouchKey);
        cmd.Parameters.AddWithValue("$t", Stamp(now));
        cmd.Parameters.AddWithValue("$m", micros);
        cmd.Parameters.AddWithValue("$os", f.OperatingSystem);
        cmd.Parameters.AddWithValue("$osv", f.OperatingSystemVersion);
        cmd.Parameters.AddWithValue("$lang", f.Language);
        cmd.Parameters.AddWithValue("$tz", f.TimeZoneOffsetSeconds);
        cmd.Parameters.AddWithValue("$country", f.Country);
        cmd.Parameters.AddWithValue("$app", f.AppId);
        cmd.Parameters.AddWithValue("$ver", f.AppVersion);
        cmd.Parameters.AddWithValue("$src", f.InstallSource);
        cmd.Parameters.AddWithValue("$platform", f.Platform);
        cmd.Parameters.AddWithValue("$stream", f.StreamId);
        return (long)cmd.ExecuteScalar()!;
    }

    private void MoveAside(string problem)
    {
        var aside = $"{_path}.corrupt-{_utcNow().ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture)}";
        File.Move(_path, aside);
        // The journal belongs to the bad file: replayed into the new one it would damage it again.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
        Log.Error($"analytics store '{_path}' is not a readable database ({problem}); moved aside to '{Path.GetFileName(aside)}' and a new one started");
    }

    /// <summary>
    /// Deletes the oldest events (with their parameters and warnings) past the retention limit, and
    /// log lines past the same count, a step at a time; one log line when anything went. The number of events deleted.
    /// </summary>
    public long Prune()
    {
        long removed = 0, kept = 0;
        while (true)
        {
            lock (_dbGate)
            {
                if (_connection == null) break;
                try
                {
                    var (count, used) = (Scalar(_connection, "SELECT count(*) FROM events"), UsedBytes(_connection));
                    var keep = Math.Min(count, Retention.MaxEvents);
                    // Over the size: keep what fits in nine tenths of it, at the mean event size, to leave room to grow.
                    if (used > Retention.MaxBytes && count > 0) keep = Math.Min(keep, (long)(count * (Retention.MaxBytes * 0.9 / used)));
                    kept = keep;
                    if (keep >= count) break;
                    var step = Math.Min(count - keep, PruneStep);
                    using var tx = _connection.BeginTransaction();
                    using var cmd = _connection.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = """
                        CREATE TEMP TABLE IF NOT EXISTS pruned(id INTEGER PRIMARY KEY);
                        DELETE FROM pruned;
                        INSERT INTO pruned SELECT id FROM events ORDER BY id LIMIT $n;
                        DELETE FROM event_params WHERE event_id IN pruned;
                        DELETE FROM event_warnings WHERE event_id IN pruned;
                        DELETE FROM events WHERE id IN pruned;
                        DELETE FROM user_property_changes WHERE id < (SELECT min(properties_at) FROM events)
                            AND id NOT IN (SELECT max(id) FROM user_property_changes WHERE id <= (SELECT min(properties_at) FROM events) GROUP BY name);
                        DELETE FROM log_lines WHERE id <= (SELECT id FROM log_lines ORDER BY id DESC LIMIT 1 OFFSET $keep);
                        """;
                    cmd.Parameters.AddWithValue("$n", step);
                    cmd.Parameters.AddWithValue("$keep", Retention.MaxEvents);
                    cmd.ExecuteNonQuery();
                    tx.Commit();
                    removed += step;
                }
                catch (SqliteException e)
                {
                    Log.Error("analytics store: pruning failed: " + e.Message);
                    break;
                }
            }
        }
        if (removed > 0)
        {
            Log.Info($"analytics store: removed the {removed} oldest events to stay within {Retention} ({kept} kept)");
            if (GiveBackFreePages() is var freed and > 0) Log.Info($"analytics store: gave the file system back {freed / 1024} KiB of free pages");
        }
        return removed;
    }

    /// <summary>The pages a prune left free go back to the file system, a step at a time; the bytes given back.</summary>
    private long GiveBackFreePages()
    {
        long freed = 0;
        while (true)
        {
            lock (_dbGate)
            {
                if (_connection == null) break;
                try
                {
                    var free = Scalar(_connection, "PRAGMA freelist_count");
                    // A file from before incremental vacuum keeps its free pages for later writes.
                    if (free == 0 || Scalar(_connection, "PRAGMA auto_vacuum") != IncrementalVacuum) break;
                    var step = Math.Min(free, VacuumStep);
                    using (var cmd = _connection.CreateCommand())
                    {
                        cmd.CommandText = $"PRAGMA incremental_vacuum({step})";
                        cmd.ExecuteNonQuery();
                    }
                    freed += step * Scalar(_connection, "PRAGMA page_size");
                }
                catch (SqliteException e)
                {
                    Log.Warning("analytics store: free pages not given back: " + e.Message);
                    break;
                }
            }
        }
        if (freed > 0)
            lock (_dbGate)
                if (_connection != null)
                    try
                    {
                        // The file itself shrinks when the journal is checkpointed into it.
                        using var cmd = _connection.CreateCommand();
                        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                        cmd.ExecuteNonQuery();
                    }
                    catch (SqliteException e) { Log.Warning("analytics store: checkpoint after giving pages back failed: " + e.Message); }
        return freed;
    }

    private const int IncrementalVacuum = 2;

    /// <summary>
    /// A store kept with other pages, or without incremental vacuum, is rebuilt once with the store's: both
    /// change only outside WAL, by a VACUUM, which is one transaction (a kill leaves the old file). Busy
    /// (another process has it open) it stays as it is for this run.
    /// </summary>
    private void RebuildForPages(SqliteConnection c)
    {
        if (Scalar(c, "PRAGMA page_count") == 0) return;
        if (Scalar(c, "PRAGMA page_size") == PageSize && Scalar(c, "PRAGMA auto_vacuum") == IncrementalVacuum) return;
        void Exec(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        try
        {
            using (var mode = c.CreateCommand())
            {
                mode.CommandText = "PRAGMA journal_mode = DELETE";
                if (!string.Equals(mode.ExecuteScalar() as string, "delete", StringComparison.OrdinalIgnoreCase)) return;
            }
            Exec($"PRAGMA page_size = {PageSize}");
            Exec("PRAGMA auto_vacuum = INCREMENTAL");
            Exec("VACUUM");
            Log.Info($"analytics store '{_path}' rebuilt with {PageSize}-byte pages and incremental vacuum");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            Log.Info($"analytics store '{_path}' keeps its pages for now: {e.Message}");
        }
        finally
        {
            Exec("PRAGMA journal_mode = WAL");
        }
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Bytes of the file in use (free pages are reused by later writes).</summary>
    public static long UsedBytes(SqliteConnection c) =>
        (Scalar(c, "PRAGMA page_count") - Scalar(c, "PRAGMA freelist_count")) * Scalar(c, "PRAGMA page_size");

    private static void CreateSchema(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        // The page and incremental vacuum of a new file (both hold only until its first write; an older file is rebuilt for them).
        cmd.CommandText = $"""
            PRAGMA page_size = {PageSize};
            PRAGMA auto_vacuum = INCREMENTAL;
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS sessions (id INTEGER PRIMARY KEY AUTOINCREMENT, started_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT, time_utc TEXT NOT NULL, session INTEGER NOT NULL,
                source TEXT NOT NULL, name TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS event_params (
                event_id INTEGER NOT NULL REFERENCES events(id), position INTEGER NOT NULL, name TEXT NOT NULL,
                type TEXT NOT NULL, text_value TEXT, int_value INTEGER, real_value REAL,
                PRIMARY KEY (event_id, position));
            CREATE TABLE IF NOT EXISTS event_warnings (
                event_id INTEGER NOT NULL REFERENCES events(id), position INTEGER NOT NULL, message TEXT NOT NULL,
                PRIMARY KEY (event_id, position));
            CREATE TABLE IF NOT EXISTS user_properties (name TEXT PRIMARY KEY, value TEXT, time_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS user_ids (kind TEXT PRIMARY KEY, value TEXT NOT NULL, time_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS state (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS log_lines (
                id INTEGER PRIMARY KEY AUTOINCREMENT, time_utc TEXT NOT NULL, session INTEGER NOT NULL,
                source TEXT NOT NULL, kind TEXT NOT NULL, message TEXT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    private string Stamp() => Stamp(_utcNow());

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>Queues a write for the writer thread; false when the store cannot be opened.</summary>
    private bool Queue(Action<SqliteConnection, SqliteTransaction> work)
    {
        if (!TryOpen()) return false;
        lock (_gate) _queued.Add(work);
        // A post after closing (a late callback) is written where it is made, as the store reopened for it.
        if (_closed) WriteQueued(durable: true);
        else _writer.Changed();
        return true;
    }

    /// <summary>Writes every post queued so far; returns once they and the earlier ones are on disk (or failed and were logged).</summary>
    public void Flush() => _writer.Flush();

    /// <summary>
    /// On the writer thread: the queue in one transaction; when that fails, each post in its own, so
    /// one bad post loses only itself. <paramref name="durable"/>: a flush was asked for, so what is
    /// written is on the disk before it returns.
    /// </summary>
    private void WriteQueued(bool durable)
    {
        List<Action<SqliteConnection, SqliteTransaction>>? batch = null;
        lock (_gate)
        {
            if (_queued.Count > 0)
            {
                batch = _queued;
                _queued = new List<Action<SqliteConnection, SqliteTransaction>>();
            }
        }
        lock (_dbGate)
        {
            if (_connection == null) return;
            if (batch == null)
            {
                if (durable) SyncEarlier(_connection);
                return;
            }
            try
            {
                _sync.Committing(_connection, durable);
            }
            catch (SqliteException e)
            {
                // The batch still goes in, with the disk waited for or not as the connection was.
                Log.Warning("analytics store: could not set how the next commit syncs: " + e.Message);
            }
            if (TryCommit(_connection, batch, out var error))
            {
                _sync.Committed();
                return;
            }
            Log.Warning($"analytics store: a batch of {batch.Count} writes failed ({error}); writing them one by one");
            foreach (var work in batch)
                if (TryCommit(_connection, [work], out error)) _sync.Committed();
                else Log.Error("analytics store write failed: " + error);
        }
    }

    private void SyncEarlier(SqliteConnection c)
    {
        try
        {
            _sync.SyncEarlier(c);
        }
        catch (SqliteException e)
        {
            Log.Error("analytics store could not put its last posts on the disk: " + e.Message);
        }
    }

    private static bool TryCommit(SqliteConnection c, List<Action<SqliteConnection, SqliteTransaction>> batch, out string error)
    {
        error = "";
        try
        {
            using var tx = c.BeginTransaction();
            foreach (var work in batch) work(c, tx);
            tx.Commit();
            return true;
        }
        // The library refuses some values before SQLite sees them (NaN): that post, not its batch, is what fails.
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Keeps one event with its parameters in order, and the collection rules it breaks, in one transaction.</summary>
    public bool AddEvent(string source, string name, IReadOnlyList<AnalyticsParameter> parameters, IReadOnlyList<string>? warnings = null)
    {
        // Taken now: the time of the post, and lists the caller may reuse.
        var now = _utcNow();
        var time = Stamp(now);
        var kept = parameters.ToArray();
        var broken = warnings is { Count: > 0 } ? warnings.ToArray() : null;
        if (!TryOpen()) return false;
        EventFacts facts;
        bool ltvChanged;
        // Worked out in posting order, under the queue's lock, so that each event follows the one before it.
        lock (_gate) facts = _facts.Next(source, name, EventFactsTracker.Micros(now), kept, _context, out ltvChanged);
        var ltv = ltvChanged ? facts.LtvRevenue : null;
        if (!Queue((c, tx) =>
            {
                InsertEvent(c, tx, time, source, name, kept, broken, facts);
                if (ltv is { } total)
                    Exec(c, tx, "INSERT INTO state(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                        ("$k", EventFactsTracker.LtvKey), ("$v", total.ToString("R", CultureInfo.InvariantCulture)));
            })) return false;
        if (Interlocked.Increment(ref _addedSincePrune) % PruneEvery == 0 && Pruning.IsCompleted) Pruning = Task.Run(Prune);
        return true;
    }

    private void InsertEvent(SqliteConnection c, SqliteTransaction tx, string time, string source, string name,
        AnalyticsParameter[] parameters, string[]? warnings, EventFacts facts)
    {
        long id;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO events(time_utc, session, source, name, time_micros, previous_micros, engagement_msec, user_id,
                                   properties_at, ltv_revenue, ltv_currency, analytics_storage, ads_storage, value_in_usd)
                VALUES ($t, $s, $src, $n, $tm, $pm, $em, $uid, $pa, $lr, $lc, $as, $ds, $usd);
                SELECT last_insert_rowid();
                """;
            cmd.Parameters.AddWithValue("$t", time);
            cmd.Parameters.AddWithValue("$s", SessionId);
            cmd.Parameters.AddWithValue("$src", source);
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$tm", facts.TimeMicros);
            cmd.Parameters.AddWithValue("$pm", (object?)facts.PreviousMicros ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$em", (object?)facts.EngagementMsec ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$uid", (object?)facts.UserId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$pa", facts.PropertiesAt);
            cmd.Parameters.AddWithValue("$lr", (object?)facts.LtvRevenue ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$lc", (object?)facts.LtvCurrency ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$as", Flag(facts.Privacy.AnalyticsStorage));
            cmd.Parameters.AddWithValue("$ds", Flag(facts.Privacy.AdsStorage));
            cmd.Parameters.AddWithValue("$usd", (object?)facts.ValueInUsd ?? DBNull.Value);
            id = (long)cmd.ExecuteScalar()!;
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO event_params(event_id, position, name, type, text_value, int_value, real_value) VALUES ($e, $p, $n, $ty, $tv, $iv, $rv)";
            var pe = cmd.Parameters.Add("$e", SqliteType.Integer);
            var pp = cmd.Parameters.Add("$p", SqliteType.Integer);
            var pn = cmd.Parameters.Add("$n", SqliteType.Text);
            var pt = cmd.Parameters.Add("$ty", SqliteType.Text);
            var ptv = cmd.Parameters.Add("$tv", SqliteType.Text);
            var piv = cmd.Parameters.Add("$iv", SqliteType.Integer);
            var prv = cmd.Parameters.Add("$rv", SqliteType.Real);
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                pe.Value = id;
                pp.Value = i;
                pn.Value = p.Name;
                pt.Value = TypeName(p.Kind);
                ptv.Value = p.Kind == AnalyticsValueKind.Text ? p.TextValue : DBNull.Value;
                piv.Value = p.Kind == AnalyticsValueKind.Long ? p.LongValue : DBNull.Value;
                prv.Value = p.Kind == AnalyticsValueKind.Double ? p.DoubleValue : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
        }
        if (warnings is { Length: > 0 })
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO event_warnings(event_id, position, message) VALUES ($e, $p, $m)";
            cmd.Parameters.AddWithValue("$e", id);
            var pp = cmd.Parameters.Add("$p", SqliteType.Integer);
            var pm = cmd.Parameters.Add("$m", SqliteType.Text);
            for (var i = 0; i < warnings.Length; i++)
            {
                pp.Value = i;
                pm.Value = warnings[i];
                cmd.ExecuteNonQuery();
            }
        }
    }

    private static object Flag(bool? value) => value is { } v ? (v ? 1 : 0) : DBNull.Value;

    internal static string TypeName(AnalyticsValueKind kind) => kind switch
    {
        AnalyticsValueKind.Long => "int",
        AnalyticsValueKind.Double => "double",
        _ => "text",
    };

    /// <summary>Keeps the last value of a user property (null removes it).</summary>
    public bool SetUserProperty(string name, string? value)
    {
        var now = _utcNow();
        var time = Stamp(now);
        if (!TryOpen()) return false;
        long change;
        lock (_gate) change = _facts.NextPropertyChange();
        // The change is kept beside the last value, so that each later event knows the properties as they stood.
        if (!Queue((c, tx) =>
            {
                Exec(c, tx, "INSERT INTO user_properties(name, value, time_utc) VALUES ($n, $v, $t) ON CONFLICT(name) DO UPDATE SET value = excluded.value, time_utc = excluded.time_utc",
                    ("$n", name), ("$v", value), ("$t", time));
                Exec(c, tx, "INSERT INTO user_property_changes(id, name, value, time_micros) VALUES ($i, $n, $v, $m)",
                    ("$i", change), ("$n", name), ("$v", value), ("$m", EventFactsTracker.Micros(now)));
            })) return false;
        lock (_gate)
        {
            if (value == null) _userProperties.Remove(name);
            else _userProperties[name] = value;
        }
        return true;
    }

    /// <summary>How many user properties are set under names other than <paramref name="name"/>; 0 when the store cannot be read.</summary>
    public int CountUserPropertiesOtherThan(string name)
    {
        if (!TryOpen()) return 0;
        lock (_gate) return _userProperties.Count - (_userProperties.ContainsKey(name) ? 1 : 0);
    }

    /// <summary>Keeps the last id of a kind ("analytics", "crash", "attribution_customer", ...).</summary>
    public bool SetUserId(string kind, string value)
    {
        var time = Stamp();
        if (kind == "analytics" && TryOpen())
            lock (_gate) _facts.SetUserId(value ?? "");
        return Queue((c, tx) => Exec(c, tx, "INSERT INTO user_ids(kind, value, time_utc) VALUES ($k, $v, $t) ON CONFLICT(kind) DO UPDATE SET value = excluded.value, time_utc = excluded.time_utc",
            ("$k", kind), ("$v", value ?? ""), ("$t", time)));
    }

    public bool AddLogLine(string source, string kind, string message)
    {
        var time = Stamp();
        return Queue((c, tx) => Exec(c, tx, "INSERT INTO log_lines(time_utc, session, source, kind, message) VALUES ($t, $s, $src, $k, $m)",
            ("$t", time), ("$s", SessionId), ("$src", source), ("$k", kind), ("$m", message ?? "")));
    }

    /// <summary>The kept value of a state key; null when none is kept or the store cannot open.</summary>
    public string? GetState(string key)
    {
        if (!TryOpen()) return null;
        lock (_gate) return _state.TryGetValue(key, out var kept) ? kept : null;
    }

    /// <summary>The user properties as they stand now, copied.</summary>
    public IReadOnlyDictionary<string, string> UserPropertiesNow()
    {
        if (!TryOpen()) return new Dictionary<string, string>();
        lock (_gate) return new Dictionary<string, string>(_userProperties, StringComparer.Ordinal);
    }

    /// <summary>The kept value of a state key, or the value <paramref name="make"/> gives, kept from then on.</summary>
    public string? GetOrMakeState(string key, Func<string> make)
    {
        if (!TryOpen()) return null;
        string made;
        lock (_gate)
        {
            if (_state.TryGetValue(key, out var kept)) return kept;
            made = make();
            _state[key] = made;
        }
        Queue((c, tx) => Exec(c, tx, "INSERT INTO state(key, value) VALUES ($k, $v) ON CONFLICT(key) DO NOTHING", ("$k", key), ("$v", made)));
        return made;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Writes what is queued and closes the store.</summary>
    public void Dispose()
    {
        _closed = true;
        _writer.Dispose();
        lock (_dbGate)
        {
            _open = false;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
