using System.Globalization;
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Lab;

/// <summary>One launch of a simulated player: its day, when it starts on the simulated calendar, how long it runs and its seed.</summary>
public sealed record SessionPlan(int Day, DateTime StartUtc, double Seconds, int Seed);

/// <summary>
/// One simulated player, fixed by the run's seed and its index alone: the same player whatever the
/// number of workers or shards. Its arm, its consent answer, ad network, window and the sessions it
/// plays are drawn from its own seed.
/// </summary>
public sealed record SimulatedPlayer(int Index, int Seed, string Arm, string Consent, string AdNetwork, string WindowSize, IReadOnlyList<SessionPlan> Sessions)
{
    public string Id => Index.ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>The installation id the player's app keeps: seeded, so a rerun splits on percent conditions the same way.</summary>
    public string InstallationId => "sim" + ((uint)Seed).ToString("x8", CultureInfo.InvariantCulture) + Id;

    public IEnumerable<int> DaysPlayed => Sessions.Select(s => s.Day).Distinct();
}

/// <summary>Which players a run plays, and which of them this shard plays.</summary>
public sealed record SimulationPlan(int Players, int Days, int Seed, PlayerModel Model, bool TwoArms, bool Paired = false, int ShardIndex = 0, int ShardCount = 1)
{
    /// <summary>The first simulated day; a fixed Monday, so every run's calendar is the same.</summary>
    public static readonly DateTime FirstDayUtc = new(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);

    public const string ArmA = "A";
    public const string ArmB = "B";

    /// <summary>This shard's players; in a paired run each player plays in both arms.</summary>
    public IEnumerable<SimulatedPlayer> ThisShard()
    {
        for (var i = ShardIndex; i < Players; i += ShardCount)
        {
            if (!TwoArms) yield return Player(i, ArmA);
            else if (!Paired) yield return Player(i, null);
            else
            {
                yield return Player(i, ArmA);
                yield return Player(i, ArmB) with { Index = i + Players };
            }
        }
    }

    /// <summary>The player at <paramref name="index"/>; its arm drawn from its own seed unless given.</summary>
    public SimulatedPlayer Player(int index, string? arm)
    {
        var seed = Mix(Seed, index);
        var draw = new EngineRandom(seed);
        var chosenArm = arm ?? (draw.NextDouble() < 0.5 ? ArmA : ArmB);
        if (arm != null) draw.NextDouble(); // the same draws follow whichever way the arm was chosen
        var consent = Pick(Model.Consent, draw.NextDouble());
        var network = Pick(Model.AdNetwork, draw.NextDouble());
        var window = Pick(Model.WindowSize, draw.NextDouble());

        var sessions = new List<SessionPlan>();
        for (var day = 0; day < Days; day++)
        {
            if (day > 0 && draw.NextDouble() >= Model.DailyReturn) break;
            var whole = (int)Math.Floor(Model.SessionsPerDay);
            var count = whole + (draw.NextDouble() < Model.SessionsPerDay - whole ? 1 : 0);
            // The day's first session from 07:00 to 12:00; each next one after a gap of 10 minutes to 4 hours.
            var at = FirstDayUtc.AddDays(day).AddHours(7 + 5 * draw.NextDouble());
            for (var k = 0; k < count; k++)
            {
                var seconds = Math.Round(Model.SessionMinutes * 60 * (0.5 + draw.NextDouble()));
                sessions.Add(new SessionPlan(day, at, seconds, draw.Next(int.MaxValue)));
                at = at.AddSeconds(seconds).AddMinutes(10 + 230 * draw.NextDouble());
            }
        }
        return new SimulatedPlayer(index, seed, chosenArm, consent, network, window, sessions);
    }

    /// <summary>A seed for one player that does not follow its neighbours' (SplitMix64's finaliser).</summary>
    public static int Mix(int seed, int index)
    {
        var z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(uint)index + 0x632BE59BD9B4E019UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    private static string Pick(Dictionary<string, double> mix, double u)
    {
        var total = mix.Values.Sum();
        var at = u * total;
        // In the order the keys are named, so a model file reads the way it draws.
        foreach (var (key, share) in mix)
        {
            if (at < share) return key;
            at -= share;
        }
        return mix.Last(p => p.Value > 0).Key;
    }
}
