using System.Text;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// A seeded hour of auto play, recorded: every analytics event with its parameters, and the state
/// after ten minutes and at the end. Work on the engine or the game that should change nothing the player or the
/// maker sees (a refactoring, a new tween routine) must leave this record as it is.
/// </summary>
public class HeadlessHourTests
{
    private const string UpdateVariable = "BLOCKPUZZLE_UPDATE_GOLDEN";

    private static string GoldenPath => Path.Combine(RepoFolder.Root, "tests", "BlockPuzzle.Desktop.Tests", "Golden", "headless_hour.txt");

    [Fact]
    public void The_seeded_hour_s_events_and_states_are_as_recorded()
    {
        var actual = Record();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(GoldenPath, actual);
            return;
        }
        var expected = File.ReadAllText(GoldenPath).ReplaceLineEndings("\n");
        if (expected == actual) return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var at = 0;
        while (at < e.Length && at < a.Length && e[at] == a[at]) at++;
        Assert.Fail($"The seeded hour differs from {Path.GetRelativePath(RepoFolder.Root, GoldenPath)} at line {at + 1}:\n" +
                    $"  recorded: {(at < e.Length ? e[at] : "(end)")}\n  now:      {(at < a.Length ? a[at] : "(end)")}\n" +
                    $"If the change is meant (new events, other rules), run the test again with {UpdateVariable}=1, look at the file's diff and commit it.");
    }

    private static string Record()
    {
        var text = new StringBuilder();
        // The state part-way through, from a run of its own: stopping is a trip to the background.
        text.Append("state at 600 s ").Append(Run(600, events: null));
        text.Append("state at 3600 s ").Append(Run(3600, text));
        return text.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>The state written at exit; the run's events are added to <paramref name="events"/> when given.</summary>
    private static string Run(double seconds, StringBuilder? events)
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        var state = folder.File("state.json");
        Assert.Equal(0, AppHost.Run(new RunOptions
        {
            DataDirectory = data,
            Headless = true,
            AutoPlay = true,
            Seconds = seconds,
            Seed = 1,
            StateOut = state,
        }));
        if (events != null) EventRecord.Append(events, data);
        return File.ReadAllText(state).ReplaceLineEndings("\n").TrimEnd('\n') + "\n";
    }
}
