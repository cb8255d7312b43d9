namespace BlockPuzzle.Testing;

/// <summary>The repository's root folder, found from the test's output folder.</summary>
public static class RepoFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No BlockPuzzle.slnx above {AppContext.BaseDirectory}");
    }
}
