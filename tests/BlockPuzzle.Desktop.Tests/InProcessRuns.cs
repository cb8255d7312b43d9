namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// Tests that run the app, a host or its command line in this process: they share the process's
/// statics (the engine's current instance, the service layer's and the game's, the log's level), so
/// they run one at a time, beside the tests that only start processes or read files.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessRuns
{
    public const string Name = "Whole runs";
}
