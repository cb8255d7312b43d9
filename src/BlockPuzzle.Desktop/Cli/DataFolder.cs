namespace BlockPuzzle.Desktop.Cli;

/// <summary>Where the app keeps its store and log unless told otherwise: each platform's place for an application's data.</summary>
public static class DataFolder
{
    public enum OsKind { Unix, Windows, MacOS }

    public static string Default() => Default(Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() ? OsKind.Windows : OperatingSystem.IsMacOS() ? OsKind.MacOS : OsKind.Unix, MoveFolder);

    /// <param name="move">Moves a folder to a new path (not there yet); false when it could not.</param>
    internal static string Default(Func<string, string?> env, OsKind system, Func<string, string, bool> move)
    {
        if (system == OsKind.Windows)
        {
            var local = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(local, "BlockPuzzle");
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
        var xdg = env("XDG_DATA_HOME");
        var unix = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "blockpuzzle")
            : Path.Combine(home, ".local", "share", "blockpuzzle");
        if (system == OsKind.Unix) return unix;
        // Earlier builds kept a Mac's data where Linux keeps it: it moves to Application Support once, and where the
        // move fails the player's data stays readable where it is.
        var support = Path.Combine(home, "Library", "Application Support", "BlockPuzzle");
        if (Directory.Exists(support) || !Directory.Exists(unix)) return support;
        return move(unix, support) ? support : unix;
    }

    internal static bool MoveFolder(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            Directory.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
