using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Prefs;

/// <summary>
/// The preference store in SQLite: "prefs.db" in the data folder, one table
/// <c>prefs(key TEXT PRIMARY KEY, type TEXT, value)</c> with type 'int', 'float' or 'text'.
/// Every write is its own committed transaction on a WAL journal with synchronous=FULL, so it is
/// on disk when the call returns. Reads are served from a copy in memory that is reloaded
/// whenever another connection (another process on the same folder) has committed, so its writes
/// are seen at once. A file that is not a readable database is moved aside
/// ("prefs.db.corrupt-STAMP") and an empty store takes its place; a file that cannot be opened at
/// all leaves the store working in memory for the run. Errors are logged, never thrown.
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long a write waits for another process's write to finish.</summary>
    private const int BusyTimeoutMs = 10_000;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Dictionary<string, (PrefType type, object value)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _set, _delete;

    // "PRAGMA data_version" moves when another connection commits; checked on every read, without allocating.
    private sqlite3_stmt? _version;
    private long _seenVersion = long.MinValue;
    private long _currentVersion;

    public SqlitePrefsStore(string dataDirectory)
    {
        _path = Path.Combine(dataDirectory, FileName);
        lock (_gate) OpenOrRecover();
    }

    public string FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        Lookup(key, PrefType.Int, out var v) ? (int)v! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Lookup(key, PrefType.Float, out var v) ? (float)v! : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Lookup(key, PrefType.Text, out var v) ? (string)v! : defaultValue;

    // SQLite has no NaN: it is kept as NULL and read back as NaN.
    public void SetInt(string key, int value) => Write(key, PrefType.Int, value, (long)value);
    public void SetFloat(string key, float value) => Write(key, PrefType.Float, value, float.IsNaN(value) ? DBNull.Value : (double)value);
    public void SetString(string key, string value) => Write(key, PrefType.Text, value ?? "", value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            Sync();
            return _cache.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Run("deleting", key, () =>
                {
                    _delete!.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }))
                _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Run("deleting", "every key", () => Exec("DELETE FROM prefs"))) _cache.Clear();
        }
    }

    public void Save() { }

    public IReadOnlyList<PrefEntry> List()
    {
        lock (_gate)
        {
            Sync();
            var list = new List<PrefEntry>(_cache.Count);
            foreach (var kv in _cache) list.Add(new PrefEntry(kv.Key, kv.Value.type, PrefFormat.Text(kv.Value.type, kv.Value.value)));
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    // Reading and writing.

    private bool Lookup(string key, PrefType wanted, out object? value)
    {
        lock (_gate)
        {
            Sync();
            if (_cache.TryGetValue(key, out var e) && e.type == wanted)
            {
                value = e.value;
                return true;
            }
            value = null;
            return false;
        }
    }

    private void Write(string key, PrefType type, object value, object stored)
    {
        lock (_gate)
        {
            if (Run("writing", key, () =>
                {
                    _set!.Parameters[0].Value = key;
                    _set.Parameters[1].Value = TypeName(type);
                    _set.Parameters[2].Value = stored;
                    _set.ExecuteNonQuery();
                }))
                _cache[key] = (type, value);
        }
    }

    /// <summary>Reloads the copy when another connection has committed since it was read.</summary>
    private void Sync()
    {
        if (_db == null || IsCopyCurrent()) return;
        Run("reading", "every key", Reload);
    }

    private bool IsCopyCurrent()
    {
        if (_version == null) return false;
        var rc = raw.sqlite3_step(_version);
        _currentVersion = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(_version, 0) : long.MinValue;
        raw.sqlite3_reset(_version);
        // A failure here is met again, and reported, by the reload.
        return rc == raw.SQLITE_ROW && _currentVersion == _seenVersion;
    }

    private void Reload()
    {
        // The version was read before the rows: a commit in between only causes one more reload.
        var version = _currentVersion;
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        _cache.Clear();
        while (r.Read())
        {
            var key = r.GetString(0);
            var typeName = r.IsDBNull(1) ? null : r.GetString(1);
            var stored = r.IsDBNull(2) ? null : r.GetValue(2);
            if (ParseType(typeName) is not { } type)
                Log.Warning($"Preference '{key}' has an unknown type '{typeName}'; it is left out");
            else if (Decode(type, stored) is not { } value)
                Log.Warning($"Preference '{key}' holds a value that is not of its type '{typeName}'; it is left out");
            else
                _cache[key] = (type, value);
        }
        _seenVersion = version;
    }

    /// <summary>
    /// Runs a statement. A database found damaged on the way is moved aside and the statement is
    /// run once more on the fresh store; any other failure is logged. False when it did not run.
    /// </summary>
    private bool Run(string doing, string key, Action statement)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // Without a file the copy in memory is the store.
            if (_db == null) return true;
            try
            {
                statement();
                return true;
            }
            catch (SqliteException e) when (attempt == 0 && IsDamage(e))
            {
                Log.Error($"Preference store damaged while {doing} '{key}' ({e.Message})");
                Close();
                OpenOrRecover();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                Log.Error($"Preference store failed while {doing} '{key}': {e.Message}");
                return false;
            }
        }
        return false;
    }

    // Opening, checking and recovering the file.

    private void OpenOrRecover()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (!TryOpen(out var problem))
            {
                // Only one process moves the file, and only after seeing it bad itself.
                using (RecoveryLock())
                {
                    Close();
                    if (!TryOpen(out problem))
                    {
                        Close();
                        MoveAside(problem);
                        if (!TryOpen(out problem)) throw new IOException(problem);
                    }
                }
            }
            _seenVersion = long.MinValue;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            Log.Error($"Preference store '{_path}' could not be opened ({e.Message}); preferences are kept in memory for this run only");
        }
    }

    /// <summary>Opens and checks the file; false with the reason when it is not a readable database.</summary>
    private bool TryOpen(out string problem)
    {
        problem = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _db = new SqliteConnection(cs);
        try
        {
            _db.Open();
            Exec($"PRAGMA busy_timeout={BusyTimeoutMs}");
            Exec("PRAGMA journal_mode=WAL");
            Exec("PRAGMA synchronous=FULL");
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    problem = $"quick_check says '{verdict}'";
                    return false;
                }
            }
            Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT, value)");
            _set = Command("INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value", "$k", "$t", "$v");
            _delete = Command("DELETE FROM prefs WHERE key = $k", "$k");
            if (raw.sqlite3_prepare_v2(_db.Handle, "PRAGMA data_version", out _version) != raw.SQLITE_OK)
                throw new IOException("could not prepare the change check");
            return true;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
            return false;
        }
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Close()
    {
        _version?.Dispose();
        _version = null;
        _set?.Dispose();
        _delete?.Dispose();
        _set = _delete = null;
        _db?.Dispose();
        _db = null;
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        File.Move(_path, aside);
        // The journal belongs to the bad file: replayed into a new one it would damage it again.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
        Log.Error($"Preference store '{_path}' is not a readable database ({problem}); moved aside to '{Path.GetFileName(aside)}' and started empty");
    }

    private FileStream RecoveryLock()
    {
        // FileShare.None is an advisory lock between processes; wait for the other to finish.
        var lockPath = _path + ".lock";
        var deadline = Environment.TickCount64 + BusyTimeoutMs;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static string TypeName(PrefType t) => t switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "text",
    };

    private static PrefType? ParseType(string? s) => s switch
    {
        "int" => PrefType.Int,
        "float" => PrefType.Float,
        "text" => PrefType.Text,
        _ => null,
    };

    /// <summary>The stored value as the store hands it out, or null when it is not of its type.</summary>
    private static object? Decode(PrefType type, object? stored) => (type, stored) switch
    {
        (PrefType.Int, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (PrefType.Float, double d) => (float)d,
        (PrefType.Float, long l) => (float)l,
        (PrefType.Float, null) => float.NaN,
        (PrefType.Text, string s) => s,
        _ => null,
    };
}
