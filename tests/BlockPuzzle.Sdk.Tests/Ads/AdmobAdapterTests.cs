/*
 * Runs the AdMob adapter in a full AdsWorld against FakeMobileAds, so each test decides when an ad
 * loads, fails, opens, pays or closes. AdmobWorld installs the fake SDK, attaches the adapter and
 * steps until its first requests are waiting; the tests start from that point. SDK answers take
 * effect at the next host frame, so a test calls the fake, steps the host, and then asserts.
 * Results are read from the adapter's slot states, the static AdsManager flags, and the recorded
 * analytics, attribution and log lines.
 */
using BlockPuzzle.Testing;
using System.Globalization;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Testing.Fakes.Remote;
using BlockPuzzle.Testing.Fakes.Ads;

namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>The service layer with the AdMob adapter over a fake SDK whose answers the test gives.</summary>
public sealed class AdmobWorld : IDisposable
{
    public AdmobWorld(Action<FakeRemoteConfig>? remote = null, bool overlay = false, Action<AdsInstanceAdmob>? configure = null)
    {
        FakeMobileAds? sdk = null;
        AdsInstanceAdmob? admob = null;
        World = new AdsWorld(overlay: overlay, remote: r =>
        {
            // These values go in before the caller's remote callback runs, so a test can overwrite
            // them.
            r.Active["seconds_to_dispose_ads"] = "59";
            r.Active["load_native_ads"] = "true";
            remote?.Invoke(r);
        }, addAdapters: go =>
        {
            // The fake needs the engine, which is first at hand inside this callback, and it must
            // be installed before the adapter that uses it is added.
            sdk = new FakeMobileAds(go.engine);
            AdsSdk.MobileAds = sdk;
            admob = new AdsInstanceAdmob
            {
                bannerId = "ca-app-pub-1111111111111111/1000000001",
                interstitialId = "ca-app-pub-1111111111111111/1000000002",
                videoId = "ca-app-pub-1111111111111111/1000000003",
                openId = "ca-app-pub-1111111111111111/1000000004",
                nativeBannerId = "ca-app-pub-1111111111111111/1000000005",
            };
            // Runs before AddComponent, so a test's changes are in place when the adapter joins
            // the object.
            configure?.Invoke(admob);
            go.AddComponent(admob);
        });
        // Both locals were assigned by the addAdapters callback while the AdsWorld above was being
        // built.
        Sdk = sdk!;
        Admob = admob!;
        // Each test relies on this starting point: one unanswered load for each full-screen format
        // and two banner views, standard and native. If they do not appear within ten seconds, the
        // failure is reported here and not as a confusing one later.
        Assert.True(Host.StepUntil(() => Sdk.Waiting("interstitial").Count == 1 && Sdk.Waiting("rewarded").Count == 1
            && Sdk.Waiting("app_open").Count == 1 && Sdk.Banners.Count == 2, 10), "the adapter made no first requests");
    }

    public AdsWorld World { get; }
    public FakeMobileAds Sdk { get; }
    public AdsInstanceAdmob Admob { get; }
    public Engine.Hosting.HeadlessHost Host => World.Host;

    /// <summary>
    /// The native rectangle is told apart by its height of 250. Last picks the newest view, so
    /// after a new request this property returns another object; keep a local to follow the old
    /// view.
    /// </summary>
    public FakeBanner Banner => Sdk.Banners.Last(b => b.Size.Height != 250);
    public FakeBanner Native => Sdk.Banners.Last(b => b.Size.Height == 250);

    /// <summary>Answers the newest waiting load of a format with an ad, and runs the frame that takes it.</summary>
    public FakeAd Fill(string format)
    {
        // Last throws when no load of the format is waiting, so a call to Fill also proves that
        // the adapter had asked for an ad.
        var ad = Sdk.Fill(Sdk.Waiting(format).Last());
        Host.Step();
        return ad;
    }

    /// <summary>
    /// Counts loads ever requested, answered or not, so tests compare it with an earlier reading.
    /// Banner requests are not in it; they appear as new views in Sdk.Banners.
    /// </summary>
    public int LoadsOf(string format) => Sdk.Loads.Count(l => l.Format == format);

    public List<string> Lines => World.AdsLines;

    public void Dispose() => World.Dispose();
}

public class AdmobAdapterTests
{
    [Fact]
    public void An_interstitial_loads_shows_closes_and_reloads_with_its_events_and_every_change_on_the_main_thread()
    {
        using var w = new AdmobWorld();
        Assert.Equal(AdsInstance.AdsState.Requesting, w.Admob.IntersState);
        // Events carry the last six characters of the unit id: ".../1000000002" becomes "000002".
        // First throws if no request event has that id.
        Assert.Equal("000002", w.World.Analytics.Named("admob_ad_request").First(e => e["ad_id"].TextValue == "000002")["ad_id"].TextValue);

        var ad = w.Sdk.Fill(w.Sdk.Waiting("interstitial").Single());
        // Delivered on the SDK's thread: the slot changes only at the next frame.
        Assert.Equal(AdsInstance.AdsState.Requesting, w.Admob.IntersState);
        w.Host.Step();
        Assert.Equal(AdsInstance.AdsState.Loaded, w.Admob.IntersState);
        Assert.Equal("resp-0", w.World.Analytics.Named("admob_ad_load_success").Single()["ad_response_id"].TextValue);

        Assert.True(w.World.GameOver());
        Assert.True(ad.Shown);
        // Like the load, the opening is delivered by the SDK, so the static flag changes at the
        // next frame and not here.
        ad.Open();
        Assert.False(AdsManager.OpenAdsOrInterstitialOpened);
        w.Host.Step();
        Assert.Equal(AdsInstance.AdsState.Showing, w.Admob.IntersState);
        Assert.True(AdsManager.OpenAdsOrInterstitialOpened);

        // Payment and close arrive in the same frame; the revenue must still be booked to this ad
        // and its placement before the slot is closed.
        ad.Pay(1234);
        ad.Close();
        w.Host.Step();
        Assert.Equal(AdsInstance.AdsState.Closed, w.Admob.IntersState);
        Assert.True(ad.Destroyed);
        var paid = w.World.Analytics.Named("paid_ad_impression").Single();
        Assert.Equal(1234d, paid["valuemicros"].DoubleValue);
        Assert.Equal("GameOver", paid["ad_placement"].TextValue);
        Assert.Equal(1234, w.World.Analytics.Named("admob_ad_open_success").Single()["ad_value"].LongValue);
        // Revenue comes in millionths: 1234 micros are stored as 0.001234.
        Assert.Equal(0.001234f, w.World.Prefs.GetFloat("qz_ltv_iaa"), 7);
        Assert.Equal("com.google.ads.mediation.admob.AdMobAdapter", w.World.Analytics.Named("admob_ad_close").Single()["ad_source"].TextValue);

        var loads = w.LoadsOf("interstitial");
        // The reload follows about half a second after the close, while the opened flag outlasts
        // it: still set after 0.6 s, and cleared by 3.1 s.
        w.Host.StepSeconds(0.6f);
        Assert.Equal(loads + 1, w.LoadsOf("interstitial"));
        Assert.True(AdsManager.OpenAdsOrInterstitialOpened);
        w.Host.StepSeconds(2.5f);
        Assert.False(AdsManager.OpenAdsOrInterstitialOpened);
        // Covers the whole run above: load, show, close and reload must not have touched the SDK
        // from another thread.
        Assert.Equal(0, w.Sdk.OffMainThreadCalls);
    }

    [Fact]
    public void Requests_refused_while_an_ad_fades_in_or_is_up_leave_its_placement_on_its_revenue_and_clicks()
    {
        // The player loses, leaves at once and comes back: the ad on return fades in before the game-over request.
        using var w = new AdmobWorld(overlay: true, remote: r => r.Active["start_level_show_interstitial"] = "0");
        w.Host.StepSeconds(3);
        var ad = w.Fill("interstitial");
        // The return from the background starts the on_focus ad. After 0.2 s it is still fading
        // in, so the game-over request is refused and must not put its own placement on that ad.
        w.Host.Background(10);
        w.Host.StepSeconds(0.2f);
        Assert.False(w.World.GameOver());

        w.Host.StepSeconds(3);
        Assert.True(ad.Shown);
        ad.Open();
        w.Host.Step();
        // The second refusal comes with the ad already open, the other moment at which a placement
        // could be overwritten.
        Assert.False(w.World.GameOver());
        ad.Pay(1000);
        ad.Click();
        w.Host.Step();

        // The placement travels by three routes, and each must name the request that showed the
        // ad: the impression event, the click event and the attribution revenue.
        Assert.Equal("on_focus", w.World.Analytics.Named("paid_ad_impression").Single()["ad_placement"].TextValue);
        Assert.Equal("on_focus", w.World.Analytics.Named("paid_ad_click").Single()["ad_placement"].TextValue);
        Assert.Equal("on_focus", w.World.Attribution.Revenue.Single().AdditionalParameters["placement"]);
    }

    [Fact]
    public void A_rewarded_request_that_shows_nothing_while_one_is_up_leaves_its_placement_on_its_revenue()
    {
        using var w = new AdmobWorld();
        var ad = w.Fill("rewarded");
        w.World.Ads.ShowVideoAds(null, "revive", null);
        ad.Open();
        w.Host.Step();

        // The next ad is only asked for once this one closes: nothing is ready, nothing shows.
        w.World.Ads.ShowVideoAds(null, "double", null);
        // The payment arrives after the fruitless "double" request, so an adapter that stored the
        // placement on every request would book it wrongly.
        ad.Pay(20000);
        w.Host.Step();

        Assert.Equal("revive", w.World.Analytics.Named("paid_ad_impression").Single()["ad_placement"].TextValue);
    }

    /// <summary>
    /// The first three waits are 8 s, then they double up to a cap: 256 s for interstitials, 128 s
    /// for rewarded ads and banners. The last column tells whether a successful load starts the
    /// series again.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "8 8 8 16 32 64 128 256 256", true)]
    [InlineData("rewarded", "8 8 8 16 32 64 128 128", true)]
    [InlineData("banner", "8 8 8 16 32 64 128 128", false)]
    public void Load_errors_retry_with_a_growing_delay(string format, string delays, bool successResets)
    {
        using var w = new AdmobWorld();
        var measured = delays.Split(' ').Select(_ => NextDelay(w, format)).ToArray();
        Assert.Equal(delays, string.Join(' ', measured));

        // A success between errors: full-screen formats start again at 8 s, banners keep growing.
        if (format == "banner")
        {
            // A loaded banner asks for nothing, so it has to be destroyed before the check makes a
            // new view that can fail.
            w.Banner.Loaded();
            w.Host.Step();
            w.Admob.DestroyBanner();
            w.Admob.CheckShowBanner();
        }
        else w.Fill(format);
        // The slot was just filled, so a new request is made by hand to give NextDelay a waiting
        // load to fail.
        if (format == "interstitial") w.Admob.RequestInterstitial();
        if (format == "rewarded") w.Admob.RequestRewardedAd();
        Assert.Equal(successResets ? "8" : "128", NextDelay(w, format));
    }

    /// <summary>Fails the newest request of the format and measures the seconds until the next one.</summary>
    private static string NextDelay(AdmobWorld w, string format)
    {
        // A banner request shows up as a new view and any other request as a new load, so the two
        // are counted differently. The native rectangle is left out by its height.
        int Requests() => format == "banner" ? w.Sdk.Banners.Count(b => b.Size.Height != 250) : w.LoadsOf(format);
        if (format == "banner") w.Banner.Fail();
        else w.Sdk.Fail(w.Sdk.Waiting(format).Last());
        var before = Requests();
        // This frame delivers the failure, and the clock is read after it, so the measured time
        // runs from the moment the adapter learns of the error. Rounding removes the frame or so
        // by which the retry is seen late, and the 300 s limit leaves room for the longest delay,
        // 256 s.
        w.Host.Step();
        var start = w.Host.Clock.RealSeconds;
        w.Host.StepUntilOrFail(() => Requests() > before, 300);
        return Math.Round(w.Host.Clock.RealSeconds - start).ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void With_open_ads_as_interstitials_an_app_open_ad_alone_serves_a_return_to_the_app_but_not_a_game_over()
    {
        using var w = new AdmobWorld(remote: r =>
        {
            r.Active["use_open_ads_as_interstitial"] = "true";
            r.Active["start_level_show_interstitial"] = "0";
        });
        var open = w.Fill("app_open");
        w.Host.StepSeconds(4);

        // The interstitial load is still unanswered, so readiness here comes from the app-open ad
        // alone. That is enough for a return to the app, but a game over must still be refused.
        Assert.True(w.Admob.IsInterstitialReady());
        Assert.False(w.World.GameOver());
        Assert.Contains(w.Lines, l => l.StartsWith("Couldn't start inters Ads : No ads ready", StringComparison.Ordinal));
        Assert.False(open.Shown);

        w.Host.Background(5);
        w.Host.StepSeconds(0.2f);
        Assert.True(open.Shown);
        Assert.Contains(w.World.Log.Lines, l => l.EndsWith("show open ads", StringComparison.Ordinal));
    }

    /// <summary>
    /// Test mode wins unless force_disable_test_ads is on. Next comes the pam id if pam is enabled
    /// and the id is not empty; an empty one falls through to admob_inter_ad_id, which also
    /// replaces the id set on the component.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(true, true, false, "", "ca-app-pub-9999999999999999/2000000002")]
    [InlineData(false, false, true, "ca-app-pub-8888888888888888/3000000003", "ca-app-pub-8888888888888888/3000000003")]
    [InlineData(false, false, true, "", "ca-app-pub-9999999999999999/2000000002")]
    public void The_interstitial_unit_comes_from_test_mode_then_pam_then_the_remote_backed_id(bool testAds, bool forceDisable, bool pam, string pamId, string expected)
    {
        using var w = new AdmobWorld(remote: r =>
        {
            r.Active["admob_inter_ad_id"] = "ca-app-pub-9999999999999999/2000000002";
            r.Active["force_disable_test_ads"] = forceDisable ? "true" : "false";
            r.Active["enabled_pam"] = pam ? "true" : "false";
            r.Active["pam_admob_interstitial_id"] = pamId;
        });
        // Set after the adapter has started: the id is worked out when it is read, so the switch
        // takes effect at once.
        w.Admob.testAds = testAds;

        Assert.Equal(expected, w.Admob.InterstitialId);
    }

    [Fact]
    public void Test_mode_requests_every_format_on_the_sample_units_whatever_the_remote_ids()
    {
        using var w = new AdmobWorld(remote: r =>
        {
            // Each format gets a remote id, so a request that ignored test mode would show up with
            // that id below.
            foreach (var key in new[] { "admob_inter_ad_id", "admob_banner_ad_id", "admob_rewarded_ad_id", "admob_open_ad_id", "admob_native_banner_ad_id" })
                r.Active[key] = "ca-app-pub-9999999999999999/2000000009";
        });
        var before = w.Sdk.Loads.Count;
        var bannersBefore = w.Sdk.Banners.Count;

        w.World.Ads.EnableTestAdsThenClearAds();
        w.Host.StepSeconds(5);

        Assert.All(w.Sdk.Loads.Skip(before), l => Assert.StartsWith("ca-app-pub-3940256099942544/", l.UnitId, StringComparison.Ordinal));
        // One load each for interstitial, rewarded and app open; all three fall within the five
        // seconds stepped above. Banners are checked separately, and both kinds share one sample
        // unit.
        Assert.Equal(3, w.Sdk.Loads.Count - before);
        Assert.All(w.Sdk.Banners.Skip(bannersBefore), b => Assert.Equal("ca-app-pub-3940256099942544/6300978111", b.UnitId));
        Assert.Equal(1, w.World.Sent("RequestNewAds"));
    }

    [Fact]
    public void A_rewarded_ad_pays_its_reward_and_carries_its_placement_and_a_native_banner_an_empty_one()
    {
        using var w = new AdmobWorld();
        var ad = w.Fill("rewarded");
        Assert.True(w.World.Ads.IsVideoAdsReady());
        var paid = 0;

        w.World.Ads.ShowVideoAds(() => paid++, "revive", null);
        ad.Open();
        ad.Pay(20000);
        ad.Close();
        w.Host.StepSeconds(0.6f);
        // The first ad was opened, paid for and closed without a Reward call, so the player gets
        // nothing: revenue and reward are separate signals.
        Assert.Equal(0, paid);

        var second = w.Fill("rewarded");
        w.World.Ads.ShowVideoAds(() => paid++, "double", null);
        second.Open();
        second.Reward();
        w.Host.Step();
        Assert.Equal(1, paid);
        Assert.Single(w.World.Analytics.Named("admob_reward_earn"));

        w.Native.Loaded();
        w.Host.Step();
        w.Native.Pay(1500);
        w.Host.Step();

        var placements = w.World.Analytics.Named("paid_ad_impression").Select(e => (e["ad_format"].TextValue, e["ad_placement"].TextValue)).ToList();
        // The second rewarded ad reports no payment, so two impressions remain. The native
        // banner's placement must be empty and not the "double" left from the last rewarded
        // request.
        Assert.Equal([("rewarded_video", "revive"), ("native_banner", "")], placements);
    }

    [Fact]
    public void Banners_show_once_loaded_ask_nothing_while_up_and_the_native_one_waits_hidden_until_switched_in()
    {
        using var w = new AdmobWorld();
        var shown = new List<bool>();
        w.World.Ads.onBannerShow.Action += shown.Add;
        var banner = w.Banner;

        banner.Loaded();
        w.Host.Step();
        Assert.Equal(AdsInstance.AdsState.Loaded, w.Admob.BannerState);
        Assert.Equal(112f, AdsManager.BannerHeight);
        Assert.Equal([true], shown);

        // Once a banner is loaded, the check makes no new view, neither while it is up nor after
        // it has been hidden.
        var views = w.Sdk.Banners.Count;
        w.World.Ads.CheckShowBanner();
        w.Admob.HideBanner();
        w.World.Ads.CheckShowBanner();
        Assert.Equal(views, w.Sdk.Banners.Count);

        shown.Clear();
        // The first call brings the hidden banner back and raises true. The second finds it
        // already up and raises false, yet the banner stays visible, so false does not mean
        // hidden.
        w.Admob.ShowBanner();
        w.Admob.ShowBanner();
        Assert.Equal([true, false], shown);
        Assert.True(banner.Visible);

        w.Native.Loaded();
        w.Host.Step();
        // A native ad that loads while the standard banner is in use is held as Hidden, but it
        // already counts as ready for the switch below.
        Assert.Equal(AdsInstance.AdsState.Hidden, w.Admob.NativeBannerState);
        Assert.False(w.Native.Visible);
        Assert.True(w.Admob.IsNativeReady());

        w.World.Ads.SwitchBanner(true);
        Assert.True(w.Native.Visible);
        Assert.False(banner.Visible);
        Assert.True(w.Admob.isNative);
    }

    [Fact]
    public void A_banner_click_through_blocks_interstitials_until_five_seconds_of_game_time_after_it_closed()
    {
        using var w = new AdmobWorld();
        // Loaded in advance, so that a missing ad cannot be the reason for the refusal below.
        w.Fill("interstitial");
        w.Banner.Loaded();
        w.Host.Step();
        var banner = w.Banner;

        banner.Click();
        banner.Open();
        w.Host.Step();
        Assert.True(AdsManager.BannerOpened);
        banner.Close();
        w.Host.Step();
        Assert.True(banner.Destroyed);
        Assert.Single(w.World.Analytics.Named("paid_ad_click"), e => e["ad_format"].TextValue == "banner");

        // Steps to just short of five seconds after the close, where the block must still hold;
        // the further 0.3 s brings the total to about 5.1 s, and the same request succeeds.
        w.Host.StepSeconds(4.8f);
        Assert.False(w.World.GameOver());
        Assert.Contains("Couldn't start inters Ads :'BannerOpened:True", w.Lines);
        w.Host.StepSeconds(0.3f);
        Assert.True(w.World.GameOver());
        // Its slot was requested again half a second after the close.
        Assert.NotSame(banner, w.Banner);
    }

    [Fact]
    public void Coming_back_after_half_an_hour_away_requests_banners_interstitial_and_rewarded_again_but_no_app_open_ad()
    {
        using var w = new AdmobWorld();
        w.Fill("interstitial");
        w.Fill("rewarded");
        w.Banner.Loaded();
        w.Native.Loaded();
        w.Host.Step();
        var banners = w.Sdk.Banners.Count;
        var (inters, rewarded, open) = (w.LoadsOf("interstitial"), w.LoadsOf("rewarded"), w.LoadsOf("app_open"));

        // One second over the half hour. The requests then come in stages: both banners within 1.1
        // s, the interstitial by 5.1 s and the rewarded ad by 12.1 s, so each check sits between
        // two of them.
        w.Host.Background(1801);
        w.Host.StepSeconds(1.1f);
        Assert.Equal(banners + 2, w.Sdk.Banners.Count);
        w.Host.StepSeconds(4);
        Assert.Equal(inters + 1, w.LoadsOf("interstitial"));
        Assert.Equal(rewarded, w.LoadsOf("rewarded"));
        w.Host.StepSeconds(7);
        Assert.Equal(rewarded + 1, w.LoadsOf("rewarded"));
        Assert.Equal(open, w.LoadsOf("app_open"));

        // A short absence reloads nothing.
        var total = w.Sdk.Loads.Count;
        w.Host.Background(60);
        // Thirteen seconds is longer than the last staged delay above, so a reload wrongly started
        // by the short absence would be seen.
        w.Host.StepSeconds(13);
        Assert.Equal(total, w.Sdk.Loads.Count);
    }

    [Fact]
    public void Dropping_all_ads_destroys_every_one_and_requests_each_format_on_its_own_delay()
    {
        using var w = new AdmobWorld();
        var inter = w.Fill("interstitial");
        var reward = w.Fill("rewarded");
        var loaded = new List<bool>();
        w.World.Ads.onVideoLoaded.Action += loaded.Add;
        var (i0, o0, r0, b0) = (w.LoadsOf("interstitial"), w.LoadsOf("app_open"), w.LoadsOf("rewarded"), w.Sdk.Banners.Count);

        w.Admob.RequestNewAds();

        // Read without stepping the host: the destruction, the false from onVideoLoaded and the
        // reset of the slots happen inside the call, and only the new requests wait.
        Assert.True(inter.Destroyed && reward.Destroyed);
        Assert.Equal([false], loaded);
        Assert.All(new[] { w.Admob.IntersState, w.Admob.RewardedState, w.Admob.OpenAdsState, w.Admob.BannerState }, s => Assert.Equal(AdsInstance.AdsState.NotStart, s));
        Assert.Equal(1, w.World.Sent("RequestNewAds"));
        // The delays are about 1 s for banners, 2 s for the interstitial, 3 s for app open and 4 s
        // for rewarded. The extra 0.05 s puts each check just past its request and well before the
        // next.
        w.Host.StepSeconds(1.05f);
        Assert.Equal(b0 + 2, w.Sdk.Banners.Count);
        w.Host.StepSeconds(1);
        Assert.Equal(i0 + 1, w.LoadsOf("interstitial"));
        w.Host.StepSeconds(1);
        Assert.Equal(o0 + 1, w.LoadsOf("app_open"));
        Assert.Equal(r0, w.LoadsOf("rewarded"));
        w.Host.StepSeconds(1);
        Assert.Equal(r0 + 1, w.LoadsOf("rewarded"));
    }

    [Fact]
    public void An_older_load_that_answers_after_a_newer_request_is_destroyed_and_never_replaces_the_newer_ad()
    {
        using var w = new AdmobWorld();
        var older = w.Sdk.Waiting("interstitial").Single();
        // A second request does not withdraw the first from the SDK, so two loads now wait for the
        // same slot.
        w.Admob.RequestInterstitial();
        var newer = w.Sdk.Waiting("interstitial").Last();

        // Both answers reach the adapter in one frame, the newer first. Taking whichever came last
        // would put the older ad in the slot.
        var newAd = w.Sdk.Fill(newer);
        var oldAd = w.Sdk.Fill(older);
        w.Host.Step();

        Assert.True(oldAd.Destroyed);
        Assert.False(newAd.Destroyed);
        Assert.True(w.World.GameOver());
        Assert.True(newAd.Shown);
        Assert.False(oldAd.Shown);
    }

    [Fact]
    public void The_sdk_start_is_reported_once_the_kernel_is_ready_even_after_the_kernel_timed_out_waiting_for_consent()
    {
        var prefs = new Engine.Prefs.MemoryPrefsStore();
        // HoldForm keeps the consent answer back until Answer is called, so the kernel's wait runs
        // into its timeout first.
        var platform = new Testing.Fakes.Consent.FakeConsentPlatform(prefs) { HoldForm = true };
        FakeMobileAds? sdk = null;
        // The remote callback ignores its argument; it serves as a hook to install the consent
        // platform while the world is being built.
        using var world = new AdsWorld(new AdsManager { waitConsentForm = true }, prefs: prefs, start: false,
            remote: _ => consent.ConsentSdk.Platform = platform,
            addAdapters: go =>
            {
                sdk = new FakeMobileAds(go.engine);
                AdsSdk.MobileAds = sdk;
                go.AddComponent(new AdsInstanceAdmob { interstitialId = "ca-app-pub-1111111111111111/1000000002" });
            });
        world.Host.StepUntilOrFail(() => world.Kernel.timedOut, 40);
        Assert.False(kernel.Kernel.IsReady());

        // The late answer lets the SDK start and the first interstitial be requested. The kernel
        // must then become ready after all, and the start event must be sent exactly once.
        platform.Answer(true);
        world.Host.StepUntilOrFail(() => sdk!.Waiting("interstitial").Count == 1, 10);
        world.Host.StepSeconds(1);

        Assert.True(kernel.Kernel.IsReady());
        Assert.Equal(1, world.Sent("admob_sdk_init_complete"));
    }

    [Fact]
    public void Buying_no_ads_takes_down_the_native_banner_that_was_switched_in()
    {
        using var w = new AdmobWorld();
        w.Native.Loaded();
        w.Host.Step();
        w.World.Ads.SwitchBanner(true);
        Assert.True(w.Native.Visible);

        w.World.Ads.EnableNoAds();
        Assert.False(w.Native.Visible);
        // Hiding the view is not enough: isNative must go back too, and the room kept for banners
        // must drop to zero.
        Assert.False(w.Admob.isNative);
        Assert.Equal(0, w.World.Ads.BannerRoomPixels());

        // The rectangle's own refresh loads into a hidden view.
        w.Native.Loaded();
        w.Host.Step();
        Assert.False(w.Native.Visible);
    }
}
