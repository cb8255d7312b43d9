/*
 * Tests the interstitial shown when the player comes back to the app. World builds a service layer
 * whose settings and age let that ad through, LeaveAndReturn plays the absence and the short wait
 * after it, and each test then breaks one condition and checks the log line and the adapter's
 * counters. The conditions live partly in remote configuration and partly in static fields of
 * AdsManager, so those fields are set after the world is built and before the app is left.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Testing.Fakes.Remote;

namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>A game whose own rule refuses the interstitial on return to the app.</summary>
public sealed class NoFocusAdsManager : AdsManager
{
    public override bool OnApplicationFocusValid() => false;
}

public class FocusInterstitialTests
{
    /// <summary>
    /// The callback comes last, so a test can replace the two defaults set here. Start level 0
    /// keeps the level condition from refusing the ad, and 30 is the limit that the time-away test
    /// measures against.
    /// </summary>
    private static AdsWorld World(AdsManager? manager = null, Action<FakeRemoteConfig>? remote = null)
    {
        var w = new AdsWorld(manager: manager, remote: r =>
        {
            r.Active["start_level_show_interstitial"] = "0";
            r.Active["seconds_to_dispose_ads"] = "30";
            remote?.Invoke(r);
        });
        // Gets past the rule that refuses an ad in the first 3 s. The "too soon" case builds its
        // world directly to leave this step out.
        w.Host.StepSeconds(3);
        return w;
    }

    /// <summary>Away for a while, back, and the 0.1 s before the interstitial on focus.</summary>
    private static void LeaveAndReturn(AdsWorld w, double seconds)
    {
        w.Host.Background(seconds);
        // The return ad comes 0.1 s after focus, so 0.2 s is enough to see it while the slower
        // timers, such as the 3 s one for the banner flag, have not run out.
        w.Host.StepSeconds(0.2f);
    }

    [Fact]
    public void Returning_shows_the_interstitial_on_focus()
    {
        using var w = World();
        LeaveAndReturn(w, 10);
        Assert.Equal(1, w.TestAdapter.interstitialsShownOnFocus);
        Assert.Equal("on_focus", Talvo.TalvoAnalyticTracker.InterstitialLogName);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "turn_off_focus_ads", "RemoteConfigKey.turn_off_focus_ads.GetValueBoolean()True" },
        { "too soon", "Show inters fail : Time too soon < 3s" },
        { "game rule", "Show inters fail : OnApplicationFocusValid is False" },
        { "away too long", "Show inters fail : _applicationOutTime too long" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_on_return_writes_its_line_and_shows_nothing(string refusal, string line)
    {
        // Each arm breaks one rule and leaves the others satisfied. The default arm is for "away
        // too long", where the world is ordinary and the absence itself causes the refusal.
        var w = refusal switch
        {
            "turn_off_focus_ads" => World(remote: r => r.Active["turn_off_focus_ads"] = "true"),
            "game rule" => World(manager: new NoFocusAdsManager()),
            "too soon" => new AdsWorld(remote: r => r.Active["start_level_show_interstitial"] = "0"),
            _ => World(),
        };
        using (w)
        {
            if (refusal == "away too long")
            {
                // Focus lost without a pause: real time since the last pause notice runs past 30 minutes.
                w.Host.Engine.SetFocus(false);
                // 1801 s is one second more than 30 minutes.
                w.Host.SpendInBackground(1801);
                w.Host.Engine.SetFocus(true);
                w.Host.StepSeconds(0.2f);
            }
            else
            {
                LeaveAndReturn(w, 10);
            }

            Assert.Contains(line, w.AdsLines);
            Assert.Equal(0, w.TestAdapter.interstitialsShown);
            // A refused return must not throw away the loaded ads either, which would show as a
            // new request to the adapter.
            Assert.Equal(0, w.TestAdapter.adsRequestedAgain);
        }
    }

    [Theory]
    [InlineData(2 * 60 + 45, true)]  // seconds component 45 > 30
    [InlineData(3 * 60 + 10, false)] // seconds component 10
    [InlineData(25, false)]
    [InlineData(35, true)]
    public void Time_away_clears_all_ads_by_the_seconds_component_of_the_wall_clock_gap(int secondsAway, bool cleared)
    {
        // The gap is split into minutes and seconds, and just the seconds are compared with 30. So
        // 165 s (2 min 45 s) clears the ads while the longer 190 s (3 min 10 s) does not. Clearing
        // leaves nothing to show on that return, hence the opposite expectations for the two
        // counters.
        using var w = World();
        LeaveAndReturn(w, secondsAway);

        Assert.Equal(cleared ? 1 : 0, w.TestAdapter.adsRequestedAgain);
        Assert.Equal(cleared, w.AdsLines.Contains("Show inters fail :Dispose all ads"));
        Assert.Equal(cleared ? 0 : 1, w.TestAdapter.interstitialsShownOnFocus);
    }

    [Fact]
    public void Leaving_for_the_store_blocks_the_return_interstitial_and_counts_down_one_per_game_second_after_return()
    {
        using var w = World();
        var notShown = 0;
        AdsManager.OnInterstitialAdsNotShow = shown => notShown += shown ? 1 : 0;
        AdsManager.AppLeaving = 20;

        // 60 s has a seconds component of 0, so the ads are not cleared and AppLeaving is what
        // stops the interstitial.
        LeaveAndReturn(w, 60);

        Assert.Contains("Couldn't start inters Ads :'AppLeaving:20", w.AdsLines);
        Assert.Equal(1, notShown);
        Assert.Equal(0, w.TestAdapter.interstitialsShown);
        Assert.True(AdsManager.countingDown);
        // The log line still says 20, so the count did not move during the absence. Its first step
        // falls within the 0.2 s after the return, and the next ones follow a second apart: 19,
        // then 14 after 5 s.
        Assert.Equal(19, AdsManager.AppLeaving);

        w.Host.StepSeconds(5);
        Assert.Equal(14, AdsManager.AppLeaving);

        // Game seconds only: a paused game holds the count.
        w.Host.Engine.Time.timeScale = 0;
        w.Host.StepSeconds(5);
        Assert.Equal(14, AdsManager.AppLeaving);
        w.Host.Engine.Time.timeScale = 1;

        w.Host.StepSeconds(14.5f);
        Assert.Equal(0, AdsManager.AppLeaving);
        w.Host.StepSeconds(1); // the count-down ends a second after its last step
        Assert.False(AdsManager.countingDown);

        LeaveAndReturn(w, 10);
        Assert.Equal(1, w.TestAdapter.interstitialsShownOnFocus);
    }

    [Fact]
    public void An_open_banner_page_blocks_the_return_interstitial_and_is_forgotten_3_s_later()
    {
        using var w = World();
        AdsManager.BannerOpened = true;

        LeaveAndReturn(w, 10);

        Assert.Contains("Couldn't start inters Ads :'BannerOpened:True", w.AdsLines);
        // The refusal itself does not reset the flag. It is still set 0.2 s after the return and
        // is dropped by a timer.
        Assert.True(AdsManager.BannerOpened);
        w.Host.StepSeconds(3);
        Assert.False(AdsManager.BannerOpened);
    }

    [Fact]
    public void After_30_game_seconds_every_focus_change_asks_again_for_missing_consent()
    {
        using var w = World();
        w.TestAdapter.ConsentReady = false;

        // Only about 3 game seconds have passed here, so missing consent is not asked for yet.
        LeaveAndReturn(w, 10);
        Assert.Equal(0, w.TestAdapter.gdprRequests);

        w.Host.StepSeconds(30);
        LeaveAndReturn(w, 10);
        Assert.Equal(2, w.TestAdapter.gdprRequests); // focus lost, then gained

        w.TestAdapter.ConsentReady = true;
        LeaveAndReturn(w, 10);
        Assert.Equal(2, w.TestAdapter.gdprRequests);
    }

    [Fact]
    public void No_interstitial_covers_a_consent_form_the_player_has_open()
    {
        var prefs = new Engine.Prefs.MemoryPrefsStore();
        var platform = new Testing.Fakes.Consent.FakeConsentPlatform(prefs) { Status = consent.ConsentStatus.Obtained, HoldForm = true };
        // The consent platform is set in the callback because that runs after the base constructor
        // and before the service layer is built, so start-up already finds the fake.
        using var w = new AdsWorld(prefs: prefs, remote: r =>
        {
            r.Active["start_level_show_interstitial"] = "0";
            consent.ConsentSdk.Platform = platform;
        });
        w.Host.StepSeconds(3);
        consent.PrivacyChoices.Show();
        // The form has to be up before the app is left, and HoldForm keeps it open until Answer is
        // called.
        w.Host.StepUntilOrFail(() => platform.FormUp, 1);

        LeaveAndReturn(w, 10);
        Assert.Contains("Couldn't start inters Ads :'ConsentForm:True", w.AdsLines);
        Assert.Equal(0, w.TestAdapter.interstitialsShown);

        platform.Answer(true);
        w.Host.StepSeconds(31); // a closed form restarts the time gap
        LeaveAndReturn(w, 10);
        Assert.Equal(1, w.TestAdapter.interstitialsShownOnFocus);
    }
}
