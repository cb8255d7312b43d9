/*
 * Checks how the ads manager chooses, registers and drives its adapters, using TestAdsInstance
 * fakes next to the two adapters that have no ads to give. Most tests build an AdsWorld, whose
 * addAdapters callback attaches adapters to the manager's object, then step the host and read the
 * manager's lists, flags and log. A platform from an earlier launch has to be in the prefs before
 * the world is built. The banner-switch and readiness tests do without the manager and drive one
 * adapter on a bare HeadlessHost.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Testing.Fakes.Ads;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class AdapterTests
{
    /// <summary>
    /// The rows pin the order of the rules. A lone adapter is taken whatever its marks. With
    /// several and an empty platform, the first default is taken, or none if no adapter is marked.
    /// With several and a platform, the remote-active ones win together, then the default, then the
    /// first: "admob" with a, b*, c gives b, and with a, b gives a.
    /// </summary>
    public static TheoryData<string, string[], string> Choices => new()
    {
        // platform value, adapters in component order ("name" or "name*" for isDefault, "name!" for remote-active), active ones
        { "admob", ["a"], "a" },
        { "admob", [], "" },
        { "", ["a", "b*", "c*"], "b" },
        { "", ["a", "b"], "" },
        { "admob", ["a", "b!", "c!"], "b,c" },
        { "admob", ["a", "b*", "c"], "b" },
        { "admob", ["a", "b"], "a" },
    };

    /// <summary>
    /// The choice is made at start, before this launch's fetch: it sees the platform fetched by an
    /// earlier launch, stored as the remote value.
    /// </summary>
    private static MemoryPrefsStore LastFetched(string platform)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetString("remote_value_mediation_platform", platform);
        return prefs;
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_active_adapters_follow_the_count_the_platform_and_the_default_marks(string platform, string[] adapters, string active)
    {
        // Keeps the instances in the order of the names, so an active instance can be turned back
        // into its name by its index.
        var made = new List<TestAdsInstance>();
        using var w = new AdsWorld(prefs: LastFetched(platform), addAdapters: go =>
        {
            foreach (var marks in adapters)
            {
                var adapter = new TestAdsInstance { isDefault = marks.EndsWith('*'), remoteActive = marks.EndsWith('!') };
                go.AddComponent(adapter);
                made.Add(adapter);
            }
        }, start: false);
        w.Host.StepSeconds(1.5f);

        // The position in made is also the position in adapters; trimming the marks turns "b*"
        // into "b" for the comparison.
        var names = w.Ads.ActiveAdsInstances.Select(a => adapters[made.IndexOf((TestAdsInstance)a)].TrimEnd('*', '!')).ToArray();
        Assert.Equal(active, string.Join(",", names));
        // The fakes initialise without help, so each active one must also be ready. With none
        // active, TrueInitialized has to stay false.
        Assert.Equal(names.Length, w.Ads.ReadyAdsInstances.Count);
        Assert.Equal(names.Length > 0, w.Ads.TrueInitialized);
    }

    [Fact]
    public void With_only_the_two_empty_adapters_a_game_over_request_is_refused_after_its_logs()
    {
        using var w = new AdsWorld(addAdapters: go =>
        {
            go.AddComponent<AdsInstanceIronSource>();
            go.AddComponent<AdsInstanceMaxLovin>();
        });
        w.Host.StepSeconds(2);

        Assert.IsType<AdsInstanceIronSource>(Assert.Single(w.Ads.ActiveAdsInstances));
        // Initialized and the kernel turn true although no adapter became ready, so neither may be
        // read as "an ad can be shown".
        Assert.Empty(w.Ads.ReadyAdsInstances);
        Assert.True(w.Ads.Initialized);
        Assert.True(Kernel.IsReady());

        Assert.False(w.GameOver());
        Assert.True(w.Log.Contains("Talvo no AdsIntance initialized"));
        Assert.Contains("Couldn't start inters Ads : No ads ready, total source =1", w.AdsLines);
        // The event counts the request, not a show: it is sent once even though the game-over ad
        // was refused.
        Assert.Equal(1, w.Sent("show_interstitial"));

        // With nothing ready these calls must simply return; a reward callback that runs would
        // fail the test.
        w.Ads.ShowVideoAds(() => Assert.Fail("no reward without an ad"), "revive", null);
        w.Ads.CheckShowBanner();
        Assert.False(w.Ads.IsVideoAdsReady() || w.Ads.IsInterstitialAdsReady() || w.Ads.IsBannerShowing());
    }

    [Fact]
    public void Iron_source_selected_remotely_is_the_only_active_adapter_and_no_ad_is_ever_shown()
    {
        TestAdsInstance? admob = null;
        using var w = new AdsWorld(prefs: LastFetched("iron_source"), addAdapters: go =>
        {
            // This adapter comes first, so falling back to the first component would pick it; the
            // stored platform has to be what selects the other one.
            admob = go.AddComponent<TestAdsInstance>();
            go.AddComponent<AdsInstanceIronSource>();
        });
        w.Host.StepSeconds(2);

        Assert.IsType<AdsInstanceIronSource>(Assert.Single(w.Ads.ActiveAdsInstances));
        Assert.Contains(w.Log.Lines, l => l.EndsWith("Service:Talvo mediation_platform is iron_source", StringComparison.Ordinal));
        Assert.False(w.GameOver());
        Assert.Equal(0, admob!.interstitialsShown);
    }

    [Fact]
    public void Waiting_for_consent_holds_the_manager_uninitialised_until_every_adapter_is_consent_ready()
    {
        using var w = new AdsWorld(manager: new AdsManager { waitConsentForm = true }, start: false);
        // Two frames are too few for the consent wait to end, and one more second is enough.
        w.Host.Step(2);
        Assert.False(w.Ads.Initialized);
        Assert.False(Kernel.IsReady());

        w.Host.StepSeconds(1);
        Assert.True(w.Ads.ConsentReady);
        Assert.True(w.Ads.Initialized);
        Assert.True(Kernel.IsReady());
    }

    [Fact]
    public void Set_up_registers_each_adapter_under_its_type_with_its_index_and_the_managers_callbacks()
    {
        using var w = new AdsWorld();
        var adapter = w.TestAdapter;
        Assert.Same(adapter, w.Ads.Resolve<TestAdsInstance>());
        Assert.Equal(0, adapter.Index);
        // Adapter and manager share one callback object, so raising it through the adapter below
        // reaches listeners added on the manager.
        Assert.Same(w.Ads.onVideoLoaded, adapter.VideoLoaded);
        Assert.True(adapter.showBanner);

        var loaded = new List<bool>();
        w.Ads.AddOnVideoLoaded(loaded.Add);
        // The adapter is made unready before the callback is raised, so both sources agree when
        // the manager's isVideoReady is read.
        adapter.videoReady = false;
        adapter.VideoLoaded.Action?.Invoke(false);
        Assert.Equal([false], loaded);
        Assert.False(w.Ads.isVideoReady);
    }

    /// <summary>
    /// Going native needs a loaded native ad, while going back to the standard banner does not
    /// (last row). A real switch hides the old banner before it shows the new one; a refused switch
    /// touches neither banner nor isNative.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, "")]                               // already standard
    [InlineData(true, true, true, false, "")]                                 // already native
    [InlineData(false, false, true, false, "")]                               // no native loaded
    [InlineData(false, true, true, true, "hide banner,show native")]
    [InlineData(true, false, false, true, "hide native,show banner")]
    public void Switching_banners_changes_only_what_it_can(bool isNative, bool nativeReady, bool toNative, bool switched, string calls)
    {
        var host = new HeadlessHost();
        var adapter = new TestAdsInstance { isNative = isNative, nativeReady = nativeReady };
        host.Engine.CreateObject("ads").AddComponent(adapter);

        Assert.Equal(switched, adapter.SwitchNativeBanner(toNative));
        Assert.Equal(switched ? toNative : isNative, adapter.isNative);
        Assert.Equal(calls, string.Join(",", adapter.bannerCalls));
    }

    /// <summary>
    /// A source exactly as long as asked comes back whole; a shorter, empty or null one gives an
    /// empty string, not a partial tail.
    /// </summary>
    [Theory]
    [InlineData("abc", 6, "")]
    [InlineData("", 6, "")]
    [InlineData(null, 6, "")]
    [InlineData("ca-app-pub-3940256099942544/1033173712", 6, "173712")]
    [InlineData("123456", 6, "123456")]
    public void GetLast_gives_the_tail_or_nothing_when_too_short(string? source, int length, string expected) =>
        Assert.Equal(expected, AdsInstance.GetLast(source, length));

    [Fact]
    public void An_adapter_reports_ready_only_once_both_initialised_and_consent_ready()
    {
        var host = new HeadlessHost();
        var adapter = new TestAdsInstance();
        host.Engine.CreateObject("ads").AddComponent(adapter);
        var reports = new List<int>();
        adapter.InitializedEvent = new IntAction();
        adapter.InitializedEvent.Action += reports.Add;

        // Three checks, one report: the first has neither flag, the second lacks consent, and the
        // third has both.
        adapter.CheckInitialized();
        adapter.Initialized = true;
        adapter.CheckInitialized();
        adapter.ConsentReady = true;
        adapter.CheckInitialized();

        Assert.Equal([0], reports);
    }
}
