namespace BlockPuzzle.Desktop.Cli;

/// <summary>Where the app keeps its store and log unless told otherwise.</summary>
public static class DataFolder
{
    public static string Default() => Default(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string Default(Func<string, string?> env, bool windows)
    {
        if (windows)
        {
            var local = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(local, "BlockPuzzle");
        }
        // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "blockpuzzle");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "blockpuzzle");
    }
}
