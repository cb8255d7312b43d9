/*
 * Plays awkward ad sequences and checks that the session recovers from them, in many tests by
 * ending with NextInterstitialShows. The World helper sets the remote values they share; a test
 * then brings about a leave, a failure, an expiry or a reload, steps past the timers involved, and
 * reads the static AdsManager flags and the recorded events. SDK calls on the fake need a host
 * step before their effect can be asserted. The fallback between adapters is tested on a plain
 * AdsWorld with two TestAdsInstance fakes.
 */
using Talvo;
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Testing.Fakes.Ads;

namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>
/// Moments a real ad network and a real player produce, after which full-screen ads must still come:
/// clicks and leaves, ads on screen while slots reload, failures to show, expiry, a lost connection.
/// </summary>
public class AdsForTheWholeSessionTests
{
    /// <summary>
    /// The gap is 0 unless a test asks for one, so that two game overs close together do not block
    /// each other. Remote values are strings, hence the invariant formatting of the number.
    /// </summary>
    private static AdmobWorld World(bool overlay = false, bool focusAdsOff = false, int gap = 0) => new(overlay: overlay, remote: r =>
    {
        r.Active["interstitial_time_gap"] = gap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        r.Active["start_level_show_interstitial"] = "0";
        r.Active["use_open_ads_as_interstitial"] = "true";
        if (focusAdsOff) r.Active["turn_off_focus_ads"] = "true";
    });

    /// <summary>Loads the next interstitial and shows it at a game over: true when it reached the network.</summary>
    private static bool NextInterstitialShows(AdmobWorld w)
    {
        // The reload comes about half a second after a close, so one second leaves a request
        // waiting for Fill, which throws if there is none. Shown is read after GameOver because
        // that call is what shows the ad, and it proves that this very ad was used.
        w.Host.StepSeconds(1);
        var next = w.Fill("interstitial");
        return w.World.GameOver() && next.Shown;
    }

    /// <summary>
    /// The texts also steer the test: "ad clicked" at the start, "round trip" inside and "focus ads
    /// off" at the end are each searched for, so rewording a row changes what it does.
    /// </summary>
    public static TheoryData<string> Leaves => new()
    {
        "ad clicked, nothing opens",
        "ad clicked, round trip, focus ads off",
        "rate link that cannot open",
        "rate link, round trip, focus ads off",
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void Whatever_sets_AppLeaving_it_ends_and_interstitials_come_back(string leave)
    {
        using var w = World(focusAdsOff: leave.EndsWith("focus ads off", StringComparison.Ordinal));
        w.Host.StepSeconds(3);
        FakeAd? ad = null;
        if (leave.StartsWith("ad clicked", StringComparison.Ordinal))
        {
            ad = w.Fill("interstitial");
            Assert.True(w.World.GameOver());
            ad.Open();
            ad.Click();
        }
        else AdsManager.AppLeaving = 20; // as "Rate us" and the five-star answer do before opening the link
        w.Host.Step();
        Assert.True(AdsManager.AppLeaving > 0);
        if (leave.Contains("round trip", StringComparison.Ordinal)) w.Host.Background(60);
        // Stays null in the rate-link cases, where no ad was shown and there is nothing to close.
        ad?.Close();

        // One second more than the 20 that AppLeaving is set to, so the hold must have run out
        // with or without a trip to the background.
        w.Host.StepSeconds(21);

        Assert.Equal(0, AdsManager.AppLeaving);
        Assert.True(NextInterstitialShows(w));
    }

    [Fact]
    public void A_leave_that_happens_a_few_seconds_later_still_holds_the_interstitial_on_return()
    {
        using var w = World();
        w.Host.StepSeconds(3);
        w.Fill("interstitial");
        AdsManager.AppLeaving = 20;
        // A browser that starts cold takes a while to take the focus.
        w.Host.StepSeconds(8);

        w.Host.Background(60);
        w.Host.StepSeconds(0.2f);

        // The log still shows the full 20 after eight seconds in front and sixty away: the time
        // before the return must not use up the hold. The countdown is running once the player is
        // back.
        Assert.Contains("Couldn't start inters Ads :'AppLeaving:20", w.Lines);
        Assert.True(AdsManager.countingDown);
    }

    [Theory]
    [InlineData("interstitial", "back after half an hour")]
    [InlineData("interstitial", "all ads dropped")]
    [InlineData("rewarded", "back after half an hour")]
    [InlineData("rewarded", "all ads dropped")]
    public void An_ad_on_screen_is_never_replaced_and_its_close_ends_the_flags_and_pays(string format, string reload)
    {
        using var w = World();
        var ad = w.Fill(format);
        var paid = 0;
        // An interstitial is shown through a game over; a rewarded ad has to be requested by
        // itself, with a callback that counts the rewards.
        if (format == "interstitial") Assert.True(w.World.GameOver());
        else w.World.Ads.ShowVideoAds(() => paid++, "revive", null);
        ad.Open();
        w.Host.Step();

        if (reload == "all ads dropped") w.Admob.RequestNewAds();
        else w.Host.Background(1801);
        // Long enough for the staged requests of either reload to come due, the latest about
        // twelve seconds after a return, while the ad is still on screen.
        w.Host.StepSeconds(13);

        Assert.False(ad.Destroyed);
        if (format == "rewarded") ad.Reward();
        ad.Close();
        // The opened flag outlives the close by up to about three seconds, so the flags are
        // checked after that.
        w.Host.StepSeconds(3.5f);
        Assert.True(ad.Destroyed);
        Assert.False(AdsManager.OpenAdsOrInterstitialOpened || AdsManager.VideoOpened);
        // The reward belongs to the ad that was on screen, so its callback must survive the reload
        // and run exactly once.
        Assert.Equal(format == "rewarded" ? 1 : 0, paid);
        Assert.True(NextInterstitialShows(w));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("app_open")]
    public void A_full_screen_ad_that_fails_after_it_opened_clears_its_flag_as_a_close_does(string format)
    {
        using var w = World();
        w.Host.StepSeconds(4);
        var ad = w.Fill(format);
        // The two formats need different triggers: a game over does not use an app-open ad, so
        // that one is shown by a return from the background.
        if (format == "interstitial") Assert.True(w.World.GameOver());
        else
        {
            w.Host.Background(5);
            w.Host.StepSeconds(0.2f);
        }
        Assert.True(ad.Shown);
        ad.Open();
        w.Host.Step();
        Assert.True(AdsManager.OpenAdsOrInterstitialOpened);

        ad.FailToShow();
        w.Host.StepSeconds(3.5f);

        Assert.False(AdsManager.OpenAdsOrInterstitialOpened);
        Assert.True(NextInterstitialShows(w));
    }

    [Fact]
    public void A_show_counts_when_the_ad_opens_and_one_that_fails_to_show_leaves_the_gap_as_it_was()
    {
        using var w = World(gap: 60);
        // A show is counted by its screen_view event named IntersAds, which must appear when the
        // ad opens and not when it is requested.
        int IntersViews() => w.World.Analytics.Named("screen_view").Count(e => e["screen_name"].TextValue == "IntersAds");
        var failing = w.Fill("interstitial");

        Assert.True(w.World.GameOver());
        w.Host.Step();
        Assert.Equal(0, IntersViews());
        failing.FailToShow();
        w.Host.Step();
        Assert.Equal(0, IntersViews());
        Assert.DoesNotContain("ShowInterstitial invoked", w.Lines);
        Assert.Contains("ShowInterstitial failed to show: the time gap is as before", w.Lines);

        w.Host.StepSeconds(1);
        var next = w.Fill("interstitial");
        // This comes a few seconds after the failed show, far inside the 60 s gap, so it can
        // succeed only if the failure did not start the gap.
        Assert.True(w.World.GameOver());
        Assert.True(next.Shown);
        next.Open();
        w.Host.Step();
        Assert.Equal(1, IntersViews());
        Assert.Single(w.Lines, l => l == "ShowInterstitial invoked");
    }

    /// <summary>
    /// The lifetimes are the adapter's own constants, so the test follows when they are changed.
    /// </summary>
    [Theory]
    [InlineData("interstitial", AdsInstanceAdmob.FullScreenAdLifetime)]
    [InlineData("rewarded", AdsInstanceAdmob.FullScreenAdLifetime)]
    [InlineData("app_open", AdsInstanceAdmob.AppOpenAdLifetime)]
    public void A_loaded_ad_expires_after_its_lifetime_and_another_is_loaded(string format, float lifetime)
    {
        using var w = World();
        var ad = w.Fill(format);
        var loads = w.LoadsOf(format);

        // The first check falls at about lifetime - 8.9 s, when the ad must still be there. Ten
        // more seconds take its age past the limit, and the last 1.7 s leave time for the expiry
        // and the new request.
        w.Host.SpendInBackground(lifetime - 10);
        w.Host.StepSeconds(1.1f);
        Assert.False(ad.Destroyed);
        w.Host.SpendInBackground(10);
        w.Host.StepSeconds(1.7f);

        Assert.True(ad.Destroyed);
        Assert.Equal(loads + 1, w.LoadsOf(format));
        if (format == "rewarded") Assert.False(w.World.Ads.IsVideoAdsReady());
        if (format == "interstitial")
        {
            // The replacement load is unanswered, so nothing may show, and least of all the
            // expired ad.
            Assert.False(w.World.GameOver());
            Assert.False(ad.Shown);
        }
    }

    [Fact]
    public void An_ad_the_network_will_no_longer_show_is_dropped_at_show_and_loaded_again()
    {
        using var w = World();
        var stale = w.Fill("rewarded");
        // The adapter is not told, so its slot still counts as loaded; the loss comes out when the
        // show is tried, and that has to free the slot and ask again.
        stale.Destroy(); // the network let it go
        var loads = w.LoadsOf("rewarded");

        w.World.Ads.ShowVideoAds(null, "revive", null);
        w.Host.StepSeconds(1);

        Assert.False(stale.Shown);
        Assert.Equal(loads + 1, w.LoadsOf("rewarded"));
        Assert.Contains(w.Lines, l => l.StartsWith("Rewarded expired ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_show_the_chosen_adapter_cannot_make_goes_to_another_with_an_ad_ready(string format)
    {
        TestAdsInstance? first = null, second = null;
        using var w = new AdsWorld(remote: r => r.Active["mediation_platform"] = "both", addAdapters: go =>
        {
            // Both adapters are remote-active and this one is asked first. Its show fails, but the
            // fake still counts the attempt, so the expected result is (1, 1) and not (0, 1).
            first = new TestAdsInstance { remoteActive = true, showSucceeds = false };
            second = new TestAdsInstance { remoteActive = true };
            go.AddComponent(first);
            go.AddComponent(second);
        });
        Assert.True(w.Host.StepUntil(() => w.Ads.TrueInitialized, 5));

        if (format == "interstitial") Assert.True(w.GameOver());
        else w.Ads.ShowVideoAds(null, "revive", null);

        if (format == "interstitial") Assert.Equal((1, 1), (first!.interstitialsShown, second!.interstitialsShown));
        else Assert.Equal((1, 1), (first!.videosShown, second!.videosShown));
        // Two adapters were tried for one request, yet a single event may be sent.
        Assert.Equal(1, w.Sent(format == "interstitial" ? "screen_view" : "show_video"));
    }

    /// <summary>
    /// The three stages differ in what the SDK knows: during the fade the ad has not been shown,
    /// then it is shown without having reported its opening, and at last it is open. The video must
    /// be refused in each.
    /// </summary>
    [Theory]
    [InlineData("fading in")]
    [InlineData("asked, not yet opened")]
    [InlineData("on screen")]
    public void A_rewarded_ad_never_starts_over_an_interstitial(string interstitial)
    {
        using var w = World(overlay: true);
        var inters = w.Fill("interstitial");
        var video = w.Fill("rewarded");
        Assert.True(w.World.GameOver());
        if (interstitial != "fading in")
        {
            w.Host.StepUntilOrFail(() => inters.Shown, 5);
            if (interstitial == "on screen")
            {
                inters.Open();
                w.Host.Step();
            }
        }

        w.World.Ads.ShowVideoAds(() => { }, "revive", null);

        Assert.False(video.Shown);
        Assert.Contains(w.Lines, l => l.StartsWith("ShowVideoAds refused: ", StringComparison.Ordinal));
        w.Host.StepSeconds(3);
        // The refusal must not disturb the interstitial: one that was still fading in goes on to
        // show.
        Assert.True(inters.Shown);
    }

    /// <summary>
    /// The numbers are the expected count of the named event and the count of rewards paid, which
    /// must equal the count of video_rewarded sent to attribution.
    /// </summary>
    [Theory]
    [InlineData("late failure of a dropped request", "admob_ad_load_fail", 0, 0)]
    [InlineData("reward after the close", "admob_reward_earn", 1, 1)]
    [InlineData("reward reported twice", "admob_reward_earn", 1, 1)]
    public void One_event_per_real_step(string edge, string eventName, int events, int rewards)
    {
        using var w = World();
        var paid = 0;
        if (edge == "late failure of a dropped request")
        {
            var dropped = w.Sdk.Waiting("interstitial").Single();
            // The new request takes over the slot, so the failure of the old one must send no
            // event.
            w.Admob.RequestInterstitial();
            w.Sdk.Fail(dropped);
        }
        else
        {
            var ad = w.Fill("rewarded");
            w.World.Ads.ShowVideoAds(() => paid++, "revive", null);
            ad.Open();
            if (edge == "reward after the close")
            {
                // The close is handled in a frame of its own before the reward arrives, so the
                // callback has to be kept beyond the close.
                ad.Close();
                w.Host.Step();
                ad.Reward();
            }
            else
            {
                ad.Reward();
                ad.Reward();
            }
        }
        w.Host.StepSeconds(1);

        Assert.Equal(events, w.World.Sent(eventName));
        Assert.Equal(rewards, paid);
        Assert.Equal(rewards, w.World.SentToAttribution("video_rewarded"));
    }

    [Fact]
    public void Revenue_micros_reach_the_event_and_the_stored_total_exactly()
    {
        using var w = World();
        // The sum is 498 + 1234 + 322151 + 1000 = 324883 micros, stored as 0.324883. The float is
        // compared without a tolerance, so rounding errors that build up from payment to payment
        // would fail here.
        long[] micros = [498, 1234, 322151, 1000];
        w.Banner.Loaded();
        w.Host.Step();

        foreach (var m in micros) w.Banner.Pay(m);
        w.Host.Step();

        Assert.Equal(micros.Select(m => (double)m), w.World.Analytics.Named("paid_ad_impression").Select(e => e["valuemicros"].DoubleValue));
        Assert.Equal(324883, TalvoAnalyticTracker.qz_ltv_iaa_micros);
        Assert.Equal(0.324883f, w.World.Prefs.GetFloat("qz_ltv_iaa"));
    }

    [Fact]
    public void Failed_loads_retry_within_seconds_of_the_connection_coming_back()
    {
        using var w = World();
        // Set before the failures are delivered, so the adapter is offline from its first retry
        // on.
        w.Host.Platform.Reachability = NetworkReachability.NotReachable;
        foreach (var format in new[] { "interstitial", "rewarded", "app_open" }) w.Sdk.Fail(w.Sdk.Waiting(format).Single());
        w.Banner.Fail();
        w.Native.Fail();
        // Offline for five minutes: every retry fails at once and the next waits longer.
        w.Host.StepSeconds(300);
        var (inters, rewarded, open, banners) = (w.LoadsOf("interstitial"), w.LoadsOf("rewarded"), w.LoadsOf("app_open"), w.Sdk.Banners.Count);

        w.Host.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.Host.StepSeconds(3);

        // Without the reconnect, the interstitial would wait much longer: 8+8+8+16+32+64+128 is
        // 264 s, and the next delay is 256 s. Each slot must ask exactly once, so the retry that
        // was still pending may not add a second request.
        Assert.Equal((inters + 1, rewarded + 1, open + 1, banners + 2), (w.LoadsOf("interstitial"), w.LoadsOf("rewarded"), w.LoadsOf("app_open"), w.Sdk.Banners.Count));
    }

    [Fact]
    public void The_native_rectangle_waits_hidden_from_its_creation_and_once_switched_in_stays_up_through_its_refreshes()
    {
        using var w = World();
        Assert.False(w.Native.Visible);
        w.Native.Loaded();
        w.Host.Step();

        w.World.Ads.SwitchBanner(true);
        w.Native.Loaded(); // the view's own refresh
        w.Host.Step();

        // A first load puts the native view in Hidden; a refresh of one already switched in must
        // leave it visible and Loaded.
        Assert.True(w.Native.Visible);
        Assert.Equal(AdsInstance.AdsState.Loaded, w.Admob.NativeBannerState);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("native")]
    public void A_banner_slot_a_later_request_filled_is_not_asked_again_by_the_schedule(string slot)
    {
        using var w = World();
        // Empties the slots and schedules their banner requests for about a second later; the
        // check on the next line asks for them at once.
        w.Admob.RequestNewAds();
        w.World.Ads.CheckShowBanner(); // a game starts before the scheduled requests
        var view = slot == "banner" ? w.Banner : w.Native;
        view.Loaded();
        w.Host.Step();
        var views = w.Sdk.Banners.Count;

        // Passes the scheduled moment. The view count covers both slots, so neither the filled one
        // nor the one still waiting may be requested again.
        w.Host.StepSeconds(1.5f);

        Assert.Equal(views, w.Sdk.Banners.Count);
        Assert.False(view.Destroyed);
    }
}
