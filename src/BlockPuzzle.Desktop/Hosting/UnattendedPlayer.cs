using System.Globalization;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Draws an unattended player's choices from <see cref="PlayerHabits"/>. Clicks and trips each have
/// randomness of their own, seeded from the run's seed, so the game's own draws (pieces, the ad
/// network's answers) are the same with or without them and a run is the same every time.
/// </summary>
public sealed class UnattendedPlayer
{
    // One stay in five is a long absence, the rest a glance at another app.
    private const double LongShare = 0.2;
    private const double ShortMin = 3, ShortMax = 10 * 60;
    private const double LongMin = PlayerHabits.LongAbsenceSeconds + 60, LongMax = 90 * 60;

    private readonly EngineRandom _clicks;
    private readonly EngineRandom _trips;
    private readonly EngineRandom _quits;
    private bool _wasGameOver;

    public UnattendedPlayer(PlayerHabits habits, int seed)
    {
        Habits = habits;
        Seed = seed;
        _clicks = new EngineRandom(unchecked(seed * 31 + 0x5C11C4));
        _trips = new EngineRandom(unchecked(seed * 31 + 0x7A11A7));
        _quits = new EngineRandom(unchecked(seed * 31 + 0x90175));
    }

    /// <summary>Why the player ends the run, once it has chosen to; null while it plays on.</summary>
    public string? QuitReason { get; private set; }

    /// <summary>Told after each frame whether the game is over: at each new game over the player may quit.</summary>
    public void Watch(bool gameOver)
    {
        if (gameOver && !_wasGameOver) MayQuit(Habits.QuitAfterGameOver, "after a game over");
        _wasGameOver = gameOver;
    }

    /// <summary>Told when a full-screen ad it saw has closed.</summary>
    public void AdClosed() => MayQuit(Habits.QuitAfterAd, "after an ad");

    private void MayQuit(double chance, string when)
    {
        if (QuitReason != null || chance <= 0 || _quits.NextDouble() >= chance) return;
        QuitReason = "the player quits " + when;
        Log.Info("Auto play: " + QuitReason);
    }

    public PlayerHabits Habits { get; }
    public int Seed { get; }

    /// <summary>Asked once for each full-screen ad shown: whether the player clicks it before it closes.</summary>
    public bool ClicksAd() => Habits.AdClickRate > 0 && _clicks.NextDouble() < Habits.AdClickRate;

    /// <summary>Seconds in the app before the next trip away, from the start or the last return: half to one and a half times the habit.</summary>
    public double NextStaySeconds() => Habits.AwayEverySeconds is { } every ? every * (0.5 + _trips.NextDouble()) : double.PositiveInfinity;

    /// <summary>How long the next trip lasts: mostly seconds to minutes, and sometimes past <see cref="PlayerHabits.LongAbsenceSeconds"/>.</summary>
    public double NextTripSeconds()
    {
        var longStay = _trips.NextDouble() < LongShare;
        var (min, max) = longStay ? (LongMin, LongMax) : (ShortMin, ShortMax);
        return min + _trips.NextDouble() * (max - min);
    }

    /// <summary>The line that says, at the start of a run, what the player will do.</summary>
    public string Describe()
    {
        var away = Habits.AwayEverySeconds is { } every
            ? string.Create(CultureInfo.InvariantCulture, $"leaves the app about every {every:0.###} s")
            : "never leaves the app";
        return string.Create(CultureInfo.InvariantCulture,
            $"Auto player: clicks a shown full-screen ad with probability {Habits.AdClickRate:0.###}; {away}; quits at a game over with probability {Habits.QuitAfterGameOver:0.###}, after an ad {Habits.QuitAfterAd:0.###} (seed {Seed})");
    }
}
