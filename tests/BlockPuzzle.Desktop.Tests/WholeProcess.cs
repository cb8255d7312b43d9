namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// Tests that change what the whole process shares (every static of every assembly, dirtied and
/// reset): they run alone, after the others. Runs of the app in this process keep their state per
/// game and their log per run, so they run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "Whole process";
}
