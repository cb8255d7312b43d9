using BlockPuzzle.Engine.Timing;
using System.Globalization;

namespace BlockPuzzle.Engine.Logging;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The engine log: one process-wide front with levels. Lines go to every sink added (standard
/// error, the log file) and to the captures of the flow that writes them. Thread-safe.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] s_sinks = Array.Empty<ILogSink>();

    // A capture hears its own flow (the thread that made it, and the threads and tasks started from
    // there, before or after it was made), so tests side by side each read only their own lines. A
    // line from a flow without a live capture (a worker started outside any) goes to every capture.
    private static readonly AsyncLocal<CaptureScope?> s_scope = new();
    private static LogCapture[] s_allCaptures = Array.Empty<LogCapture>();

    /// <summary>The captures of one flow and of the flows started from it.</summary>
    private sealed class CaptureScope
    {
        public LogCapture[] captures = Array.Empty<LogCapture>();
    }

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var sinks = s_sinks;
        var captures = s_scope.Value?.captures;
        if (captures == null || captures.Length == 0) captures = s_allCaptures;
        if (sinks.Length == 0 && captures.Length == 0) return;
        var line = $"{SystemClock.WallUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {message}";
        // Logging never fails the code that logs: a broken sink loses its line, nothing more.
        foreach (var s in sinks)
        {
            try { s.Write(level, line); }
            catch (Exception) { }
        }
        foreach (var c in captures) c.Write(level, line);
    }

    /// <summary>Adds a capture to its flow's scope (made with the flow's first); the scope is what the capture removes itself from.</summary>
    internal static object AddCapture(LogCapture capture)
    {
        var scope = s_scope.Value;
        if (scope == null) s_scope.Value = scope = new CaptureScope();
        lock (Gate)
        {
            scope.captures = [.. scope.captures, capture];
            s_allCaptures = [.. s_allCaptures, capture];
        }
        return scope;
    }

    internal static void RemoveCapture(LogCapture capture, object scope)
    {
        lock (Gate)
        {
            var s = (CaptureScope)scope;
            s.captures = s.captures.Where(c => c != capture).ToArray();
            s_allCaptures = s_allCaptures.Where(c => c != capture).ToArray();
        }
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };

    /// <summary>Collects lines while it is not disposed (tests assert on them).</summary>
    public static LogCapture Capture(LogLevel minimum = LogLevel.Debug) => new(minimum);
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly LogLevel _minimum;
    private readonly List<string> _lines = new();

    private readonly object _scope;
    private volatile bool _closed;

    internal LogCapture(LogLevel minimum)
    {
        _minimum = minimum;
        _scope = Log.AddCapture(this);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string line)
    {
        if (level < _minimum || _closed) return;
        lock (_lines) _lines.Add(line);
    }

    /// <summary>Stops collecting; its flow's threads that live on stop writing to it too.</summary>
    public void Dispose()
    {
        _closed = true;
        Log.RemoveCapture(this, _scope);
    }
}

public sealed class StandardErrorSink : ILogSink
{
    private readonly LogLevel _minimum;

    public StandardErrorSink(LogLevel minimum = LogLevel.Info) => _minimum = minimum;

    public void Write(LogLevel level, string line)
    {
        if (level >= _minimum) Console.Error.WriteLine(line);
    }
}

/// <summary>
/// A log file that does not grow without bound: past <see cref="MaxBytes"/> it is moved to
/// "NAME.1" (replacing the older one) and a new file starts. A file that cannot be written (a
/// full device) is given up for the run with one line on standard error: logging never stops the app.
/// </summary>
public sealed class RollingFileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private StreamWriter? _writer;

    public RollingFileSink(string path, long maxBytes = 1 << 20)
    {
        _path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A pipe in the log's place would hold the open, and every line, for ever.
        if (!Platform.DataFile.IsUsable(path, out var problem)) throw new IOException(problem);
        Open();
    }

    public long MaxBytes { get; }

    /// <summary>False once the file was given up (the device full, the file gone) or closed.</summary>
    public bool IsOpen
    {
        get { lock (_gate) return _writer != null; }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
                if (_writer.BaseStream.Length >= MaxBytes) Roll();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                GiveUp(e);
            }
        }
    }

    private void GiveUp(Exception e)
    {
        Close();
        try { Console.Error.WriteLine($"The log file '{_path}' can no longer be written ({e.Message}); the log goes on standard error only"); }
        catch (IOException) { }
    }

    /// <summary>Closes the file; what it could not take is dropped rather than thrown.</summary>
    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        _writer = null;
    }

    private void Open(FileMode mode = FileMode.Append)
    {
        var stream = new FileStream(_path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream);
    }

    private void Roll()
    {
        Close();
        var moved = false;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Where the old file cannot be kept, it is emptied: the bound matters more than the old lines.
        try
        {
            if (Platform.DataFile.IsUsable(_path, out _)) Open(moved ? FileMode.Append : FileMode.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
