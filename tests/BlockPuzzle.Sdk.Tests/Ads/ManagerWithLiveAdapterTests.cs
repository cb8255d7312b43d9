/*
 * Checks how the ads manager behaves when an adapter fails to show an ad, reports ready twice or
 * delivers a reward more than once. Each test sets the test adapter's flags, such as showSucceeds
 * or videoReady, before the request they should affect. The results are read from the manager's
 * static state, its log lines and the sent events.
 */
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>What the manager must get right once a real adapter answers: shows that fail, repeats, clocks.</summary>
public class ManagerWithLiveAdapterTests
{
    [Fact]
    public void The_time_gap_after_a_rewarded_ad_counts_on_one_clock_whatever_the_time_scale_and_the_background()
    {
        using var w = new AdsWorld(remote: r => r.Active["interstitial_time_gap"] = "30");
        // Game time falls far behind real time: fast play, then long away.
        w.Host.Engine.Time.timeScale = 20;
        // Speeds the game clock up twentyfold and then spends 1000 s in the background, so game
        // time and real time end far apart. A gap that subtracted one clock from the other would
        // come out much too large or negative.
        w.Host.StepSeconds(5);
        w.Host.Background(1000);
        w.Host.Engine.Time.timeScale = 1;

        w.Ads.ShowVideoAds(null, "revive", null);
        // The flag is cleared by hand as if the ad had closed. Left set, it would refuse the
        // request first and the time gap would not be reached.
        AdsManager.VideoOpened = false;
        w.Host.StepSeconds(10);
        Assert.False(w.GameOver());
        Assert.Contains(w.AdsLines, l => l.StartsWith("Couldn't start inters Ads : Time gap invalid 10", StringComparison.Ordinal));

        // 10 + 21 = 31 s since the rewarded ad, just over the gap of 30.
        w.Host.StepSeconds(21);
        Assert.True(w.GameOver());
        // The consent form's restart of the gap is on the same clock.
        AdsManager.FakeLastTimeShowBanner();
        w.Host.StepSeconds(1);
        Assert.False(w.GameOver());
        Assert.DoesNotContain(w.AdsLines, l => l.Contains("Time gap invalid -", StringComparison.Ordinal));
    }

    [Fact]
    public void A_show_that_puts_nothing_on_screen_is_not_reported_and_does_not_restart_the_gap()
    {
        using var w = new AdsWorld();
        w.TestAdapter.showSucceeds = false;
        var shownEvents = 0;
        w.Ads.onInterstitialShow.Action += _ => shownEvents++;
        var gapBefore = AdsManager.LastTimeShowInters;

        w.GameOver();

        // This counter rises with the attempt, even though nothing reached the screen. The shown
        // event, the stored time and the screen view are what tell a real show apart, and none of
        // them may change.
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
        Assert.Equal(0, shownEvents);
        Assert.Equal(gapBefore, AdsManager.LastTimeShowInters);
        Assert.Empty(w.Analytics.Named("screen_view"));
        Assert.Contains("ShowInterstitial failed: no ad was shown", w.AdsLines);
    }

    [Fact]
    public void A_second_request_during_the_fade_in_is_refused_so_ads_come_one_at_a_time()
    {
        using var w = new AdsWorld(overlay: true);

        Assert.True(w.GameOver());
        Assert.False(w.GameOver());
        Assert.Contains("Couldn't start inters Ads :'LoadingTransition:True", w.AdsLines);

        // Long enough for the fade-in and hold before the ad, so a wrongly accepted second request
        // would have shown its ad too.
        w.Host.StepSeconds(3);
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
    }

    [Fact]
    public void An_adapter_that_reports_ready_twice_is_listed_once()
    {
        using var w = new AdsWorld();

        // Start-up has already listed the adapter, so this is a second report from the same one.
        w.TestAdapter.CheckInitialized();

        Assert.Single(w.Ads.ReadyAdsInstances);
    }

    [Fact]
    public void A_rewarded_request_that_finds_nothing_keeps_the_pending_reward_with_the_ad_on_screen_and_pays_once()
    {
        using var w = new AdsWorld();
        var first = 0;
        var second = 0;
        w.Ads.ShowVideoAds(() => first++, "first", null);
        w.TestAdapter.videoReady = false;

        // The failed request must not replace the callback already waiting. The first of the two
        // rewards pays that callback and uses it up, and the second finds nothing to pay, which
        // gives (1, 0).
        w.Ads.ShowVideoAds(() => second++, "second", null);
        w.TestAdapter.EarnReward();
        w.TestAdapter.EarnReward();

        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_does_not_hold_interstitials_back()
    {
        using var w = new AdsWorld();
        w.TestAdapter.showSucceeds = false;
        var paid = 0;

        w.Ads.ShowVideoAds(() => paid++, "revive", null);

        Assert.False(AdsManager.VideoOpened);
        Assert.Equal(0, w.Sent("show_video"));
        // Accepted although showSucceeds is still false: the result tells that the request passed
        // the checks, not that an ad appeared.
        Assert.True(w.GameOver());
        // A failed show leaves no callback waiting, so a reward reported late pays nothing.
        w.TestAdapter.EarnReward();
        Assert.Equal(0, paid);
    }
}
