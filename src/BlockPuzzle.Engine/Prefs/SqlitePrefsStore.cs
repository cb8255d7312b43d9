using BlockPuzzle.Engine.Timing;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Engine.Prefs;

/// <summary>
/// The preference store in SQLite: "prefs.db" in the data folder, one table
/// <c>prefs(key TEXT PRIMARY KEY, type TEXT, value)</c> with type 'int', 'float' or 'text'.
/// A write changes the copy in memory at once (reads answer it from the next call) and is queued
/// for the store's writer thread, which commits every change queued within a quarter second in one
/// transaction on a WAL journal, its own connection beside the readers'. Those commits wait for the
/// disk only once per <see cref="WalSync.Interval"/> (a kill of the process loses nothing committed,
/// a power cut about that interval); <see cref="Save"/>
/// (on the way to the background, at quit) and closing write what is queued at once and wait until
/// it and every earlier commit is on the disk. A value written again unchanged is not written, and
/// the file uses small pages (<see cref="PageSize"/>), so that a game saved after every move
/// rewrites half a kibibyte, not four. Reads are served from the copy, reloaded
/// whenever another connection (another process on the same folder) has committed, with the
/// changes still queued laid over it. A last good copy ("prefs.db.backup", SQLite's online backup, checked) is taken
/// at most every five minutes after a write and when the store is closed, and never in place of one
/// that holds keys the store lost without their being deleted. A file that is not a readable
/// database, or that holds no store while the last good copy does (SQLite opens an empty or missing
/// file as an empty database), is moved aside ("prefs.db.corrupt-STAMP") and the last good copy takes
/// its place (an empty store when there is none), and <see cref="Recovered"/> says so; a file that
/// cannot be used at all (a folder, a pipe, read-only, another schema, a view) leaves the store working
/// in memory for the run, from its values or the last good copy's, and <see cref="Problem"/> says why.
/// Errors are logged, never thrown.
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore, IDisposable
{
    public const string FileName = "prefs.db";

    public const string BackupSuffix = ".backup";

    /// <summary>
    /// The last good copy is taken at most this often while writes go on: a game saved after every
    /// move changes the store all the time, and each copy is the whole file.
    /// </summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromMinutes(5);

    /// <summary>The file's page: a change rewrites at least one, and the saved game is a few hundred bytes.</summary>
    public const int PageSize = 512;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long a write waits for another process's write to finish.</summary>
    private const int BusyTimeoutMs = 10_000;

    // _gate guards the copy, the queue and the reading connection; _writeGate the writing one.
    // Taken in that order only: the writer thread never waits for _gate while it holds _writeGate.
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly BackgroundWriter _writer;
    private Dictionary<string, Change> _queued = new(StringComparer.Ordinal);
    private bool _queuedClearAll;
    private Dictionary<string, Change>? _writing;
    private bool _writingClearAll;
    private SqliteConnection? _wdb;
    private SqliteCommand? _wset, _wdelete;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, (PrefType type, object value)> _cache = new(StringComparer.Ordinal);
    private readonly PrefRead _read = new();
    private SqliteConnection? _db;
    private bool _changedSinceBackup;
    private readonly WalSync _sync = new();
    // Keys whose row is not what its type says: written again even when the value reads the same.
    private readonly HashSet<string> _asStored = new(StringComparer.Ordinal);
    private DateTimeOffset? _lastBackup;
    // Keys deleted in the file since the last good copy (on the writer's side of _writeGate): the copy may lose only these.
    private readonly HashSet<string> _deletedSinceBackup = new(StringComparer.Ordinal);
    private bool _clearedSinceBackup;
    private SqliteCommand? _set;

    // "PRAGMA data_version" moves when another connection commits; checked on every read, without allocating.
    private sqlite3_stmt? _version;
    private long _seenVersion = long.MinValue;
    private long _currentVersion;

    /// <param name="time">The clock of the backup interval.</param>
    public SqlitePrefsStore(string dataDirectory, TimeProvider? time = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _time = time ?? TimeProvider.System;
        lock (_gate)
            lock (_writeGate) OpenOrRecover();
        _writer = new BackgroundWriter("prefs", durable => WriteQueued(durable));
    }

    /// <summary>
    /// Loads SQLite and compiles the calls an opening makes, on a database in memory: the first opening in a process
    /// spends most of its time there, which a caller can spend beside other work before it knows the data folder.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var c = OpenPlain(":memory:", SqliteOpenMode.Memory);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT, value); SELECT key, type, value FROM prefs";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) { }
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or InvalidOperationException)
        {
            // Only a head start: the opening itself meets the same problem and says so.
        }
    }

    /// <summary>A queued change of one key: its value as read and as stored, or none for a delete.</summary>
    private readonly record struct Change(bool delete, PrefType type, object value, object stored);

    public string FilePath => _path;

    public string BackupPath => _path + BackupSuffix;

    /// <summary>Why what is written now will not be kept (the store runs in memory, or writes fail); null while it is kept.</summary>
    public string? Problem { get; private set; }

    /// <summary>What this run's opening did to a damaged file, for the player ("it was restored from its last good copy of ..."); null when nothing was.</summary>
    public string? Recovered { get; private set; }

    public bool TryGetInt(string key, out int value)
    {
        lock (_gate)
        {
            Sync();
            value = 0;
            return _cache.TryGetValue(key, out var e) && _read.Int(key, e.type, e.value, out value);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            Sync();
            return _cache.TryGetValue(key, out var e) && _read.Float(key, e.type, e.value, out var v) ? v : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            Sync();
            return _cache.TryGetValue(key, out var e) && _read.Text(key, e.type, e.value, out var v) ? v : defaultValue;
        }
    }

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
            _cache.Remove(key);
            if (_db == null) return;
            _queued[key] = new Change(true, PrefType.Text, "", "");
        }
        _writer.Changed();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            if (_db == null) return;
            _queued.Clear();
            _queuedClearAll = true;
        }
        _writer.Changed();
    }

    /// <summary>Writes every queued change now; returns once they and every earlier write are on disk (or failed and were logged).</summary>
    public void Save() => _writer.Flush();

    public IReadOnlyList<PrefEntry> List()
    {
        lock (_gate)
        {
            Sync();
            var list = new List<PrefEntry>(_cache.Count);
            foreach (var kv in _cache) list.Add(new PrefEntry(kv.Key, kv.Value.type, PrefFormat.Text(kv.Value.value)));
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Closes the store; a clean close takes the last good copy when anything changed since the last one.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        lock (_gate)
            lock (_writeGate)
            {
                if (_changedSinceBackup) TakeBackup();
                Close();
            }
    }

    /// <summary>Writes what is queued and takes the last good copy now (when the file is in use).</summary>
    public void Backup()
    {
        _writer.Flush();
        lock (_gate)
            lock (_writeGate) TakeBackup();
    }

    // Reading and writing.

    private void Write(string key, PrefType type, object value, object stored)
    {
        lock (_gate)
        {
            Sync();
            // The copy is the file with the queue laid over it: the same value is already there or on its way.
            if (_db != null && _cache.TryGetValue(key, out var e) && e.type == type && Same(e.value, value) && !_asStored.Contains(key)) return;
            // What the file cannot take is still this run's state; Problem says it is not kept.
            _cache[key] = (type, value);
            if (_db == null) return;
            _queued[key] = new Change(false, type, value, stored);
        }
        _writer.Changed();
    }

    /// <summary>
    /// On the writer thread: every queued change in one transaction, then the last good copy when it
    /// is due. <paramref name="durable"/>: a flush was asked for, so this commit and the earlier ones
    /// are on the disk before it returns.
    /// </summary>
    private void WriteQueued(bool durable)
    {
        Dictionary<string, Change> batch;
        bool clearAll;
        bool nothingQueued;
        lock (_gate)
        {
            nothingQueued = _queued.Count == 0 && !_queuedClearAll;
            batch = _queued;
            clearAll = _queuedClearAll;
            if (!nothingQueued)
            {
                _queued = new Dictionary<string, Change>(StringComparer.Ordinal);
                _queuedClearAll = false;
                // Laid over a reload until it is committed.
                _writing = batch;
                _writingClearAll = clearAll;
            }
        }
        // Outside the copy's lock: a checkpoint waits for the disk, and reads must not.
        if (nothingQueued)
        {
            if (durable) SyncWritten();
            return;
        }
        var damaged = false;
        lock (_writeGate)
        {
            try
            {
                if (_wdb != null)
                {
                    _sync.Committing(_wdb, durable);
                    Commit(batch, clearAll);
                    _sync.Committed();
                    _changedSinceBackup = true;
                    var now = _time.GetUtcNow();
                    if (_lastBackup is not { } last || now - last >= BackupInterval) TakeBackup();
                }
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                Log.Error($"Preference store damaged while writing {batch.Count} changes ({e.Message})");
                damaged = true;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                Log.Error($"Preference store failed while writing {batch.Count} changes: {e.Message}");
                Report($"the preference store cannot be written ({e.Message})");
            }
        }
        lock (_gate)
        {
            if (damaged)
                lock (_writeGate)
                {
                    // The copy holds every change, the batch's included: the recovered file takes them all.
                    var current = new Dictionary<string, (PrefType type, object value)>(_cache, StringComparer.Ordinal);
                    Close();
                    OpenOrRecover();
                    if (_db != null) RewriteAll(current);
                }
            _writing = null;
            _writingClearAll = false;
        }
    }

    /// <summary>Nothing is queued but earlier commits did not wait for the disk: a checkpoint syncs the journal, then the file.</summary>
    private void SyncWritten()
    {
        lock (_writeGate)
        {
            if (_wdb == null) return;
            try
            {
                _sync.SyncEarlier(_wdb);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                Log.Error($"Preference store could not put its last writes on the disk: {e.Message}");
            }
        }
    }

    private void Commit(Dictionary<string, Change> batch, bool clearAll)
    {
        using var tx = _wdb!.BeginTransaction();
        _wset!.Transaction = tx;
        _wdelete!.Transaction = tx;
        try
        {
            if (clearAll)
            {
                _clearedSinceBackup = true;
                using var all = _wdb.CreateCommand();
                all.Transaction = tx;
                all.CommandText = "DELETE FROM prefs";
                all.ExecuteNonQuery();
            }
            foreach (var (key, change) in batch)
            {
                if (change.delete)
                {
                    _deletedSinceBackup.Add(key);
                    _wdelete.Parameters[0].Value = key;
                    _wdelete.ExecuteNonQuery();
                    continue;
                }
                _wset.Parameters[0].Value = key;
                _wset.Parameters[1].Value = TypeName(change.type);
                _wset.Parameters[2].Value = change.stored;
                _wset.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            _wset.Transaction = null;
            _wdelete.Transaction = null;
        }
    }

    /// <summary>Reloads the copy when another connection has committed since it was read.</summary>
    private void Sync()
    {
        if (_db == null || IsCopyCurrent()) return;
        Run("reading", "every key", () =>
        {
            Reload();
            // What is not committed yet is still this run's state.
            if (_writing != null) LayOver(_writing, _writingClearAll);
            LayOver(_queued, _queuedClearAll);
        });
    }

    private void LayOver(Dictionary<string, Change> changes, bool clearAll)
    {
        if (clearAll) _cache.Clear();
        foreach (var (key, change) in changes)
        {
            if (change.delete) _cache.Remove(key);
            else _cache[key] = (change.type, change.value);
        }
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
        _asStored.Clear();
        while (r.Read())
        {
            var key = r.GetString(0);
            var typeName = r.IsDBNull(1) ? null : r.GetString(1);
            var stored = r.IsDBNull(2) ? null : r.GetValue(2);
            // A row that is not what its type says is kept as it stands: reads that can use it
            // do, the others answer their default, and nothing overwrites it unasked.
            if (ParseType(typeName) is not { } type)
            {
                Log.Warning($"Preference '{key}' has an unknown type '{typeName}'; it is read as text where it can be");
                _cache[key] = (PrefType.Text, Raw(stored));
                _asStored.Add(key);
            }
            else if (Decode(type, stored) is not { } value)
            {
                Log.Warning($"Preference '{key}' holds a value that is not of its type '{typeName}'; it is read where it converts cleanly");
                _cache[key] = (type, Raw(stored));
                _asStored.Add(key);
            }
            else
            {
                _cache[key] = (type, value);
            }
        }
        _seenVersion = version;
    }

    /// <summary>
    /// Runs a statement. A database found damaged on the way is recovered (the last good copy, with
    /// this run's values written over it) and the statement is run once more; any other failure is
    /// logged and makes <see cref="Problem"/>. False when it did not run.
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
                var current = new Dictionary<string, (PrefType type, object value)>(_cache, StringComparer.Ordinal);
                lock (_writeGate)
                {
                    Close();
                    OpenOrRecover();
                    if (_db != null) RewriteAll(current);
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                Log.Error($"Preference store failed while {doing} '{key}': {e.Message}");
                Report($"the preference store cannot be written ({e.Message})");
                return false;
            }
        }
        return false;
    }

    /// <summary>Puts every value of this run in the file, in one transaction.</summary>
    private void RewriteAll(Dictionary<string, (PrefType type, object value)> entries)
    {
        try
        {
            using var tx = _db!.BeginTransaction();
            _set!.Transaction = tx;
            foreach (var (key, (type, value)) in entries)
            {
                _set.Parameters[0].Value = key;
                _set.Parameters[1].Value = TypeName(type);
                _set.Parameters[2].Value = value switch
                {
                    int i => (long)i,
                    float f => float.IsNaN(f) ? DBNull.Value : (double)f,
                    _ => value,
                };
                _set.ExecuteNonQuery();
            }
            tx.Commit();
            _set.Transaction = null;
            _cache.Clear();
            foreach (var kv in entries) _cache[kv.Key] = kv.Value;
        }
        catch (SqliteException e)
        {
            Log.Error($"Preference store could not take this run's values back: {e.Message}");
            Report($"the preference store cannot be written ({e.Message})");
        }
    }

    private void Report(string problem)
    {
        if (Problem != null) return;
        Problem = problem;
    }

    // Opening, checking and recovering the file.

    private void OpenOrRecover()
    {
        try
        {
            CheckFiles();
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
                        var restored = RestoreBackup();
                        if (!TryOpen(out problem)) throw new IOException(problem);
                        if (restored == null)
                        {
                            Log.Error($"Preference store '{_path}' had no usable last good copy; it starts empty");
                            Recovered = "no good copy of it was left, so it starts afresh";
                        }
                        else
                        {
                            Log.Warning($"Preference store '{_path}' restored from its last good copy of {restored}");
                            Recovered = "it was restored from its last good copy of " + restored;
                        }
                    }
                }
            }
            _seenVersion = long.MinValue;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            Log.Error($"Preference store '{_path}' could not be opened ({e.Message}); preferences are kept in memory for this run only");
            Report($"the preference store cannot be used ({e.Message})");
            if (_cache.Count == 0 && !LoadCopy(_path)) LoadCopy(BackupPath);
        }
    }

    private void CheckFiles()
    {
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm", BackupPath })
            if (!DataFile.IsUsable(file, out var problem)) throw new IOException(problem);
    }

    /// <summary>Puts the last good copy in place of the (moved) file; the copy's time, or null when there is none fit.</summary>
    private string? RestoreBackup()
    {
        if (!File.Exists(BackupPath)) return null;
        try
        {
            using (var copy = OpenPlain(BackupPath, SqliteOpenMode.ReadOnly))
            using (var check = copy.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() as string != "ok")
                {
                    Log.Error($"The last good copy '{BackupPath}' is damaged too");
                    return null;
                }
            }
            File.Copy(BackupPath, _path, overwrite: false);
            return File.GetLastWriteTimeUtc(BackupPath).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The last good copy '{BackupPath}' could not be restored: {e.Message}");
            return null;
        }
    }

    /// <summary>Fills the copy in memory from another file, read-only: the store's own values when it cannot be written, or the last good copy's.</summary>
    private bool LoadCopy(string path)
    {
        if (!File.Exists(path) || !DataFile.IsUsable(path, out _)) return false;
        try
        {
            using var copy = OpenPlain(path, SqliteOpenMode.ReadOnly);
            // A view or a table of that name that is not the store's would pass off its rows as the player's.
            if (SchemaOf(copy) != Schema.Store) return false;
            var saved = _db;
            _db = copy;
            try { Reload(); }
            finally { _db = saved; }
            Log.Info($"Preferences of this run start from '{Path.GetFileName(path)}' ({_cache.Count} entries)");
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _cache.Clear();
            Log.Warning($"Preferences could not be read from '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Copies the checked store to the last good copy through SQLite's online backup, replacing the old copy only once the new one checks.</summary>
    private void TakeBackup()
    {
        var from = _wdb ?? _db;
        if (from == null) return;
        var fresh = BackupPath + "-new";
        try
        {
            if (!DataFile.IsUsable(BackupPath, out var problem) || !DataFile.IsUsable(fresh, out problem)) throw new IOException(problem);
            File.Delete(fresh);
            using (var copy = OpenPlain(fresh, SqliteOpenMode.ReadWriteCreate))
            {
                from.BackupDatabase(copy);
                using var check = copy.CreateCommand();
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() as string != "ok") throw new IOException("the new copy does not check");
                // A copy that is one plain file: no journal beside it to lose.
                using var mode = copy.CreateCommand();
                mode.CommandText = "PRAGMA journal_mode=DELETE";
                mode.ExecuteNonQuery();
                if (LostSinceBackup(copy) is { Count: > 0 } lost)
                {
                    // Keys gone that nobody deleted: the store lost them, and the copy is what still has them.
                    _lastBackup = _time.GetUtcNow();
                    Log.Warning($"Preference store: the last good copy is kept: the store lacks {lost.Count} of its keys ({string.Join(", ", lost.Take(10))}) that were not deleted");
                    copy.Close();
                    File.Delete(fresh);
                    return;
                }
            }
            File.Move(fresh, BackupPath, overwrite: true);
            _lastBackup = _time.GetUtcNow();
            _changedSinceBackup = false;
            _deletedSinceBackup.Clear();
            _clearedSinceBackup = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The old copy stays; a write after the interval tries again.
            _lastBackup = _time.GetUtcNow();
            Log.Warning($"Preference store: the last good copy could not be taken: {e.Message}");
            try { File.Delete(fresh); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The keys of the last good copy that <paramref name="fresh"/> lacks and that were not deleted since it was taken.</summary>
    private List<string>? LostSinceBackup(SqliteConnection fresh)
    {
        if (_clearedSinceBackup || !File.Exists(BackupPath)) return null;
        HashSet<string> kept;
        try
        {
            using var old = OpenPlain(BackupPath, SqliteOpenMode.ReadOnly);
            if (SchemaOf(old) != Schema.Store) return null;
            kept = Keys(old);
        }
        catch (SqliteException)
        {
            // A copy that cannot be read holds nothing to keep.
            return null;
        }
        kept.ExceptWith(Keys(fresh));
        kept.ExceptWith(_deletedSinceBackup);
        var lost = kept.ToList();
        lost.Sort(StringComparer.Ordinal);
        return lost;
    }

    private static HashSet<string> Keys(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs WHERE key IS NOT NULL";
        using var r = cmd.ExecuteReader();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    /// <summary>What a file holds under the store's name: nothing, the store's table, or something else (a view, another table).</summary>
    private enum Schema { None, Store, Other }

    private static Schema SchemaOf(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type FROM sqlite_master WHERE name = 'prefs'";
        var type = cmd.ExecuteScalar() as string;
        if (type == null) return Schema.None;
        if (type != "table") return Schema.Other;
        cmd.CommandText = "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'type', 'value')";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 3 ? Schema.Store : Schema.Other;
    }

    /// <summary>Whether the last good copy holds the store's table with something in it.</summary>
    private bool BackupHoldsStore()
    {
        if (!File.Exists(BackupPath) || !DataFile.IsUsable(BackupPath, out _)) return false;
        try
        {
            using var copy = OpenPlain(BackupPath, SqliteOpenMode.ReadOnly);
            if (SchemaOf(copy) != Schema.Store) return false;
            using var cmd = copy.CreateCommand();
            cmd.CommandText = "SELECT EXISTS (SELECT 1 FROM prefs)";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static SqliteConnection OpenPlain(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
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
            // SQLite opens a write-protected file read-only without a word; writes would fail one by one.
            if (raw.sqlite3_db_readonly(_db.Handle, "main") == 1) throw new IOException("the file is read-only");
            Exec($"PRAGMA busy_timeout={BusyTimeoutMs}");
            // Looked at before anything is written: SQLite opens an empty or missing file as an empty database.
            switch (SchemaOf(_db))
            {
                case Schema.Other:
                    throw new IOException("its 'prefs' is not the store's table");
                case Schema.None when BackupHoldsStore():
                    problem = "it holds none of the store's tables while its last good copy does";
                    return false;
            }
            // A page size holds only until the first write; a WAL journal is the first write of a new file.
            if (Scalar("PRAGMA page_count") == 0) Exec($"PRAGMA page_size={PageSize}");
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
            if (Scalar("PRAGMA page_size") != PageSize) MoveToSmallPages();
            Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT, value)");
            _set = Command("INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value", "$k", "$t", "$v");
            if (raw.sqlite3_prepare_v2(_db.Handle, "PRAGMA data_version", out _version) != raw.SQLITE_OK)
                throw new IOException("could not prepare the change check");
            OpenWriter(cs);
            return true;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The writer thread's own connection, so that its commits never hold up a read.</summary>
    private void OpenWriter(string connectionString)
    {
        _wdb = new SqliteConnection(connectionString);
        _wdb.Open();
        var saved = _db;
        _db = _wdb;
        try
        {
            Exec($"PRAGMA busy_timeout={BusyTimeoutMs}");
            Exec("PRAGMA synchronous=FULL");
            _sync.Opened(_wdb);
            _wset = Command("INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value", "$k", "$t", "$v");
            _wdelete = Command("DELETE FROM prefs WHERE key = $k", "$k");
        }
        finally
        {
            _db = saved;
        }
    }

    /// <summary>
    /// A file made before the small pages is rebuilt with them once: the page size only changes
    /// outside WAL, by a VACUUM, which is one transaction (a kill leaves the old file). Busy (another
    /// process has it open) it stays as it is for this run.
    /// </summary>
    private void MoveToSmallPages()
    {
        try
        {
            if (!string.Equals(Text("PRAGMA journal_mode=DELETE"), "delete", StringComparison.OrdinalIgnoreCase)) return;
            Exec($"PRAGMA page_size={PageSize}");
            Exec("VACUUM");
            Log.Info($"Preference store '{_path}' rebuilt with {PageSize}-byte pages");
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            Log.Info($"Preference store '{_path}' keeps its pages for now: {e.Message}");
        }
        finally
        {
            Exec("PRAGMA journal_mode=WAL");
        }
    }

    private long Scalar(string sql) => Convert.ToInt64(Text(sql), CultureInfo.InvariantCulture);

    private string? Text(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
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
        _set = null;
        _wset?.Dispose();
        _wdelete?.Dispose();
        _wset = _wdelete = null;
        _wdb?.Dispose();
        _wdb = null;
        _db?.Dispose();
        _db = null;
    }

    private void MoveAside(string problem)
    {
        var stamp = SystemClock.WallUtc.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        if (File.Exists(_path)) File.Move(_path, aside);
        // The journal belongs to the bad file: replayed into a new one it would damage it again.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
        Log.Error($"Preference store '{_path}' is not a readable database ({problem}); moved aside to '{Path.GetFileName(aside)}'");
    }

    private FileStream RecoveryLock()
    {
        // FileShare.None is an advisory lock between processes; wait for the other to finish.
        var lockPath = _path + ".lock";
        var deadline = SystemClock.TickMilliseconds + BusyTimeoutMs;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (SystemClock.TickMilliseconds < deadline)
            {
#pragma warning disable RS0030 // a bounded retry of another process's lock, off the frame loop
                Thread.Sleep(20);
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>The same value for the file, which keeps NaN as NULL and -0 as 0.</summary>
    private static bool Same(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (float x, float y) => x.Equals(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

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

    private static object Raw(object? stored) => stored switch
    {
        null => "",
        double d => (float)d,
        _ => stored,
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
