namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: a lock on "blockpuzzle.lock" held for the run. The system
/// lets go of it when the process ends in any way, a crash or a kill included.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "blockpuzzle.lock";

    /// <summary>How the problem of a folder another copy holds begins.</summary>
    public const string AlreadyRunning = "BlockPuzzle is already running on the data folder";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// True when the folder cannot hold the lock file (read-only): nothing can be written there, so
    /// there is nothing for a second copy to write over, and the game plays from memory.
    /// </summary>
    public bool ReadOnlyFolder => _file == null;

    /// <summary>The lock, or null when another copy holds it (<paramref name="problem"/> then says so, as it does for a lock file that cannot be used).</summary>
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
            problem = $"{AlreadyRunning} '{dataDirectory}'";
            return null;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file left by an earlier run that can no longer be written still takes the lock for reading.
            return TakeForReading(path, dataDirectory, out problem);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && e.HResult == ReadOnlyFileSystem))
        {
            // The folder cannot hold a new file: the store will not be written either, and says so to the player.
            Engine.Logging.Log.Warning($"The data folder '{dataDirectory}' cannot be written ({e.Message}): the game plays from memory");
            return new DataFolderLock(null);
        }
        catch (IOException e)
        {
            // Anything else (a full disk, say) may still let the stores write: without the lock a second copy could write over them.
            problem = $"cannot lock the data folder '{dataDirectory}': {e.Message}";
            return null;
        }
    }

    /// <summary>EROFS: the folder is on a file system mounted read-only.</summary>
    private const int ReadOnlyFileSystem = 30;

    private static DataFolderLock? TakeForReading(string path, string dataDirectory, out string problem)
    {
        problem = "";
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException)
        {
            problem = $"{AlreadyRunning} '{dataDirectory}'";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot lock the data folder '{dataDirectory}': {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file?.Dispose();
}
