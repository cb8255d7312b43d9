namespace BlockPuzzle.Desktop.Cli;

/// <summary>
/// What an unattended player does besides playing: the share of shown full-screen ads it clicks before
/// closing them, about how often (seconds in the app) it leaves the app for a while, and its chances of
/// ending the run at a game over and after a full-screen ad.
/// </summary>
public sealed record PlayerHabits(double AdClickRate = 0, double? AwayEverySeconds = null, double QuitAfterGameOver = 0, double QuitAfterAd = 0)
{
    public static readonly PlayerHabits None = new();

    /// <summary>Stays past this reload the app's ads on return, as a real phone's long absence does.</summary>
    public const double LongAbsenceSeconds = 30 * 60;

    public bool Any => AdClickRate > 0 || AwayEverySeconds != null || QuitAfterGameOver > 0 || QuitAfterAd > 0;
}
