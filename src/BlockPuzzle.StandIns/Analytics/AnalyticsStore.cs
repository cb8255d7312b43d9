using System.Globalization;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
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
/// data folder. One connection, guarded by a lock, so posts from any thread land whole and in order.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Events between two background prunes while the app runs.</summary>
    private const int PruneEvery = 10_000;

    /// <summary>Events deleted per step of a prune, so that posts wait at most one step.</summary>
    private const int PruneStep = 5_000;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private SqliteConnection? _connection;
    private bool _openFailed;
    private int _addedSincePrune;

    public AnalyticsStore(string dataDirectory, Func<DateTime>? utcNow = null, AnalyticsRetention? retention = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Retention = retention ?? AnalyticsRetention.Default;
    }

    public AnalyticsRetention Retention { get; }

    /// <summary>The prune running in the background, for a caller that must see it done.</summary>
    public Task Pruning { get; private set; } = Task.CompletedTask;

    public string FilePath => _path;

    /// <summary>This run's session number; 0 until the store is open.</summary>
    public long SessionId { get; private set; }

    /// <summary>Opens (and creates) the store once; false, with a log line, when it cannot.</summary>
    public bool TryOpen()
    {
        lock (_gate)
        {
            if (_connection != null) return true;
            if (_openFailed) return false;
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
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "INSERT INTO sessions(started_utc) VALUES ($t); SELECT last_insert_rowid();";
                    cmd.Parameters.AddWithValue("$t", Stamp());
                    SessionId = (long)cmd.ExecuteScalar()!;
                }
                _connection = c;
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
                CreateSchema(c);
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

    private void MoveAside(string problem)
    {
        var aside = $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture)}";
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
            lock (_gate)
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
                        """;
                    cmd.Parameters.AddWithValue("$n", step);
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
        lock (_gate)
        {
            if (_connection != null)
            {
                try
                {
                    using var cmd = _connection.CreateCommand();
                    cmd.CommandText = "DELETE FROM log_lines WHERE id <= (SELECT id FROM log_lines ORDER BY id DESC LIMIT 1 OFFSET $n)";
                    cmd.Parameters.AddWithValue("$n", Retention.MaxEvents);
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    Log.Error("analytics store: pruning log lines failed: " + e.Message);
                }
            }
        }
        if (removed > 0)
            Log.Info($"analytics store: removed the {removed} oldest events to stay within {Retention} ({kept} kept)");
        return removed;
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
        cmd.CommandText = """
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

    private string Stamp() => _utcNow().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private bool Run(Action<SqliteConnection> work)
    {
        if (!TryOpen()) return false;
        lock (_gate)
        {
            if (_connection == null) return false;
            try
            {
                work(_connection);
                return true;
            }
            catch (SqliteException e)
            {
                Log.Error("analytics store write failed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Keeps one event with its parameters in order, and the collection rules it breaks, in one transaction.</summary>
    public bool AddEvent(string source, string name, IReadOnlyList<AnalyticsParameter> parameters, IReadOnlyList<string>? warnings = null) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        long id;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO events(time_utc, session, source, name) VALUES ($t, $s, $src, $n); SELECT last_insert_rowid();";
            cmd.Parameters.AddWithValue("$t", Stamp());
            cmd.Parameters.AddWithValue("$s", SessionId);
            cmd.Parameters.AddWithValue("$src", source);
            cmd.Parameters.AddWithValue("$n", name);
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
            for (var i = 0; i < parameters.Count; i++)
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
        if (warnings is { Count: > 0 })
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO event_warnings(event_id, position, message) VALUES ($e, $p, $m)";
            cmd.Parameters.AddWithValue("$e", id);
            var pp = cmd.Parameters.Add("$p", SqliteType.Integer);
            var pm = cmd.Parameters.Add("$m", SqliteType.Text);
            for (var i = 0; i < warnings.Count; i++)
            {
                pp.Value = i;
                pm.Value = warnings[i];
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
        if (++_addedSincePrune >= PruneEvery)
        {
            _addedSincePrune = 0;
            if (Pruning.IsCompleted) Pruning = Task.Run(Prune);
        }
    });

    internal static string TypeName(AnalyticsValueKind kind) => kind switch
    {
        AnalyticsValueKind.Long => "int",
        AnalyticsValueKind.Double => "double",
        _ => "text",
    };

    /// <summary>Keeps the last value of a user property (null removes it).</summary>
    public bool SetUserProperty(string name, string? value) => Run(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO user_properties(name, value, time_utc) VALUES ($n, $v, $t) ON CONFLICT(name) DO UPDATE SET value = excluded.value, time_utc = excluded.time_utc";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$v", (object?)value ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$t", Stamp());
        cmd.ExecuteNonQuery();
    });

    /// <summary>How many user properties are set under names other than <paramref name="name"/>; 0 when the store cannot be read.</summary>
    public int CountUserPropertiesOtherThan(string name)
    {
        var count = 0;
        Run(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM user_properties WHERE name <> $n AND value IS NOT NULL";
            cmd.Parameters.AddWithValue("$n", name);
            count = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        });
        return count;
    }

    /// <summary>Keeps the last id of a kind ("analytics", "crash", "attribution_customer", ...).</summary>
    public bool SetUserId(string kind, string value) => Run(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO user_ids(kind, value, time_utc) VALUES ($k, $v, $t) ON CONFLICT(kind) DO UPDATE SET value = excluded.value, time_utc = excluded.time_utc";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$v", value ?? "");
        cmd.Parameters.AddWithValue("$t", Stamp());
        cmd.ExecuteNonQuery();
    });

    public bool AddLogLine(string source, string kind, string message) => Run(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO log_lines(time_utc, session, source, kind, message) VALUES ($t, $s, $src, $k, $m)";
        cmd.Parameters.AddWithValue("$t", Stamp());
        cmd.Parameters.AddWithValue("$s", SessionId);
        cmd.Parameters.AddWithValue("$src", source);
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$m", message ?? "");
        cmd.ExecuteNonQuery();
    });

    /// <summary>The kept value of a state key, or the value <paramref name="make"/> gives, kept from then on.</summary>
    public string? GetOrMakeState(string key, Func<string> make)
    {
        string? result = null;
        Run(c =>
        {
            using (var read = c.CreateCommand())
            {
                read.CommandText = "SELECT value FROM state WHERE key = $k";
                read.Parameters.AddWithValue("$k", key);
                result = read.ExecuteScalar() as string;
            }
            if (result != null) return;
            result = make();
            using var write = c.CreateCommand();
            write.CommandText = "INSERT INTO state(key, value) VALUES ($k, $v)";
            write.Parameters.AddWithValue("$k", key);
            write.Parameters.AddWithValue("$v", result);
            write.ExecuteNonQuery();
        });
        return result;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }
}
