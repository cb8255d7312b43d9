/*
 * Drives the local ad network through a headless host, from the load request and its answer to
 * showing, paying and closing, and also checks the inspector and the settings file. Load answers
 * arrive on the network's own thread while the test steps the main loop, so a test steps until its
 * callback has run before using the ad. Start makes networks that close their ads unattended;
 * tests about the back key or clicks build their own. Seeds are fixed, so chance in filling and
 * revenue repeats from run to run.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.Testing;

namespace BlockPuzzle.StandIns.Tests.Ads;

public class LocalAdNetworkTests
{
    /// <summary>
    /// The one seed goes to both host and network, so a run can be repeated as a whole. Shown ads
    /// close themselves here, as there is nobody to press anything.
    /// </summary>
    private static (HeadlessHost host, LocalAdNetwork network) Start(AdNetworkSettings settings, int seed = 5)
    {
        var host = new HeadlessHost(seed: seed);
        var network = new LocalAdNetwork(host.Engine, settings, seed, autoClose: true);
        AdScreen.Create(host.Engine, network);
        return (host, network);
    }

    [Fact]
    public void Answers_come_on_the_network_thread_while_the_main_loop_runs_and_none_is_lost()
    {
        // The "flaky" profile mixes ads with errors. Both count as an answer below, so a lost
        // failure would be noticed as well as a lost ad.
        var (host, network) = Start(AdNetworkSettings.ForProfile("flaky"));
        using var _ = network;
        var mainThread = Environment.CurrentManagedThreadId;
        var answeredOff = 0;
        var answeredOnMain = 0;
        var handedBack = 0;
        const int loads = 60;
        for (var i = 0; i < loads; i++)
        {
            Action<object?, LoadAdError?> answer = (ad, error) =>
            {
                // These counters are raised from the network's thread and read from the main one,
                // hence Interlocked.
                if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref answeredOff);
                else Interlocked.Increment(ref answeredOnMain);
                network.ExecuteInUpdate(() =>
                {
                    // A plain increment is enough, because it happens only on the main thread,
                    // which also reads it in the wait below. A callback run elsewhere is not
                    // counted, and the wait then fails.
                    if (host.Engine.Dispatcher.IsMainThread) handedBack++;
                });
            };
            // The formats take turns, so the 60 loads make 20 of each.
            switch (i % 3)
            {
                case 0: network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (a, e) => answer(a, e)); break;
                case 1: network.LoadRewardedAd("ca-app-pub-7164829305126498/8263920417", new AdRequest(), (a, e) => answer(a, e)); break;
                default: network.LoadAppOpenAd("ca-app-pub-7164829305126498/1705936628", AdOrientation.Portrait, new AdRequest(), (a, e) => answer(a, e)); break;
            }
        }

        // Waiting for the handed-back count covers the whole path: request, answer off the main
        // thread, and return through ExecuteInUpdate.
        host.StepUntilOrFail(() => handedBack == loads, 10);
        Assert.Equal((loads, 0), (answeredOff, answeredOnMain));
    }

    [Fact]
    public void The_same_seed_gives_the_same_answers_and_the_network_codes_say_why_a_load_failed()
    {
        // Builds a new host and network for the seed and joins 30 answers in order of arrival.
        // Equal strings therefore mean the same ads, the same errors and the same order.
        string Run(int seed)
        {
            var (host, network) = Start(AdNetworkSettings.ForProfile("flaky"), seed);
            using var _ = network;
            var answers = new List<string>();
            for (var i = 0; i < 30; i++)
                network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) =>
                {
                    // The list is filled from the network's thread, so additions are locked.
                    lock (answers) answers.Add(e == null ? "ad " + ad!.GetResponseInfo()!.ResponseId : e.Code + " " + e.Message);
                });
            host.StepSeconds(6);
            return string.Join("|", answers);
        }

        var first = Run(11);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
        // An entry for a failure is the code, a space and the message, so this looks for code 3
        // with its text.
        Assert.Contains("3 No fill.", first);
        Assert.Contains("ad ", first);
    }

    /// <summary>
    /// A null code means that an ad was delivered. The last case keeps the "fill" profile but asks
    /// with a malformed unit, so the request is refused although ads are available.
    /// </summary>
    [Theory]
    [InlineData("fill", "ca-app-pub-7164829305126498/5827114096", null)]
    [InlineData("no-fill", "ca-app-pub-7164829305126498/5827114096", LoadAdError.NoFill)]
    [InlineData("offline", "ca-app-pub-7164829305126498/5827114096", LoadAdError.NetworkError)]
    [InlineData("fill", "not-a-unit", LoadAdError.InvalidRequest)]
    public void Each_profile_answers_as_its_name_says(string profile, string unit, int? code)
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile(profile));
        using var _ = network;
        LoadAdError? error = null;
        // A separate flag is needed because a successful load also leaves the error null.
        var answered = false;
        network.LoadInterstitialAd(unit, new AdRequest(), (ad, e) =>
        {
            error = e;
            answered = true;
        });
        host.StepUntilOrFail(() => answered, 5);
        Assert.Equal(code, error?.Code);
    }

    [Fact]
    public void A_shown_rewarded_ad_pays_after_its_countdown_and_closes_by_itself_in_an_unattended_run()
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile("fill"));
        using var _ = network;
        IRewardedAd? loaded = null;
        network.LoadRewardedAd("ca-app-pub-7164829305126498/8263920417", new AdRequest(), (ad, e) => loaded = ad);
        host.StepUntilOrFail(() => loaded != null, 5);
        var events = new List<string>();
        loaded!.OnAdFullScreenContentOpened += () => events.Add("opened");
        loaded.OnAdPaid += v => events.Add("paid " + v.Value);
        loaded.OnAdFullScreenContentClosed += () => events.Add("closed");

        loaded.Show(r => events.Add("reward"));
        Assert.Same(loaded, network.Screen!.Shown);
        // The countdown must still be running after 14 seconds; two more take the ad past both its
        // reward and its own closing.
        host.StepSeconds(14);
        Assert.DoesNotContain("reward", events);

        host.StepSeconds(2);
        // Only the first word is compared, as the "paid" entry also carries its amount. The reward
        // has to come before the close.
        Assert.Equal(["opened", "paid", "reward", "closed"], events.Select(e => e.Split(' ')[0]));
        Assert.Null(network.Screen.Shown);
        // 12 dollars per thousand, within its spread.
        var micros = long.Parse(events[1].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // 12 dollars per thousand is 0.012 dollars for one impression, or 12000 micros. A spread
        // of 20 percent either way gives 9600 to 14400.
        Assert.InRange(micros, 9600, 14400);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unattended_player_who_clicks_presses_the_ad_while_it_is_on_and_before_it_closes(bool clicks)
    {
        // The network is built here and not by Start because the click decision is set in its
        // initializer. The callback also counts how often it is asked.
        var host = new HeadlessHost(seed: 5);
        var asked = 0;
        using var network = new LocalAdNetwork(host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: true)
        {
            ClicksShownAd = () => { asked++; return clicks; },
        };
        AdScreen.Create(host.Engine, network);
        IFullScreenAd? loaded = null;
        network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) => loaded = ad);
        host.StepUntilOrFail(() => loaded != null, 5);
        var events = new List<string>();
        loaded!.OnAdClicked += () => events.Add("clicked");
        loaded.OnAdFullScreenContentClosed += () => events.Add("closed");

        loaded.Show();
        // The running time comes from the settings plus one second, so the ad has closed by itself
        // even if the configured length changes.
        host.StepSeconds((float)network.Settings.InterstitialSeconds + 1);

        // The decision is asked for once per shown ad, not on each frame, and a click comes before
        // the close.
        Assert.Equal(1, asked);
        Assert.Equal(clicks ? ["clicked", "closed"] : ["closed"], events);
    }

    [Fact]
    public void A_shown_interstitial_has_the_keys_and_the_back_key_closes_it()
    {
        var host = new HeadlessHost(seed: 5);
        using var network = new LocalAdNetwork(host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: false);
        AdScreen.Create(host.Engine, network);
        IFullScreenAd? loaded = null;
        network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) => loaded = ad);
        host.StepUntilOrFail(() => loaded != null, 5);
        var closed = false;
        loaded!.OnAdFullScreenContentClosed += () => closed = true;
        loaded.Show();
        host.Step();
        // While the ad is up, the screen owns the keys and the game's own key query answers false.
        Assert.Same(network.Screen, host.Engine.Input.KeyOwner);
        Assert.False(host.Engine.Input.GetKeyDown(BlockPuzzle.Engine.Input.Key.Escape));

        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        // The close event may come later than the key press, so up to a second is allowed for it.
        host.StepUntilOrFail(() => closed, 1);
        Assert.Null(network.Screen!.Shown);
        // The keys are given back on a further step, not at the moment the ad goes away.
        host.Step();
        Assert.Null(host.Engine.Input.KeyOwner);

        // The inspector's session figures: the request, its fill, the impression and its revenue.
        var (requests, fills, failures, impressions, micros) = network.Session.Of(AdFormat.Interstitial);
        Assert.Equal((1, 1, 0, 1), (requests, fills, failures, impressions));
        Assert.True(micros > 0);
        network.OpenAdInspector(_ => { });
        // The inspector prints dollars with six decimals, so 12000 micros would read 0.012000. The
        // amount is taken from the session figures, as it varies with the seed.
        Assert.Contains($"Interstitial: 1 shown, {micros / 1e6:0.000000} USD · 1 of 1 filled, 0 failed\n", network.Screen.InspectorText);
        Assert.Contains("Last full-screen ad 0 s ago", network.Screen.InspectorText);
        network.Screen.CloseInspector();
    }

    [Fact]
    public void The_inspector_lists_every_slot_with_its_state_unit_and_adapter_and_reports_its_close()
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile("fill"));
        using var _ = network;
        network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) => { });
        network.CreateBannerView("ca-app-pub-7164829305126498/3391847205", new AdSize(360, 56), AdPosition.Bottom).LoadAd(new AdRequest());
        // Two seconds let both answers arrive. The interstitial is never shown and stays "Loaded",
        // while the banner goes on screen by itself and reads "Showing".
        host.StepSeconds(2);
        var closedOff = false;
        var mainThread = Environment.CurrentManagedThreadId;

        // The flag is set only if the close is reported without an error and away from the main
        // thread.
        network.OpenAdInspector(error => closedOff = error == null && Environment.CurrentManagedThreadId != mainThread);
        // The text is read while the inspector is still open, before the close that follows.
        var text = network.Screen!.InspectorText;
        network.Screen.CloseInspector();

        Assert.Contains("A request now is served personalized\n", text);
        // Units are shortened to their last six digits, here 114096.
        Assert.Contains("Interstitial: Loaded · personalized\n    unit …114096 · AdMobAdapter", text);
        Assert.Contains("Banner: Showing · personalized\n    unit …847205 · AdMobAdapter", text);
        Assert.True(closedOff);
        Assert.False(network.Screen.InspectorOpen);
    }

    [Fact]
    public void Destroyed_ads_leave_the_network_so_a_long_run_keeps_only_live_ones()
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile("fill"));
        using var _ = network;
        for (var i = 0; i < 50; i++)
        {
            // The ad is destroyed inside its own load callback, on the network's thread, and the
            // banner below before it was ever asked to load. Neither may leave an entry behind in
            // the network's lists.
            network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) => ad!.Destroy());
            network.CreateBannerView("ca-app-pub-7164829305126498/3391847205", new AdSize(360, 56), AdPosition.Bottom).Destroy();
        }
        host.StepSeconds(2);

        Assert.Empty(network.FullScreenAds);
        Assert.Empty(network.Banners);
    }

    /// <summary>
    /// Plays the game underneath an ad: it counts the frames in which the game's input reports
    /// Escape as pressed, so a key that gets past the ad or the inspector shows up as a press.
    /// </summary>
    private sealed class BackKeyProbe : BlockPuzzle.Engine.Core.Component
    {
        public int presses;

        protected override void Update()
        {
            if (Input.GetKeyDown(BlockPuzzle.Engine.Input.Key.Escape)) presses++;
        }
    }

    [Fact]
    public void The_back_key_that_closes_an_ad_never_reaches_the_game_underneath_and_a_rewarded_ad_waits_for_its_countdown()
    {
        var host = new HeadlessHost(seed: 5);
        using var network = new LocalAdNetwork(host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: false);
        AdScreen.Create(host.Engine, network);
        var game = host.Engine.CreateObject("game").AddComponent<BackKeyProbe>();
        IFullScreenAd? interstitial = null;
        IRewardedAd? rewarded = null;
        network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, e) => interstitial = ad);
        network.LoadRewardedAd("ca-app-pub-7164829305126498/8263920417", new AdRequest(), (ad, e) => rewarded = ad);
        // Both ads are loaded before either is shown, so the rest of the test is only about keys
        // and time.
        Assert.True(host.StepUntil(() => interstitial != null && rewarded != null, 5));

        // A rewarded ad cannot be left before its countdown ends, by the key either.
        rewarded!.Show(_ => { });
        host.Step();
        // This press comes one step into the countdown and must be swallowed: the ad stays and the
        // game does not hear of it.
        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        Assert.Same(rewarded, network.Screen!.Shown);
        // After 16 seconds the countdown is over, so the same key now closes the ad.
        host.StepSeconds(16);
        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        Assert.Null(network.Screen.Shown);

        interstitial!.Show();
        host.Step();
        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        Assert.Null(network.Screen.Shown);
        // Three presses so far, one refused and two closing an ad, and none has reached the game.
        Assert.Equal(0, game.presses);

        // With nothing on screen the key gets through. This also shows that the probe works, so
        // the zero above means something.
        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        Assert.Equal(1, game.presses);
    }

    [Fact]
    public void Escape_closes_the_ad_inspector_and_leaves_the_game_underneath_alone()
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile("fill"));
        using var _ = network;
        var game = host.Engine.CreateObject("game").AddComponent<BackKeyProbe>();
        var closed = false;
        network.OpenAdInspector(error => closed = error == null);
        host.Step();

        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Escape);
        host.Step();
        Assert.False(network.Screen!.InspectorOpen);
        // The callback that reports the close may run after the inspector has gone, so it is
        // awaited separately.
        Assert.True(host.StepUntil(() => closed, 1));
        Assert.Equal(0, game.presses);
    }

    /// <summary>
    /// In the third case the command line's "flaky" beats the file's profile, yet the file's fill
    /// rate of 0.25 still replaces that profile's own. A rate of 7, broken JSON and an unknown
    /// profile name are passed over, which leaves "fill" with a rate of 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, "fill", 1.0)]
    [InlineData("""{"profile": "no-fill"}""", null, "no-fill", 0.0)]
    [InlineData("""{"profile": "no-fill", "fill_rate": 0.25}""", "flaky", "flaky", 0.25)]
    [InlineData("""{"fill_rate": 7}""", null, "fill", 1.0)]
    [InlineData("""{ not json""", null, "fill", 1.0)]
    [InlineData("""{"profile": "sometimes"}""", null, "fill", 1.0)]
    public void Settings_take_the_command_line_profile_then_the_file_and_leave_out_what_is_bad(string? file, string? cli, string profile, double fill)
    {
        using var folder = new TestFolder();
        // A null file means that none is written, so loading from an empty folder is covered too.
        if (file != null) File.WriteAllText(Path.Combine(folder.Path, AdNetworkSettings.FileName), file);

        var s = AdNetworkSettings.Load(folder.Path, cli);

        Assert.Equal((profile, fill), (s.Profile, s.FillRate));
    }

    [Fact]
    public void Each_unknown_key_of_the_file_is_warned_about_once_and_the_known_ones_still_apply()
    {
        using var folder = new TestFolder();
        File.WriteAllText(Path.Combine(folder.Path, AdNetworkSettings.FileName), """{"fill_rate": 0.5, "fillrate": 0.1, "latency": 2, "ecpm": {"banner": 1}}""");
        // The capture has to be in place before the settings are loaded, as the warnings are
        // logged during the load.
        using var log = BlockPuzzle.Engine.Logging.Log.Capture(BlockPuzzle.Engine.Logging.LogLevel.Warning);

        var s = AdNetworkSettings.Load(folder.Path, null);

        Assert.Equal((0.5, 1.0), (s.FillRate, s.Ecpm["banner"]));
        Assert.Equal(1, log.Count("Ad network: unknown key 'fillrate'"));
        Assert.Equal(1, log.Count("Ad network: unknown key 'latency'"));
        // Two in total means that the known keys, "fill_rate" and "ecpm", raise no warning of
        // their own.
        Assert.Equal(2, log.Count("Ad network: unknown key"));
    }

    [Fact]
    public void The_anchored_banner_is_as_tall_as_the_network_makes_it_for_the_window()
    {
        var (host, network) = Start(AdNetworkSettings.ForProfile("fill"));
        using var _ = network;
        // The window is changed after the network was built, so the banner size has to be worked
        // out from the screen at the time of the call.
        host.Platform.ScreenWidth = 540;
        host.Platform.ScreenHeight = 960;
        // 540 pixels over 360 dp is a scale of 1.5, which makes the window 640 dp high. 15 % of
        // that is 96, so the height limit does not touch the 56 here.
        Assert.Equal(new AdSize(360, 56), network.GetAnchoredAdaptiveBannerSizeAtFullWidth());
        host.Platform.ScreenWidth = 900;
        host.Platform.ScreenHeight = 600;
        // Landscape: 540 dp wide, but no taller than 15 % of its 360 dp height.
        Assert.Equal(new AdSize(540, 54), network.GetAnchoredAdaptiveBannerSizeAtFullWidth());
    }
}
