using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Game.core;

/// <summary>
/// Writes the saved game after every move: the text first, then "continue" = 1, as the pause save
/// does. The store takes a write into memory and puts it on disk behind the frame, so the write is
/// made at once, on the caller's thread; only while someone is told of each write once it is on disk
/// (<see cref="written"/>), which waits for the disk, does it go off the frame. Then at most one write
/// is in flight; a move made meanwhile replaces the text waiting behind it, so only the newest is
/// written next. <see cref="Forget"/> and <see cref="Flush"/> wait for the write in flight, so a
/// finished game is never written back and a save made on the main thread is never overtaken by an
/// older one.
/// </summary>
public sealed class SavedGameWriter
{
    private readonly IPrefsStore _store;
    private readonly bool _background;
    private readonly object _gate = new();
    private string? _pending;
    private string _pendingTray = "";
    private Task _inFlight = Task.CompletedTask;
    private bool _running;

    /// <param name="background">False writes at once on the caller's thread (a store that is not thread-safe).</param>
    public SavedGameWriter(IPrefsStore store, bool background = true)
    {
        _store = store;
        _background = background;
    }

    /// <summary>After each write is on disk, with the text written (on the writer's thread); with "" once a finished game's save is no longer resumable.</summary>
    public Action<string>? written;

    /// <summary>Hands the newest saved text, and its tray's look, over to be written.</summary>
    public void Save(string text, string tray = "")
    {
        if (!_background || written == null)
        {
            Write(text, tray);
            return;
        }
        lock (_gate)
        {
            _pending = text;
            _pendingTray = tray;
            if (_running) return;
            _running = true;
            _inFlight = Task.Run(Drain);
        }
    }

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Drops the text waiting and waits for the write in flight.</summary>
    public void Flush()
    {
        Task inFlight;
        lock (_gate)
        {
            _pending = null;
            inFlight = _inFlight;
        }
        // A disk write ends in moments; a stuck one is logged rather than holding the frame.
        if (!inFlight.Wait(FlushTimeout)) Log.Warning("saved game: a write is still in flight after 10 s; not waiting for it");
    }

    /// <summary>The game ended: nothing more of it is written, and it is no longer resumable.</summary>
    public void Forget()
    {
        Flush();
        _store.SetInt(PZ_Block_Settings.ContinueKey, 0);
        if (written == null) return;
        // The store writes behind the call; whoever watches is told once it is on disk.
        _store.Save();
        written("");
    }

    private void Drain()
    {
        while (true)
        {
            string text;
            string tray;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _running = false;
                    return;
                }
                text = _pending;
                tray = _pendingTray;
                _pending = null;
            }
            try
            {
                Write(text, tray);
            }
            catch (Exception e)
            {
                Log.Exception(e, "saving the game");
            }
        }
    }

    private void Write(string text, string tray)
    {
        // The tray's look first: a save is resumable only once its text and flag follow.
        _store.SetString(PZ_Block_Settings.ContinueTrayKey, tray);
        _store.SetString(PZ_Block_Settings.ContinueDataKey, text);
        _store.SetInt(PZ_Block_Settings.ContinueKey, 1);
        if (written == null) return;
        _store.Save();
        written(text);
    }
}
