/*
 * Tests the rules that decide whether a requested interstitial is shown, and what is reported
 * either way. Most tests start an AdsWorld, set remote values or static flags, make a request
 * through GameOver or Request, and compare its result with the log lines, the recorded events and
 * the adapter's show counter. Two clocks matter: the gap between ads and the limit on failure
 * events use real time, moved by Background, while the first-time count-down uses game time, moved
 * by StepSeconds. With a loading overlay the request is accepted at once but the ad comes later,
 * so those tests step through the fade.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class InterstitialPolicyTests
{
    /// <summary>
    /// Common start of the refusal lines, used to pick them out from the other ads lines.
    /// </summary>
    private const string Refused = "Couldn't start inters Ads ";

    public static TheoryData<string, string> Refusals => new()
    {
        { "NoAds", "Couldn't start inters Ads : NoAds=true" },
        { "BannerOpened", "Couldn't start inters Ads :'BannerOpened:True" },
        { "OpenAdsOrInterstitialOpened", "Couldn't start inters Ads :'OpenAdsOrInterstitialOpened:True" },
        { "VideoOpened", "Couldn't start inters Ads :'VideoOpened:True" },
        { "AppLeaving", "Couldn't start inters Ads :'AppLeaving:20" },
    };

    /// <summary>Sets the named condition and every condition checked after it: only the first may speak.</summary>
    private static void SetFrom(AdsWorld w, string first)
    {
        // Must match the order in which the manager checks these conditions. Starting from
        // "VideoOpened", for example, sets VideoOpened and AppLeaving, and the test then expects
        // the VideoOpened line alone. If a check moves in the manager, this list has to move with
        // it.
        string[] order = ["NoAds", "BannerOpened", "OpenAdsOrInterstitialOpened", "VideoOpened", "AppLeaving"];
        foreach (var name in order[Array.IndexOf(order, first)..])
        {
            switch (name)
            {
                // NoAds is read from the stored preferences, while the other four are static
                // fields of AdsManager.
                case "NoAds": w.Prefs.SetInt("NoAds", 1); break;
                case "BannerOpened": AdsManager.BannerOpened = true; break;
                case "OpenAdsOrInterstitialOpened": AdsManager.OpenAdsOrInterstitialOpened = true; break;
                case "VideoOpened": AdsManager.VideoOpened = true; break;
                case "AppLeaving": AdsManager.AppLeaving = 20; break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_is_checked_in_order_and_writes_only_its_own_line(string first, string line)
    {
        using var w = new AdsWorld();
        SetFrom(w, first);

        Assert.False(w.GameOver());

        // Comparing the whole filtered list, not just looking for the line, proves that the later
        // conditions stayed silent.
        Assert.Equal([line], w.AdsLines.Where(l => l.StartsWith(Refused, StringComparison.Ordinal)));
        Assert.Equal(0, w.TestAdapter.interstitialsShown);
        // The request itself is reported whether or not an ad follows.
        Assert.Equal(1, w.Sent("show_interstitial"));
    }

    [Fact]
    public void The_level_condition_refuses_below_the_start_level_and_the_game_over_request_ignores_it()
    {
        using var w = new AdsWorld(remote: r => r.Active["start_level_show_interstitial"] = "5");

        Assert.False(w.Request(level: 4));
        Assert.Contains("Couldn't start inters Ads : Level condition not valid level=4 < 5(condition)", w.AdsLines);

        // Same level 4, but without the level condition the start level of 5 no longer matters and
        // the ad is shown.
        Assert.True(w.Request(level: 4, conditionLevel: false));
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
    }

    [Fact]
    public void The_time_gap_comes_by_level_and_the_game_over_level_takes_the_last_entry()
    {
        using var w = new AdsWorld(remote: r =>
        {
            r.Active["interstitial_time_gap"] = "30";
            // An entry holds from its key up to the next one. Level 10 lies between 1 and 20 and
            // gets 5000 s, while GameOver passes int.MaxValue as its level and gets the last
            // entry, 5 s.
            r.Active["by_level_condition_interstitial_time_gap"] = """{"data":[{"key":1,"value":5000},{"key":20,"value":5}]}""";
        });

        // Start-up counts as 999 s past the last ad: enough for the last entry, not for the first.
        Assert.False(w.Request(level: 10, conditionLevel: false));
        // The elapsed time is a little over 1000 s, which would pass the plain gap of 30 but not
        // the table's 5000. The line still ends with the plain setting, so the 30 in it is not the
        // limit that refused the ad.
        Assert.Contains(w.AdsLines, l => l.StartsWith("Couldn't start inters Ads : Time gap invalid 100", StringComparison.Ordinal)
            && l.EndsWith(" < interstitial_time_gap=30)", StringComparison.Ordinal));

        Assert.True(w.GameOver());
        Assert.Equal(1, w.TestAdapter.interstitialsShown);

        // 5 s must now pass on the real-time clock, which runs on in the background.
        w.Host.StepSeconds(2);
        Assert.False(w.GameOver());
        // 2 s stepped plus 3 s in the background reach the 5 s gap. The refused request in between
        // must not restart it.
        w.Host.Background(3);
        w.Host.Step();
        Assert.True(w.GameOver());
        Assert.Equal(2, w.TestAdapter.interstitialsShown);
    }

    [Fact]
    public void A_shown_interstitial_is_reported_and_restarts_the_gap_on_the_real_time_clock()
    {
        using var w = new AdsWorld();
        var shows = 0;
        w.Ads.onInterstitialShow.Action += shown => shows += shown ? 1 : 0;

        Assert.True(w.GameOver());

        Assert.Equal(1, shows);
        Assert.Contains("ShowInterstitial invoked", w.AdsLines);
        // Exact equality works because no frame is stepped between the request and this check.
        Assert.Equal(AdsManager.LastTimeShowInters, w.Host.Engine.Time.realtimeSinceStartup);
        Assert.Equal("IntersAds", w.Analytics.Named("screen_view").Single()["screen_name"].TextValue);
        Assert.Equal(2, w.Sent("show_interstitial")); // the request, then the shown ad
        Assert.Equal(2, w.SentToAttribution("af_ad_view"));
        Assert.Equal(2, w.SentToAttribution("show_interstitial"));
        Assert.Equal("GameOver", Talvo.TalvoAnalyticTracker.InterstitialLogName);

        // The gap was restarted a moment ago, so the elapsed time in the line begins with 0
        // instead of the large start-up value.
        Assert.False(w.GameOver());
        Assert.Contains(w.AdsLines, l => l.StartsWith("Couldn't start inters Ads : Time gap invalid 0", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_loaded_the_failure_event_goes_out_at_most_once_a_minute_of_real_time()
    {
        using var w = new AdsWorld();
        // The adapter is still counted as a source, which is why the line says total source =1,
        // but it has no ad to give.
        w.TestAdapter.interstitialReady = false;

        Assert.False(w.GameOver());
        Assert.Contains("Couldn't start inters Ads : No ads ready, total source =1", w.AdsLines);
        Assert.Equal(0, w.Sent("show_interstitial_fail_no_ads")); // not a minute into the run yet

        w.Host.Background(60);
        w.Host.Step();
        Assert.False(w.GameOver());
        Assert.Equal(1, w.Sent("show_interstitial_fail_no_ads"));
        Assert.Equal(1, w.SentToAttribution("show_interstitial_fail_no_ads"));

        w.Host.Background(30);
        w.Host.Step();
        Assert.False(w.GameOver());
        Assert.Equal(1, w.Sent("show_interstitial_fail_no_ads"));

        // 30 s and 31 s make 61 s since the last event, so the next one may go out. The request
        // refused at 30 s did not restart the minute.
        w.Host.Background(31);
        w.Host.Step();
        Assert.False(w.GameOver());
        Assert.Equal(2, w.Sent("show_interstitial_fail_no_ads"));

        // Never within a minute after a full-screen ad.
        w.TestAdapter.interstitialReady = true;
        w.Host.Background(61);
        w.Host.Step();
        Assert.True(w.GameOver());
        w.TestAdapter.interstitialReady = false;
        // By now 120 s have passed since the last failure event, so that limit alone would let
        // another out. It is the ad shown 59 s ago that holds it back.
        w.Host.Background(59);
        w.Host.Step();
        Assert.False(w.GameOver());
        Assert.Equal(2, w.Sent("show_interstitial_fail_no_ads"));
    }

    [Fact]
    public void During_the_first_time_count_down_a_request_fails_silently_but_is_still_reported()
    {
        // The usual start waits until ads are allowed, which would let the count-down run out
        // first. So the world is left unstarted and the next line waits just for the adapter and
        // the remote values.
        using var w = new AdsWorld(manager: new AdsManager { countDownFirstTime = 5 }, start: false);
        w.Host.StepUntilOrFail(() => w.Ads.TrueInitialized && SharedRemoteConfigController.FireBaseRemoteReady);
        var after = 0;

        Assert.False(w.GameOver());
        Assert.False(w.Request(level: 50, after: () => after++));

        Assert.Empty(w.AdsLines);
        // Unlike a refusal by the time gap, a request during the count-down does not run the
        // follow-up action.
        Assert.Equal(0, after);
        Assert.Equal(1, w.Sent("show_interstitial"));
    }

    [Fact]
    public void The_first_time_count_down_is_stored_each_game_second_and_survives_a_restart()
    {
        var prefs = new MemoryPrefsStore();
        // The first world must be disposed before the second is built, because both use the same
        // statics. The shared prefs store is what carries the count across the restart.
        using (var w = new AdsWorld(manager: new AdsManager { countDownFirstTime = 5 }, prefs: prefs, start: false))
        {
            w.Host.StepSeconds(1.05f); // registered at 1 s; a count is stored once it moved
            Assert.False(prefs.HasKey("count_down_to_first_time_show_ads"));
            // Counting starts at 1 s, so by 3.55 s it has gone from 5 to 4 at 2 s and to 3 at 3 s.
            w.Host.StepSeconds(2.5f);
            Assert.Equal(3, prefs.GetInt("count_down_to_first_time_show_ads"));

            // Time away from the app and a paused game do not count.
            w.Host.Background(100);
            w.Host.Engine.Time.timeScale = 0;
            w.Host.StepSeconds(10);
            Assert.Equal(3, prefs.GetInt("count_down_to_first_time_show_ads"));
            Assert.False(w.Ads.ValidTimePlayShowAds);
        }

        using var again = new AdsWorld(manager: new AdsManager { countDownFirstTime = 5 }, prefs: prefs, start: false);
        // The second run continues from the stored 3 and again starts counting at 1 s: 2 at 2 s, 1
        // at 3 s, 0 at 4 s. At 3.5 s one count is left, and a second later ads are allowed.
        again.Host.StepSeconds(3.5f);
        Assert.False(again.Ads.ValidTimePlayShowAds);
        again.Host.StepSeconds(1);
        Assert.Equal(0, prefs.GetInt("count_down_to_first_time_show_ads"));
        Assert.True(again.Ads.ValidTimePlayShowAds);
        Assert.True(again.GameOver());
    }

    [Theory]
    [InlineData(null, 1.0f)]
    [InlineData("2", 2.0f)]
    public void With_the_overlay_the_ad_is_shown_after_the_fade_in_and_hold_and_the_action_runs_before_the_fade_out(string? remoteHold, float hold)
    {
        // Without a remote value the hold is 1 s, which the null case covers.
        using var w = new AdsWorld(overlay: true, remote: r =>
        {
            if (remoteHold != null) r.Active["delay_after_in_load_before_ads"] = remoteHold;
        });
        var acted = 0;

        // True here means the request was accepted, not that the ad is already on screen.
        Assert.True(w.Request(level: 50, after: () => acted++));
        Assert.True(w.Overlay!.IsShowing);
        Assert.Equal(0, w.TestAdapter.interstitialsShown);

        // The fade-in takes 0.3 s. With a hold of 1 s the ad is due at 1.3 s, so the checks at
        // 1.25 s and 1.35 s close in on it from both sides.
        w.Host.StepSeconds(0.3f + hold - 0.05f);
        Assert.Equal(0, w.TestAdapter.interstitialsShown);
        w.Host.StepSeconds(0.1f);
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
        Assert.Equal(0, acted);

        // With the same hold this is 1.9 s: the action has run while the overlay still covers the
        // screen. At 2.25 s the overlay is gone.
        w.Host.StepSeconds(0.55f);
        Assert.Equal(1, acted);
        Assert.True(w.Overlay.IsShowing);
        w.Host.StepSeconds(0.35f);
        Assert.False(w.Overlay.IsShowing);
    }

    [Fact]
    public void Without_an_overlay_the_ad_and_the_action_come_at_once_and_without_an_ad_the_action_still_runs()
    {
        using var w = new AdsWorld();
        var acted = 0;

        Assert.True(w.Request(level: 50, after: () => acted++));
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
        Assert.Equal(1, acted);

        Assert.False(w.Request(level: 50, after: () => acted++)); // refused by the time gap
        // The action runs although the request returned false, so a caller can put its next step
        // there and need not repeat it after a refusal.
        Assert.Equal(2, acted);
        Assert.Contains(w.Log.Lines, l => l.EndsWith("Service:Talvo no ads, invoke action", StringComparison.Ordinal));
    }

    [Fact]
    public void An_overlay_in_the_scene_that_never_woke_is_registered_by_the_first_request()
    {
        using var w = new AdsWorld();
        var root = w.Host.Engine.CreateObject("overlay");
        // The object is made inactive before the components are added. On an active object the
        // overlay would wake and register itself, and the null check below would fail.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var overlay = new LoadingTransition { graphicRaycaster = root.AddComponent<GraphicRaycaster>() };
        root.AddComponent(overlay);
        Assert.Null(LoadingTransition.Instance);

        Assert.True(w.Request(level: 50));

        Assert.Same(overlay, LoadingTransition.Instance);
        Assert.True(overlay.IsShowing);
        Assert.Equal(0, w.TestAdapter.interstitialsShown);
        // Long enough for the 0.3 s fade-in and the default hold of 1 s.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(1, w.TestAdapter.interstitialsShown);
    }

    // A gap past the 32-bit range (a way to switch interstitials off) must not wrap round to a small or negative one.
    [Theory]
    [InlineData("3000000000")]
    [InlineData("4294967326")]
    public void A_time_gap_beyond_the_int_range_holds_interstitials_back_now_and_at_the_next_launch(string gap)
    {
        // Cut to 32 bits, 3000000000 becomes -1294967296 and 4294967326 becomes 30. The 999 s
        // credited at start-up would pass either gap, so a wrapped value would show up here as a
        // granted ad.
        var prefs = new MemoryPrefsStore();
        using (var w = new AdsWorld(prefs: prefs, remote: r => r.Active["interstitial_time_gap"] = gap))
        {
            Assert.False(w.GameOver());
            Assert.Contains(w.AdsLines, l => l.StartsWith("Couldn't start inters Ads : Time gap invalid", StringComparison.Ordinal));
            // The value is capped at int.MaxValue when stored, so a launch that reads the stored
            // gap gets a huge one and not a wrapped one.
            Assert.Equal(int.MaxValue, prefs.GetInt("remote_value_interstitial_time_gap"));
        }
    }
}
