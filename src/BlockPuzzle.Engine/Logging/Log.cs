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
/// error, the log file, a test's capture). Thread-safe.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] s_sinks = Array.Empty<ILogSink>();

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
        if (sinks.Length == 0) return;
        var line = $"{SystemClock.WallUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {message}";
        // Logging never fails the code that logs: a broken sink loses its line, nothing more.
        foreach (var s in sinks)
        {
            try { s.Write(level, line); }
            catch (Exception) { }
        }
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };

    /// <summary>
    /// Collects, while it is not disposed, the lines logged by the flow of control that opened it (or
    /// an earlier capture of it) and by the threads and tasks that flow starts: tests assert on them side by side.
    /// </summary>
    public static LogCapture Capture(LogLevel minimum = LogLevel.Debug) => new(minimum);
}

public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// What the captures (and <see cref="FlowSink"/>s) of one flow of control share: made by its first,
    /// carried into the threads and tasks the flow starts after that, so that a worker made before a
    /// later capture still counts.
    /// </summary>
    private static readonly AsyncLocal<object?> s_scope = new();

    /// <summary>The calling flow's mark; null when nothing in it captures.</summary>
    internal static object? FlowScope => s_scope.Value;

    /// <summary>The calling flow's mark, made now when it has none.</summary>
    internal static object MarkFlow() => s_scope.Value ?? (s_scope.Value = new object());

    private readonly LogLevel _minimum;
    private readonly List<string> _lines = new();
    private readonly object _scope;

    internal LogCapture(LogLevel minimum)
    {
        _minimum = minimum;
        _scope = MarkFlow();
        Log.AddSink(this);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string line)
    {
        if (level < _minimum || !ReferenceEquals(s_scope.Value, _scope)) return;
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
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
