using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>The engine log to standard error (from the level asked for) and to a rolling file in the data folder, for as long as it is not disposed.</summary>
public sealed class AppLogging : IDisposable
{
    public const string FileName = "blockpuzzle.log";

    private readonly StandardErrorSink _stderr;
    private readonly RollingFileSink? _file;
    private readonly FlowSink? _fileOfThisRun;

    /// <param name="terminalLevel">Lowest level written to standard error; the file takes every line.</param>
    public AppLogging(string dataDirectory, LogLevel terminalLevel = LogLevel.Info)
    {
        _stderr = new StandardErrorSink(terminalLevel);
        Log.AddSink(_stderr);
        try
        {
            _file = new RollingFileSink(Path.Combine(dataDirectory, FileName));
            // The run's own lines: another app run in the same process (a test beside it) writes its own file.
            _fileOfThisRun = new FlowSink(_file);
            Log.AddSink(_fileOfThisRun);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file in '{dataDirectory}': {e.Message}");
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_stderr);
        if (_file == null) return;
        Log.RemoveSink(_fileOfThisRun!);
        _fileOfThisRun!.Dispose();
        _file.Dispose();
    }
}
