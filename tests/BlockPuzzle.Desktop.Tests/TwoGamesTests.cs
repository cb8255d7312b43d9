using System.Runtime.CompilerServices;
using System.Text;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// Two whole games in one process, each with its own engine, host, data folder, service layer and
/// stand-ins, stepped a turn each in turn: nothing is shared between them, so each one's events
/// and final state are those of the same game run alone.
/// </summary>
public sealed class TwoGamesTests
{
    private static RunOptions Options(TestFolder folder, string name, int seed) => new()
    {
        DataDirectory = folder.File(name),
        Headless = true,
        AutoPlay = true,
        Seconds = 300,
        Seed = seed,
        StartUtc = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc),
        StateOut = folder.File(name + ".state.json"),
        // A player who clicks ads and leaves the app now and then: the background, the ads and the return all run.
        Habits = new PlayerHabits(AdClickRate: 0.3, AwayEverySeconds: 90),
    };

    [Fact]
    public void Two_games_with_different_seeds_stepped_alternately_each_run_as_it_runs_alone()
    {
        using var folder = new TestFolder();
        int[] seeds = [1, 2];
        var alone = seeds.Select(seed =>
        {
            var options = Options(folder, "alone" + seed, seed);
            Assert.Equal(0, AppHost.Run(options));
            return Record(options);
        }).ToArray();

        var together = seeds.Select(seed => Options(folder, "together" + seed, seed)).ToArray();
        var prefs = new IPrefsStore[together.Length];
        var loops = new HostLoop[together.Length];
        for (var i = 0; i < together.Length; i++)
        {
            Directory.CreateDirectory(together[i].DataDirectory);
            prefs[i] = AppComposition.OpenPrefs(together[i].DataDirectory);
            loops[i] = AppHost.StartHeadless(together[i], prefs[i], seeds[i], new StopSignal(), new StrongBox<GameEngine?>());
        }
        var running = loops.Select(_ => true).ToArray();
        while (running.Any(r => r))
            for (var i = 0; i < loops.Length; i++)
                if (running[i]) running[i] = loops[i].Step();
        for (var i = 0; i < loops.Length; i++)
        {
            loops[i].Finish();
            Assert.False(loops[i].Failed);
            AppComposition.Stop(loops[i].Engine);
            (prefs[i] as IDisposable)?.Dispose();
        }

        Assert.NotEqual(alone[0], alone[1]);
        for (var i = 0; i < seeds.Length; i++) Assert.Equal(alone[i], Record(together[i]));
    }

    /// <summary>The run's analytics events with their parameters, then the state it wrote at exit.</summary>
    private static string Record(RunOptions options)
    {
        var text = new StringBuilder();
        EventRecord.Append(text, options.DataDirectory);
        Assert.True(text.Length > 0, "the run posted no events");
        return text.Append(File.ReadAllText(options.StateOut!)).ToString();
    }
}
