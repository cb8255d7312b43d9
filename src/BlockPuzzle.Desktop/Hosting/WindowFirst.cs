using System.Runtime.ExceptionServices;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// A run in a window whose window opens before anything else: the window library's opening is most of a start and
/// holds the main thread, so the main thread opens the window, hidden, while a worker reads the command line, takes
/// the data folder and builds the game; the worker then hands the main thread what needs the window (showing it,
/// the frames). A command line that never asks for the window (a bad argument, the help) or a run that ends
/// before it (a data folder in use) closes it unseen, as if it had not been opened.
/// </summary>
internal sealed class WindowFirst
{
    /// <summary>The command line's subcommands: none of them wants a window.</summary>
    public static readonly string[] Subcommands = ["prefs", "simulate", "analytics"];

    private readonly object _gate = new();
    private Func<RaylibWindow?, int>? _play;
    private readonly Queue<Action<RaylibWindow>> _posted = new();
    private bool _ended;
    private bool _played;
    private int _result;
    private ExceptionDispatchInfo? _failure;
    private int _exitCode;
    private ExceptionDispatchInfo? _endFailure;

    private WindowFirst() { }

    /// <summary>
    /// The window's size when <paramref name="args"/> can only ask for a run in a window (no subcommand, no
    /// --headless, help or version, nothing read from a file); else null, and the command line is read first. A
    /// wrong guess costs nothing but the time: the command line still decides what the run does.
    /// </summary>
    public static WindowSize? SizeOf(IReadOnlyList<string> args)
    {
        var size = WindowSize.Default;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (Subcommands.Contains(a) || a.StartsWith('@') || a.StartsWith('[') ||
                a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith("--help", StringComparison.Ordinal) ||
                a.StartsWith("--version", StringComparison.Ordinal) || a is "-h" or "-?" or "/h" or "/?")
                return null;
            if (a == "--size" && i + 1 < args.Count && WindowSize.TryParse(args[i + 1], out var asked)) size = asked;
            else if ((a.StartsWith("--size=", StringComparison.Ordinal) || a.StartsWith("--size:", StringComparison.Ordinal)) && WindowSize.TryParse(a[7..], out asked)) size = asked;
        }
        return size;
    }

    /// <summary>
    /// On the main thread: opens the window hidden at <paramref name="size"/> while <paramref name="commandLine"/>
    /// runs on a worker, plays what it hands over here, and returns its exit code.
    /// </summary>
    public static int Run(WindowSize size, Func<WindowFirst, int> commandLine)
    {
        // Before the worker: its audio device opens its own native libraries, whose lines go to the log too.
        NativeLogs.Install();
        NativeLogs.Hold();
        var first = new WindowFirst();
        // The store's first opening is mostly loading SQLite: done beside the command line's reading, which comes first.
        Task.Run(SqlitePrefsStore.WarmUp);
        new Thread(() =>
        {
            var code = AppHost.Failed;
            ExceptionDispatchInfo? failure = null;
            try
            {
                code = commandLine(first);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            first.End(code, failure);
        })
        { IsBackground = true, Name = "start" }.Start();
        var window = RaylibWindow.Create(size, hidden: true);
        try
        {
            while (first.Next(window) is { } play)
            {
                var w = window;
                window = null;
                first.Played(() =>
                {
                    try
                    {
                        return play(w);
                    }
                    finally
                    {
                        w?.Dispose();
                    }
                });
            }
        }
        finally
        {
            window?.Dispose();
            NativeLogs.Release();
        }
        // The worker's exception, as it would have come out of the command line on this thread.
        first._endFailure?.Throw();
        return first._exitCode;
    }

    /// <summary>
    /// On the worker: runs <paramref name="play"/> on the main thread with the window (null when it did not open,
    /// or a second time) and returns what it returned; an exception in it is thrown here.
    /// </summary>
    public int Play(Func<RaylibWindow?, int> play)
    {
        lock (_gate)
        {
            _play = play;
            _played = false;
            Monitor.PulseAll(_gate);
            while (!_played) Monitor.Wait(_gate);
            _failure?.Throw();
            return _result;
        }
    }

    /// <summary>The log has somewhere to write: the window library's lines held since it began opening go there.</summary>
    public static void LogReady() => NativeLogs.Release();

    /// <summary>
    /// On the worker: has <paramref name="action"/> done on the main thread with the window, when it opened, without
    /// waiting for it; actions are done in their order, before any later <see cref="Play"/>.
    /// </summary>
    public void Post(Action<RaylibWindow> action)
    {
        lock (_gate)
        {
            _posted.Enqueue(action);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Does what was posted, then takes what to play; null once the worker has ended. While there is neither, the
    /// window warms its drawing up a step at a time.
    /// </summary>
    private Func<RaylibWindow?, int>? Next(RaylibWindow? window)
    {
        var warming = window != null;
        while (true)
        {
            Action<RaylibWindow>? posted = null;
            lock (_gate)
            {
                while (_posted.Count == 0 && _play == null && !_ended && !warming) Monitor.Wait(_gate);
                if (_posted.Count > 0) posted = _posted.Dequeue();
                else if (_play != null || _ended)
                {
                    var play = _play;
                    _play = null;
                    return play;
                }
            }
            if (posted != null)
            {
                if (window != null) posted(window);
                warming = window != null;
            }
            else warming = window!.WarmStep();
        }
    }

    private void Played(Func<int> play)
    {
        int result = 0;
        ExceptionDispatchInfo? failure = null;
        try
        {
            result = play();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        lock (_gate)
        {
            _result = result;
            _failure = failure;
            _played = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void End(int exitCode, ExceptionDispatchInfo? failure)
    {
        lock (_gate)
        {
            _exitCode = exitCode;
            _endFailure = failure;
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }
}
