using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine;

/// <summary>
/// The preference store in SQLite: "prefs.db" in the data folder, one table
/// <c>prefs(key TEXT PRIMARY KEY, type TEXT, value)</c> with type 'int', 'float' or 'text'.
/// Every write is its own committed transaction on a WAL journal with synchronous=FULL, so it is
/// on disk when the call returns. Reads go through SQLite, so writes of another process on the
/// same folder are seen at once. A file that is not a readable database is moved aside
/// ("prefs.db.corrupt-STAMP") and an empty store takes its place. Errors are logged, never thrown:
/// a failed read answers the default.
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
    private SqliteConnection? _db;
    private SqliteCommand? _get, _has, _set, _delete;

    // Where preferences live for this run when the file cannot be opened at all.
    private MemoryPrefsStore? _fallback;

    public SqlitePrefsStore(string dataDirectory)
    {
        _path = Path.Combine(dataDirectory, FileName);
        lock (_gate) OpenOrRecover();
    }

    public string FilePath => _path;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_fallback != null) return _fallback.GetInt(key, defaultValue);
        return Read(key, PrefType.Int, out var v) && v is long l ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (_fallback != null) return _fallback.GetFloat(key, defaultValue);
        if (!Read(key, PrefType.Float, out var v)) return defaultValue;
        return v switch
        {
            double d => (float)d,
            long l => l,
            null => float.NaN,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_fallback != null) return _fallback.GetString(key, defaultValue);
        return Read(key, PrefType.Text, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (_fallback != null) _fallback.SetInt(key, value);
        else Write(key, PrefType.Int, (long)value);
    }

    public void SetFloat(string key, float value)
    {
        if (_fallback != null) _fallback.SetFloat(key, value);
        // SQLite has no NaN: it is kept as NULL and read back as NaN.
        else Write(key, PrefType.Float, float.IsNaN(value) ? DBNull.Value : (double)value);
    }

    public void SetString(string key, string value)
    {
        if (_fallback != null) _fallback.SetString(key, value);
        else Write(key, PrefType.Text, value ?? "");
    }

    public bool HasKey(string key)
    {
        if (_fallback != null) return _fallback.HasKey(key);
        var found = false;
        Run("reading", key, () => found = Bind(_has!, key).ExecuteScalar() != null);
        return found;
    }

    public void DeleteKey(string key)
    {
        if (_fallback != null) _fallback.DeleteKey(key);
        else Run("deleting", key, () => Bind(_delete!, key).ExecuteNonQuery());
    }

    public void DeleteAll()
    {
        if (_fallback != null) _fallback.DeleteAll();
        else Run("deleting", "every key", DeleteEverything);
    }

    private void DeleteEverything()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs";
        cmd.ExecuteNonQuery();
    }

    public void Save() { }

    public IReadOnlyList<PrefEntry> List()
    {
        if (_fallback != null) return _fallback.List();
        var list = new List<PrefEntry>();
        Run("listing", "every key", () =>
        {
            list.Clear();
            using var cmd = _db!.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM prefs ORDER BY key";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                var value = r.IsDBNull(2) ? null : r.GetValue(2);
                if (ParseType(r.IsDBNull(1) ? null : r.GetString(1)) is not { } type || !Fits(type, value))
                {
                    Log.Warning($"Preference '{key}' has an unreadable stored value; it is left out");
                    continue;
                }
                list.Add(new PrefEntry(key, type, ValueText(type, value)));
            }
        });
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    // Reading and writing.

    private bool Read(string key, PrefType wanted, out object? value)
    {
        object? v = null;
        var ok = false;
        Run("reading", key, () =>
        {
            using var r = Bind(_get!, key).ExecuteReader();
            if (!r.Read()) return;
            if (ParseType(r.IsDBNull(0) ? null : r.GetString(0)) != wanted) return;
            v = r.IsDBNull(1) ? null : r.GetValue(1);
            ok = Fits(wanted, v);
            if (!ok) Log.Warning($"Preference '{key}' holds a value that is not of its type '{TypeName(wanted)}'; the default is used");
        });
        value = v;
        return ok;
    }

    private void Write(string key, PrefType type, object value) => Run("writing", key, () =>
    {
        _set!.Parameters["$k"].Value = key;
        _set.Parameters["$t"].Value = TypeName(type);
        _set.Parameters["$v"].Value = value;
        _set.ExecuteNonQuery();
    });

    /// <summary>
    /// Runs a statement under the lock. A database found damaged on the way is moved aside and the
    /// statement is run once more on the fresh store; any other failure is logged.
    /// </summary>
    private void Run(string doing, string key, Action statement)
    {
        lock (_gate)
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                if (_db == null) return;
                try
                {
                    statement();
                    return;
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
                    return;
                }
            }
        }
    }

    // Opening, checking and recovering the file.

    private void OpenOrRecover()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (TryOpen(out var problem)) return;
            // Only one process moves the file, and only after seeing it bad itself.
            using (RecoveryLock())
            {
                Close();
                if (TryOpen(out problem)) return;
                Close();
                MoveAside(problem);
            }
            if (!TryOpen(out problem)) throw new IOException(problem);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            _fallback = new MemoryPrefsStore();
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
            Prepare();
            return true;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
            return false;
        }
    }

    private void Prepare()
    {
        _get = Command("SELECT type, value FROM prefs WHERE key = $k", "$k");
        _has = Command("SELECT 1 FROM prefs WHERE key = $k", "$k");
        _delete = Command("DELETE FROM prefs WHERE key = $k", "$k");
        _set = Command(
            "INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$k", "$t", "$v");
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
        foreach (var c in new[] { _get, _has, _set, _delete }) c?.Dispose();
        _get = _has = _set = _delete = null;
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

    private static SqliteCommand Bind(SqliteCommand cmd, string key)
    {
        cmd.Parameters[0].Value = key;
        return cmd;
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

    private static bool Fits(PrefType type, object? v) => type switch
    {
        PrefType.Int => v is long l && l is >= int.MinValue and <= int.MaxValue,
        PrefType.Float => v is double or long or null,
        _ => v is string,
    };

    private static string ValueText(PrefType type, object? v) => type switch
    {
        PrefType.Float => PrefFormat.Text(type, v switch { double d => (float)d, long l => (float)l, _ => float.NaN }),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}

