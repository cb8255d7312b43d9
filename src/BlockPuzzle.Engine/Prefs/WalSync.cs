using BlockPuzzle.Engine.Timing;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine.Prefs;

/// <summary>
/// When a store's commits on a WAL journal wait for the disk. A timed commit does once per
/// <see cref="Interval"/> and otherwise leaves its frames to the system (synchronous=NORMAL: a kill
/// of the process loses nothing committed, a power cut about that interval); a commit of a flush
/// asked for always does, which syncs the journal with every earlier frame; a flush asked for with
/// nothing left to commit syncs what the earlier commits wrote by a checkpoint. One per connection,
/// used under the lock that guards it.
/// </summary>
public sealed class WalSync
{
    /// <summary>A timed commit waits for the disk when the last one that did is this old.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private bool _full, _unsynced;
    private long _syncedAt = SystemClock.TickMilliseconds;

    /// <summary>A connection was opened (it starts synchronous=FULL, and has nothing unsynced).</summary>
    public void Opened(SqliteConnection c)
    {
        _full = true;
        _unsynced = false;
        Set(c, false);
    }

    /// <summary>Before a commit: whether it waits for the disk.</summary>
    public void Committing(SqliteConnection c, bool durable) =>
        Set(c, durable || SystemClock.TickMilliseconds - _syncedAt >= (long)Interval.TotalMilliseconds);

    /// <summary>The commit went through.</summary>
    public void Committed()
    {
        _unsynced = !_full;
        if (_full) _syncedAt = SystemClock.TickMilliseconds;
    }

    /// <summary>A flush asked for found nothing to commit: the earlier commits are put on the disk if they are not yet.</summary>
    public void SyncEarlier(SqliteConnection c)
    {
        if (!_unsynced) return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        cmd.ExecuteNonQuery();
        _unsynced = false;
        _syncedAt = SystemClock.TickMilliseconds;
    }

    private void Set(SqliteConnection c, bool full)
    {
        if (_full == full) return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = full ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL";
        cmd.ExecuteNonQuery();
        _full = full;
    }
}
