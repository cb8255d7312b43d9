using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Prefs;

/// <summary>
/// One thread that writes a store's queued changes for it, so that the frame that made them never
/// waits on the disk: a change is written within <see cref="Delay"/> together with every other
/// change made meanwhile (one transaction a flush), and at once when <see cref="Flush"/> asks.
/// The store keeps what is queued; <c>write</c> takes all of it and writes it on this thread.
/// A store may commit the timed flushes without waiting for the disk (safe against the process
/// being killed) and make them durable only when a flush is asked for: its <c>write</c> is then
/// told which flushes must reach the disk, and is called for one even when nothing is queued.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    /// <summary>How long a change waits for others to share its flush.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly Action<bool> _write;
    private readonly bool _everyWriteDurable;
    private readonly string _name;
    private readonly Thread _thread;
    // Changes queued, written, and written with the disk waited for.
    private long _changes, _written, _durable;
    private long _firstChangeAt;
    private bool _urgent, _stopping;

    /// <param name="name">The store's name, for the thread and the log.</param>
    /// <param name="write">Takes every queued change and writes it to the disk; runs on the writer's thread, one call at a time.</param>
    public BackgroundWriter(string name, Action write)
        : this(name, _ => write(), everyWriteDurable: true)
    {
    }

    /// <param name="name">The store's name, for the thread and the log.</param>
    /// <param name="write">
    /// Takes every queued change and writes it; true when what it and the earlier calls wrote must be
    /// on the disk before it returns (a flush was asked for). Runs on the writer's thread, one call at a time.
    /// </param>
    public BackgroundWriter(string name, Action<bool> write)
        : this(name, write, everyWriteDurable: false)
    {
    }

    private BackgroundWriter(string name, Action<bool> write, bool everyWriteDurable)
    {
        _name = name;
        _write = write;
        _everyWriteDurable = everyWriteDurable;
        // A background thread: a store that is never closed does not keep the process alive.
        _thread = new Thread(Run) { IsBackground = true, Name = name + " writer" };
        _thread.Start();
    }

    /// <summary>The store queued a change: it is written within <see cref="Delay"/>.</summary>
    public void Changed()
    {
        lock (_gate)
        {
            _changes++;
            if (_changes - 1 != _written) return;
            // Only the first change since the last write wakes the writer: the ones after it join its flush,
            // which the writer starts when the delay is over. A store written every frame wakes no thread for it.
            _firstChangeAt = SystemClock.TickMilliseconds;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Returns once every change queued before the call is on the disk (or failed and was logged).</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == _thread)
        {
            Write(durable: true);
            return;
        }
        lock (_gate)
        {
            var target = _changes;
            if (_durable >= target || !_thread.IsAlive) return;
            _urgent = true;
            Monitor.PulseAll(_gate);
            while (_durable < target && _thread.IsAlive) Monitor.Wait(_gate, 100);
        }
    }

    /// <summary>Writes what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread == _thread) return;
        // A disk that stopped answering must not hold the exit for ever.
        if (!_thread.Join(StopWait)) Log.Error($"{_name}: the writer did not finish within {StopWait.TotalSeconds:0} s; what it still held is not on the disk");
    }

    /// <summary>How long <see cref="Dispose"/> waits for the last write.</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(60);

    private void Run()
    {
        while (true)
        {
            long target;
            bool durable;
            lock (_gate)
            {
                while (_changes == _written && !_urgent && !_stopping) Monitor.Wait(_gate);
                if (_durable == _changes && (_stopping || _urgent))
                {
                    _urgent = false;
                    if (_stopping) return;
                    continue;
                }
                // Changes made meanwhile join this flush, up to the delay from the first.
                while (!_urgent && !_stopping)
                {
                    var left = _firstChangeAt + (long)Delay.TotalMilliseconds - SystemClock.TickMilliseconds;
                    if (left <= 0) break;
                    Monitor.Wait(_gate, (int)left);
                }
                durable = _urgent || _stopping || _everyWriteDurable;
                _urgent = false;
                target = _changes;
            }
            Write(durable);
            lock (_gate)
            {
                _written = target;
                if (durable) _durable = target;
                if (_changes != _written) _firstChangeAt = SystemClock.TickMilliseconds;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Write(bool durable)
    {
        try
        {
            _write(durable);
        }
        catch (Exception e)
        {
            // The store reports its own failures; this is one it did not expect. The thread goes on.
            Log.Exception(e, $"{_name}: writing queued changes");
        }
    }
}
