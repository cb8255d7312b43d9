/*
 * Checks how ad revenue and queued events travel through the tracker. LogRevenue works out a
 * network name, adds to a running lifetime total kept in the preferences, and reports to
 * attribution and, once analytics is ready, to analytics too. Posted events wait in a queue until
 * analytics is ready and are then sent in order. Each test gets fresh statics from the fixture and
 * reads the results from its recorders and preferences.
 */
using Talvo;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.Tests.Analytics;

public class TrackerTests
{
    /// <summary>
    /// Only the text after the last dot is searched, without regard to case, so
    /// "com.facebook.ads.GoogleAdManagerAdapter" is not facebook. When several names match, the
    /// table order decides: "googleadmanager_admob_google" gives googleadmanager. An empty or
    /// unknown adapter falls back to the platform's own name.
    /// </summary>
    [Theory]
    [InlineData("com.google.ads.mediation.facebook.FacebookMediationAdapter", AdsPlatform.googleadmob, "facebook")]
    [InlineData("com.google.ads.mediation.admob.AdMobAdapter", AdsPlatform.googleadmob, "admob")]
    [InlineData("", AdsPlatform.googleadmob, "admob")]
    [InlineData("", AdsPlatform.applovinmax, "applovinmax")]
    [InlineData("com.facebook.ads.GoogleAdManagerAdapter", AdsPlatform.ironsource, "googleadmanager")]
    [InlineData("x.googleadmanager_admob_google", AdsPlatform.applovinmax, "googleadmanager")]
    [InlineData("com.applovin.mediation.UnknownNetwork", AdsPlatform.ironsource, "ironsource")]
    [InlineData("com.vendor.MetaAudienceAdapter", AdsPlatform.googleadmob, "facebook")]
    public void Network_names_come_from_the_last_piece_in_table_order(string adapter, AdsPlatform platform, string expected) =>
        Assert.Equal(expected, TalvoTrackingHelper.GetNetworkName(adapter, platform));

    [Fact]
    public void Revenue_below_the_tolerance_leaves_the_stored_float_and_the_user_property_alone_but_is_not_lost()
    {
        using var f = new AnalyticsFixture();
        // Stored before the first LogRevenue, so that the running total starts from 1.0.
        f.Prefs.SetFloat("qz_ltv_iaa", 1.0f);
        TalvoAnalyticTracker.LogRevenue(AdsPlatform.googleadmob, "AdMobAdapter", 0.00004, "estimated", AdTypeLog.banner, "fid", "banner", "USD");
        Assert.Equal(1.0f, f.Prefs.GetFloat("qz_ltv_iaa"));
        Assert.False(f.Analytics.UserProperties.ContainsKey("qz_ltv_iaa"));

        // The small amount was kept in the total counted in millionths: 1,000,000 + 40 + 250,000 =
        // 1,250,040. This larger step passes the tolerance, so the stored float and the user
        // property catch up to 1.25004.
        TalvoAnalyticTracker.LogRevenue(AdsPlatform.googleadmob, "AdMobAdapter", 0.25, "estimated", AdTypeLog.banner, "fid", "banner", "USD");
        Assert.Equal(1.25004f, f.Prefs.GetFloat("qz_ltv_iaa"));
        Assert.Equal("1.25004", f.Analytics.UserProperties["qz_ltv_iaa"]);
        Assert.Equal(1_250_040, TalvoAnalyticTracker.qz_ltv_iaa_micros);
    }

    [Fact]
    public void Revenue_goes_to_analytics_with_nine_parameters_and_to_attribution_with_its_network()
    {
        using var f = new AnalyticsFixture();
        TalvoAnalyticTracker.LogRevenue(AdsPlatform.googleadmob, "com.google.ads.mediation.facebook.FacebookMediationAdapter", 0.0125, "precise", AdTypeLog.interstitial, "fid", "GameOver", "EUR");

        var e = f.Analytics.Named("paid_ad_impression").Single();
        Assert.Equal(new[] { "valuemicros", "value", "currency", "precision", "ad_format", "fb_instance_id", "ad_placement", "ad_source", "ad_platform" }, e.Names);
        // 0.0125 times a million is 12500. The plain value passes through a float on its way to
        // analytics, so it is compared with 0.0125f widened to double, while attribution below
        // receives the double unchanged.
        Assert.Equal(12500, e["valuemicros"].DoubleValue, 6);
        Assert.Equal((double)0.0125f, e["value"].DoubleValue);
        Assert.Equal(("interstitial", "facebook", "googleadmob"), (e["ad_format"].TextValue, e["ad_source"].TextValue, e["ad_platform"].TextValue));

        var r = Assert.Single(f.Attribution.Revenue);
        Assert.Equal(("facebook", 1, 0.0125, "EUR"), (r.NetworkName, r.MediationNetwork, r.Revenue, r.CurrencyCode));
        Assert.Equal(new[] { "af_quantity", "ad_type", "ad_unit", "placement", "segment" }, r.AdditionalParameters.Keys.ToArray());
        Assert.Equal("GameOver", r.AdditionalParameters["segment"]);
    }

    /// <summary>
    /// The ready flag holds back only the analytics event; the attribution call and the stored
    /// total do not wait for it.
    /// </summary>
    [Fact]
    public void Before_analytics_is_ready_revenue_still_reaches_attribution_and_the_total()
    {
        using var f = new AnalyticsFixture(ready: false);
        TalvoAnalyticTracker.LogRevenue(AdsPlatform.applovinmax, "", 0.5, "p", AdTypeLog.rewarded, "", "shop", "USD");
        Assert.Empty(f.Analytics.Named("paid_ad_impression"));
        Assert.Equal(3, Assert.Single(f.Attribution.Revenue).MediationNetwork);
        Assert.Equal(0.5f, f.Prefs.GetFloat("qz_ltv_iaa"));
    }

    [Fact]
    public void A_platform_outside_the_three_or_a_revenue_that_is_not_a_number_sends_nothing()
    {
        using var f = new AnalyticsFixture();
        using var log = Log.Capture();
        TalvoAnalyticTracker.LogRevenue((AdsPlatform)9, "AdMobAdapter", 1, "p", AdTypeLog.banner, "", "", "USD");
        // NaN has to be refused before it is added, because a total that once became NaN would
        // stay NaN.
        TalvoAnalyticTracker.LogRevenue(AdsPlatform.googleadmob, "AdMobAdapter", double.NaN, "p", AdTypeLog.banner, "", "", "USD");
        Assert.False(f.Prefs.HasKey("qz_ltv_iaa"));
        Assert.Empty(f.Analytics.Events);
        Assert.Empty(f.Attribution.Revenue);
        Assert.True(log.Contains("out of range"));
        // GetNetworkType throws for the unknown platform, whereas LogRevenue above only logs the
        // problem and returns to its caller.
        Assert.Throws<ArgumentOutOfRangeException>(() => TalvoAnalyticTracker.GetNetworkType((AdsPlatform)9));
    }

    [Fact]
    public void Posts_and_revenue_from_two_threads_lose_nothing()
    {
        using var f = new AnalyticsFixture(ready: false);
        const int perThread = 300;
        void Work(int thread)
        {
            for (var i = 0; i < perThread; i++)
            {
                // The level holds the number of the posting thread, so that the scores can be
                // separated by thread at the end.
                new TalvoLogPostScore { score = i, level = thread.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Post();
                TalvoAnalyticTracker.LogRevenue(AdsPlatform.googleadmob, "AdMobAdapter", 0.01, "p", AdTypeLog.banner, "", "", "USD");
            }
        }
        var threads = new[] { new Thread(() => Work(1)), new Thread(() => Work(2)) };
        foreach (var t in threads) t.Start();
        // The main thread posts at the same time.
        for (var i = 0; i < perThread; i++) new TalvoLogPostScore { score = i, level = "0" }.Post();
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        f.Host.Step();

        // Three threads post 300 scores each, which makes 900. Only the two workers log revenue:
        // 600 calls of 0.01 add up to 6.
        Assert.Equal(3 * perThread, TalvoTrackingHelper.QueuedCount);
        Assert.Equal(2 * perThread * 0.01f, f.Prefs.GetFloat("qz_ltv_iaa"), 3);
        Assert.Equal(2 * perThread, f.Attribution.Revenue.Count);

        TalvoAnalyticTracker.FirebaseReady = true;
        // Posts from another thread while this one empties the queue, to show that a post arriving
        // during the drain is neither lost nor sent twice. It makes the count 901.
        var drain = new Thread(() => new TalvoLogPostScore { score = -1, level = "9" }.Post());
        drain.Start();
        Assert.True(TalvoTrackingHelper.TryToPostQueues());
        Assert.True(drain.Join(TimeSpan.FromSeconds(30)));
        f.Host.Step();

        var scores = f.Analytics.Named("post_score");
        Assert.Equal(3 * perThread + 1, scores.Count);
        // Scores from one thread must arrive in the order 0 to 299. How the threads interleave is
        // not fixed, so the order is checked for each level on its own.
        foreach (var level in new[] { "0", "1", "2" })
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => (long)i), scores.Where(s => s["level"].TextValue == level).Select(s => s["score"].LongValue));
    }
}
