/*
 * Plays the whole app headless and in auto play, then judges its ads by the analytics events the
 * run left on disk. AppHost.Run has to return before anything is read: the assertions work on the
 * store in the data folder, and in one test on the saved prefs too. Each run gets a fresh
 * TestFolder, so counts and totals start from nothing. The seed is 1 throughout, which lets runs
 * that differ in one option be compared with each other.
 */
using System.Globalization;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class AdRunTests
{
    /// <summary>
    /// Keeps the events whose source is "analytics", so that events stored under another source
    /// don't enter the counts. The exit code is checked first, because a failed run would make the
    /// counts below it meaningless.
    /// </summary>
    private static List<AnalyticsStoreReport.StoredEvent> Run(TestFolder folder, string? profile, double seconds)
    {
        var data = folder.File("data");
        var code = AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, AutoPlay = true, Seconds = seconds, Seed = 1, AdNetwork = profile });
        Assert.Equal(0, code);
        return AnalyticsStoreReport.ReadEvents(data).Where(e => e.Source == "analytics").ToList();
    }

    private static int Count(List<AnalyticsStoreReport.StoredEvent> events, string name) => events.Count(e => e.Name == name);

    [Fact]
    public void An_unattended_run_shows_ads_whose_events_agree_and_whose_revenue_adds_up_to_the_stored_total()
    {
        using var folder = new TestFolder();
        var events = Run(folder, null, 900);

        Assert.Equal(1, Count(events, "admob_sdk_init_start"));
        Assert.Equal(1, Count(events, "admob_sdk_init_complete"));
        // The "as string" cast turns a numeric parameter value into null, so such a value simply
        // doesn't match instead of throwing.
        var shown = events.Where(e => e.Name == "screen_view" && e.Parameters.Any(p => p.Value as string == "IntersAds")).ToList();
        Assert.NotEmpty(shown);
        // Each interstitial shown was closed (by itself, in an unattended run), and every paid event was reported once.
        var closes = events.Count(e => e.Name == "admob_ad_close");
        // The run may end while the last interstitial is still open, so one close may be missing:
        // 5 shown allows 4 or 5 closes, but not 3 or 6.
        Assert.InRange(closes, shown.Count - 1, shown.Count);
        Assert.Equal(Count(events, "admob_ad_open_success"), Count(events, "paid_ad_impression"));
        // Single makes a paid event with no "value", or with two, fail the test instead of
        // slipping out of the sum.
        var values = events.Where(e => e.Name == "paid_ad_impression").Sum(e => Convert.ToDouble(e.Parameters.Single(p => p.Name == "value").Value, CultureInfo.InvariantCulture));
        using var prefs = new SqlitePrefsStore(folder.File("data"));
        Assert.Equal(values, prefs.GetFloat("qz_ltv_iaa"), 4);
        // No two interstitials closer than the 30 s gap of the shipped template.
        var times = shown.Select(e => DateTime.Parse(e.TimeUtc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)).ToList();
        // Zip pairs each time with the next: times of 0, 40 and 75 s give gaps of 40 and 35 s.
        // Stored order matters, as a later event listed first would give a negative gap and fail.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True((p.Second - p.First).TotalSeconds >= 30));
    }

    [Theory]
    [InlineData("no-fill")]
    [InlineData("offline")]
    public void Without_fill_or_connection_the_game_plays_on_and_reports_what_failed(string profile)
    {
        using var folder = new TestFolder();
        var events = Run(folder, profile, 400);

        Assert.True(Count(events, "level_end") > 0);
        Assert.Equal(0, Count(events, "paid_ad_impression"));
        // No fill is the network's answer to each request; offline, requests never leave the device.
        Assert.Equal(profile == "no-fill" ? Count(events, "admob_ad_request") : 0, Count(events, "admob_ad_load_fail"));
        // The load-fail check above would also hold as 0 = 0 if no ad had been asked for, so the
        // no-fill case has to prove that requests were made.
        if (profile == "offline") Assert.Equal(0, Count(events, "admob_ad_request"));
        else Assert.True(Count(events, "admob_ad_request") > 0);
    }

    [Fact]
    public void Accept_partial_and_reject_runs_are_served_in_the_three_modes_at_their_ecpm_factors()
    {
        var micros = new Dictionary<ConsentAnswer, double>();
        foreach (var answer in new[] { ConsentAnswer.Accept, ConsentAnswer.Partial, ConsentAnswer.Reject })
        {
            // A folder for each answer keeps one run's stored consent and events out of the next
            // run's sum.
            using var folder = new TestFolder();
            var data = folder.File("data");
            var options = new RunOptions { DataDirectory = data, Headless = true, AutoPlay = true, Seconds = 300, Seed = 1, ConsentAnswer = answer };
            Assert.Equal(0, AppHost.Run(options));
            var events = AnalyticsStoreReport.ReadEvents(data);
            var paid = events.Where(e => e.Name == "paid_ad_impression").ToList();
            Assert.NotEmpty(paid);
            var mode = answer switch { ConsentAnswer.Accept => "personalized", ConsentAnswer.Partial => "non_personalized", _ => "limited" };
            Assert.All(paid.Concat(events.Where(e => e.Name == "admob_ad_open_success")),
                e => Assert.Equal(mode, e.Parameters.Single(p => p.Name == "ad_serving_mode").Value));
            micros[answer] = paid.Sum(e => Convert.ToDouble(e.Parameters.Single(p => p.Name == "valuemicros").Value, CultureInfo.InvariantCulture));
        }
        // The same seed serves the same impressions; only the mode's factor (1, 0.6, 0.3) tells them apart.
        Assert.Equal(0.6, micros[ConsentAnswer.Partial] / micros[ConsentAnswer.Accept], 2);
        // Both sides are rounded to two decimals before they are compared, so a ratio of 0.304
        // passes and 0.306 fails.
        Assert.Equal(0.3, micros[ConsentAnswer.Reject] / micros[ConsentAnswer.Accept], 2);
    }
}
