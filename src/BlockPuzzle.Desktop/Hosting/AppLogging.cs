using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>The engine log to standard error and to a rolling file in the data folder, for as long as it is not disposed.</summary>
public sealed class AppLogging : IDisposable
{
    public const string FileName = "blockpuzzle.log";

    private readonly StandardErrorSink _stderr = new();
    private readonly RollingFileSink? _file;

    public AppLogging(string dataDirectory)
    {
        Log.AddSink(_stderr);
        try
        {
            _file = new RollingFileSink(Path.Combine(dataDirectory, FileName));
            Log.AddSink(_file);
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
        Log.RemoveSink(_file);
        _file.Dispose();
    }
}
