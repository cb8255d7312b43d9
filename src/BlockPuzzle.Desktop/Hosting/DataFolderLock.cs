namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: a lock on "blockpuzzle.lock" held for the run. The system
/// lets go of it when the process ends in any way, a crash or a kill included.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "blockpuzzle.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null when another copy holds it (<paramref name="problem"/> then says so, as it does for a lock file that cannot be made).</summary>
    public static DataFolderLock? TryTake(string dataDirectory, out string problem)
    {
        var path = Path.Combine(dataDirectory, FileName);
        problem = "";
        if (!Engine.Platform.DataFile.IsUsable(path, out problem)) return null;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock on Unix) that another open is refused.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"BlockPuzzle is already running on the data folder '{dataDirectory}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data folder '{dataDirectory}': {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
