/*
 * Checks the random choices of the simulated player, which clicks ads and leaves the app at rates
 * set by PlayerHabits, through fixed seeds and ranges wide enough for chance.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;

namespace BlockPuzzle.Desktop.Tests;

public class UnattendedPlayerTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    [InlineData(1.0)]
    public void Clicks_follow_the_rate_and_the_same_seed_clicks_the_same_ads(double rate)
    {
        // Builds a new player for each call, so that equal seeds start from the same point.
        bool[] Clicks(int seed)
        {
            var player = new UnattendedPlayer(new PlayerHabits(rate), seed);
            return Enumerable.Range(0, 2000).Select(_ => player.ClicksAd()).ToArray();
        }

        var clicks = Clicks(7);
        Assert.Equal(clicks, Clicks(7));
        // At rate 0.2 the standard deviation over 2000 draws is about 0.009, so 0.03 leaves more
        // than three of them.
        Assert.InRange(clicks.Count(c => c) / 2000.0, rate - 0.03, rate + 0.03);
    }

    [Fact]
    public void Trips_come_about_every_so_often_and_some_stay_past_half_an_hour()
    {
        var player = new UnattendedPlayer(new PlayerHabits(AwayEverySeconds: 900), seed: 1);
        var stays = Enumerable.Range(0, 500).Select(_ => player.NextStaySeconds()).ToList();
        var trips = Enumerable.Range(0, 500).Select(_ => player.NextTripSeconds()).ToList();

        // Stays spread from half to one and a half times the 900 seconds asked for.
        Assert.All(stays, s => Assert.InRange(s, 450, 1350));
        Assert.InRange(stays.Average(), 850, 950);
        Assert.All(trips, t => Assert.InRange(t, 1, 2 * 3600));
        Assert.InRange(trips.Count(t => t > PlayerHabits.LongAbsenceSeconds) / 500.0, 0.1, 0.3);
        Assert.Contains(trips, t => t < 60);
    }

    [Fact]
    public void A_player_without_trips_never_leaves()
    {
        var player = new UnattendedPlayer(new PlayerHabits(0.5), seed: 1);
        // An infinite stay is never reached by any clock.
        Assert.Equal(double.PositiveInfinity, player.NextStaySeconds());
    }
}
