/*
 * Checks the figures that EventSummary computes from a store against answers worked out by hand.
 * Each test logs events through HandBuiltStore, ends the session so that the store is written,
 * reopens the folder with StoreRows and passes the rows to Compute. The main difficulty covered is
 * ad loads: their events do not name a format, so a load is first matched to an open request and
 * later corrected by what was shown.
 */
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.Warehouse.Tests;

public class EventSummaryTests
{
    /// <summary>
    /// Ad unit id to format. Requests carry just the id, so this map is what gives them a format.
    /// </summary>
    private static readonly Dictionary<string, string> Units = new() { ["114096"] = "interstitial", ["847205"] = "banner" };

    private static AnalyticsParameter[] Paid(string format, double usd) =>
        [new("value", usd), new("currency", "USD"), new("ad_format", format)];

    /// <summary>Two sessions whose answers are worked out by hand in the test.</summary>
    private static HandBuiltStore Build()
    {
        var s = new HandBuiltStore(new DateTime(2027, 4, 1, 8, 0, 0, DateTimeKind.Utc));
        s.Privacy = new PrivacyState(true, false);
        s.Log("my_first_open").Log("cmp_impression").Log("cmp_user_consent");
        s.Log("admob_ad_request", new AnalyticsParameter("ad_id", "114096"))
            .Log("admob_ad_request", new AnalyticsParameter("ad_id", "114096"))
            .Log("admob_ad_request", new AnalyticsParameter("ad_id", "847205"));
        // Answers go to the oldest open request: the two successes take the two interstitial
        // requests and the failure takes the banner's.
        s.Wait(1).Log("admob_ad_load_success").Log("admob_ad_load_success").Log("admob_ad_load_fail", new AnalyticsParameter("error_code", 3L));
        // A banner's refresh: a load with no request open.
        s.Wait(1).Log("admob_ad_load_success");
        s.Wait(98).Log("level_end", new("play_time", 60L), new("score", 100L));
        // The request log, then the shown log (with the connection type), then the ad's revenue: one interstitial.
        s.Log("show_interstitial", new AnalyticsParameter("placement", "GameOver"));
        s.Log("show_interstitial", new("placement", "GameOver"), new("network_connect_type", "wifi"));
        s.Log("paid_ad_impression", Paid("interstitial", 0.01));
        s.Wait(90).Log("level_end", new("play_time", 120L), new("score", 300L));
        s.Log("show_interstitial", new AnalyticsParameter("placement", "GameOver"));
        s.Log("show_interstitial", new("placement", "GameOver"), new("network_connect_type", "wifi"));
        s.Log("paid_ad_impression", Paid("interstitial", 0.01));
        s.Log("paid_ad_impression", Paid("banner", 0.001)).Log("paid_ad_click", new AnalyticsParameter("ad_format", "banner"));
        s.Log("firebase_reserved", new AnalyticsParameter("firebase_x", 1L));
        s.EndSession();
        // Moves the wall clock only, with no session open, so the five hours do not count as play.
        s.Now = s.Now.AddHours(5);
        // Wait runs before Log opens the session, so these 30 s fall outside it and the second
        // session adds no foreground time.
        s.Wait(30).Log("level_end", new("play_time", 30L), new("score", 200L));
        s.EndSession();
        return s;
    }

    [Fact]
    public void The_summary_of_a_small_store_gives_the_figures_worked_out_by_hand()
    {
        using var s = Build();
        EventSummary summary;
        using (var store = StoreRows.Open(s.Folder.Path))
            summary = EventSummary.Compute(store.Read(), Units, store.Problems());

        Assert.Equal((2L, 1L, 3L), (summary.Sessions, summary.Installations, summary.Games));
        // Foreground time: 1 + 1 + 98 + 90 s in the first session; the second session's clock starts at its opening.
        Assert.Equal(190, summary.PlaySeconds, 3);
        // Count, median, 90th percentile and maximum, interpolated between sorted values. For 30,
        // 60 and 120 the 90th percentile lies at position 0.9 * 2 = 1.8, giving 60 + 0.8 * 60 =
        // 108.
        Assert.Equal(new Spread(3, 60, 108, 120), summary.GameSeconds);
        Assert.Equal(new Spread(3, 200, 280, 300), summary.Scores);
        // The banner's request failed and its one load is the refresh, so it shows both a load and
        // a failure for a single request. Revenue is rounded because record equality compares
        // doubles exactly, and sums can be off in the last digits.
        Assert.Equal(
            [new AdFormatFigures("banner", 1, 1, 1, 1, 1, 0, 0.001), new AdFormatFigures("interstitial", 2, 2, 0, 2, 0, 1, 0.02)],
            summary.Ads.Select(a => a with { Revenue = Math.Round(a.Revenue, 9) }));
        // Four show_interstitial events make two ads, as each ad logs a pair.
        Assert.Equal(2, summary.InterstitialsShown);
        Assert.Equal(0.021, summary.Revenue, 9);
        Assert.Equal(0.021 / (190 / 3600.0), summary.RevenuePerPlayHour, 9);
        Assert.Equal(0.0105, summary.RevenuePerSession, 9);
        // The two interstitials were shown at 100 s and 190 s, which leaves a single gap of 90 s.
        Assert.Equal(new Spread(1, 90, 90, 90), summary.SecondsBetweenFullScreenAds);
        Assert.Equal(new Dictionary<string, long> { ["cmp_impression"] = 1, ["cmp_user_consent"] = 1 }, summary.ConsentOutcomes);
        // Counted once for the installation, not once for each event or session.
        Assert.Equal(new Dictionary<string, long> { ["No"] = 1 }, summary.ConsentByPurpose["ads_storage"]);
        // A step counts even when earlier ones were not reached: the installation is in the first
        // and fourth steps but not in the second and third.
        Assert.Equal([1L, 0, 0, 1, 0], summary.TutorialFunnel.Select(f => f.Installations));
        Assert.Equal(1, summary.Problems["ad load failed, code 3"]);
        Assert.Contains(summary.Problems, kv => kv.Key.StartsWith("rule: event \"…\" parameter \"…\" starts with the reserved prefix", StringComparison.Ordinal));

        var text = new StringWriter();
        SummaryText.Write(summary, text);
        Assert.Contains("  interstitial          2       2       0      2        0    100.0 %  $0.0200", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"revenue_per_session\": 0.0105", SummaryText.ToJson(summary), StringComparison.Ordinal);
    }

    [Fact]
    public void A_range_with_no_events_summarizes_to_zeros()
    {
        using var s = Build();
        using var store = StoreRows.Open(s.Folder.Path);
        var day = new DateOnly(2030, 1, 1);
        var summary = EventSummary.Compute(store.Read(day, day), Units, store.Problems(day, day));
        Assert.Equal((0L, 0L, 0.0), (summary.Events, summary.Games, summary.Revenue));
        Assert.Empty(summary.Ads);
        Assert.Empty(summary.Problems);

        // The widest range there is holds every event, to its last day.
        var all = EventSummary.Compute(store.Read(DateOnly.MinValue, DateOnly.MaxValue), Units, store.Problems(DateOnly.MinValue, DateOnly.MaxValue));
        // The upper bound is DateOnly.MaxValue, to which no day can be added, so a range end
        // computed as the day after would throw here.
        Assert.Equal(store.CountEvents(), all.Events);
    }

    /// <summary>
    /// Gives the same amount in both units, 5000 micros being 0.005 USD. The micros are what pairs
    /// an impression with the ad_value of its open log.
    /// </summary>
    private static AnalyticsParameter[] Shown(string format, long micros) =>
        [new("valuemicros", (double)micros), new("value", micros / 1e6), new("currency", "USD"), new("ad_format", format)];

    [Fact]
    public void A_load_guessed_for_another_request_is_counted_under_the_format_it_was_shown_as()
    {
        var s = new HandBuiltStore(new DateTime(2027, 4, 1, 8, 0, 0, DateTimeKind.Utc));
        // Answers out of order: the app-open ad's failure comes first and takes the interstitial's request.
        s.Log("admob_ad_request", new AnalyticsParameter("ad_id", "114096"))
            .Log("admob_ad_request", new AnalyticsParameter("ad_id", "936628"));
        // By order alone, the failure goes to the interstitial and the success to the app-open ad.
        // The impression below shows inter-1 to be an interstitial, so the two answers must change
        // places.
        s.Wait(1).Log("admob_ad_load_fail", new AnalyticsParameter("error_code", 3L)).Log("admob_ad_load_success", new AnalyticsParameter("ad_response_id", "inter-1"));
        // Shown: the open log (with the response id) and the impression, paired by value, in either order.
        s.Wait(20).Log("admob_ad_open_success", new("ad_value", 5000L), new("ad_response_id", "inter-1")).Log("paid_ad_impression", Shown("interstitial", 5000));
        // A banner's refresh lands while the next interstitial's request is open, whose answer never comes.
        s.Log("admob_ad_request", new AnalyticsParameter("ad_id", "114096"));
        // First matched to the open interstitial request, then moved to the banner once banner-2
        // is shown as one. That leaves the banner with a load and no request, and the interstitial
        // with two requests and one load.
        s.Wait(1).Log("admob_ad_load_success", new AnalyticsParameter("ad_response_id", "banner-2"));
        s.Log("paid_ad_impression", Shown("banner", 600)).Log("admob_ad_open_success", new("ad_value", 600L), new("ad_response_id", "banner-2"));
        s.EndSession();
        using (s)
        using (var store = StoreRows.Open(s.Folder.Path))
        {
            // Copied, so that the added unit does not reach the other tests through the shared
            // dictionary.
            var units = new Dictionary<string, string>(Units) { ["936628"] = "app_open" };
            var ads = EventSummary.Compute(store.Read(), units).Ads.ToDictionary(a => a.Format, a => (a.Requested, a.Loaded, a.Failed, a.Shown));
            Assert.Equal((0L, 1L, 0L, 1L), ads["banner"]);
            Assert.Equal((2L, 1L, 0L, 1L), ads["interstitial"]);
            Assert.Equal((1L, 0L, 1L, 0L), ads["app_open"]);
        }
    }
}
