/*
 * Starts the ads service layer in a headless engine for a test and hands the test its fakes. The
 * constructor puts the recording analytics, the recording attribution and the fake remote
 * configuration into static entry points, then builds the kernel with its components, and by
 * default steps the engine until ads may be requested. Tests ask for an ad through GameOver or
 * Request and read the result from the adapter's counters, the recorded events and the log lines.
 * Since those entry points are static, a second world replaces the services of the first, so two
 * must not run side by side.
 */
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.purchase;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;
using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Analytics;
using BlockPuzzle.Testing.Fakes.Remote;
using BlockPuzzle.Testing.Fakes.Ads;

namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>
/// The service layer in a headless engine: kernel, remote configuration, the analytics front with
/// recording analytics and attribution, the ads manager and its adapters, started and fetched.
/// </summary>
public sealed class AdsWorld : HostFixture
{
    public static void ResetStatics()
    {
        SdkStatics.ResetAll();
    }

    public AdsWorld(AdsManager? manager = null, Action<GameObject>? addAdapters = null, bool overlay = false,
        IPrefsStore? prefs = null, Action<FakeRemoteConfig>? remote = null, bool start = true, bool purchaser = false)
        : base(ResetStatics, () => new HeadlessHost(prefs: prefs))
    {
        AnalyticsSdk.Analytics = Analytics;
        AnalyticsSdk.Attribution = Attribution;
        Remote.NextFetchSucceeds();
        // Runs after the fetch outcome is set, so a test can override it, and before the kernel is
        // built, so the test's values are in place for the first fetch.
        remote?.Invoke(Remote);
        RemoteConfigSdk.DefaultInstance = Remote;
        Ads = manager ?? new AdsManager();
        Kernel = ServiceLayerBuilder.Create(Host.Engine, (go, kernel) =>
        {
            var front = new FireBaseController { remoteConfigController = go.GetComponent<RemoteConfigController>() };
            go.AddComponent(front);
            kernel.fireBase = front;
            go.AddComponent(Ads);
            // A test that brings its own adapters gets no test adapter: Adapter stays null and
            // TestAdapter throws.
            if (addAdapters != null) addAdapters(go);
            else Adapter = go.AddComponent<TestAdsInstance>();
            if (purchaser) go.AddComponent<Purchaser>();
        });
        if (overlay) Overlay = LoadingTransition.Create(Host.Engine, Kernel.transform);
        // A failed fetch ends the wait as well as a successful one, so tests of failure can start
        // too. Without the test adapter its initialisation is not waited for. A manager with a
        // first-time count-down holds this wait up through ValidTimePlayShowAds, so tests that
        // look at the count-down itself pass start: false.
        if (start) Assert.True(Host.StepUntil(() => Kernel.IsReady() && Ads.ValidTimePlayShowAds && SharedRemoteConfigController.FetchStatus is ConfigFetchStatus.Fetched or ConfigFetchStatus.FetchedFail
            && (Adapter == null || Ads.TrueInitialized), 10), "the service layer did not start");
    }

    public Kernel Kernel { get; }
    public AdsManager Ads { get; }
    public TestAdsInstance? Adapter { get; private set; }
    public LoadingTransition? Overlay { get; }
    public FakeRemoteConfig Remote { get; } = new();
    public RecordingAnalyticsService Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();

    public TestAdsInstance TestAdapter => Adapter ?? throw new InvalidOperationException("no test adapter");

    /// <summary>The game's game-over request.</summary>
    public bool GameOver() => Ads.ShowInterstitial(AdsManager.GameOverPlacement, false, int.MaxValue, null);

    /// <summary>A full request as the focus path makes it, with a level and the level condition.</summary>
    public bool Request(int level, bool conditionLevel = true, Action? after = null) =>
        Ads.ShowInterstitial(new TalvoLogShowInterstitial { placement = "test", level = level, mode = "classic" }, false, conditionLevel, after, 0);

    public int Sent(string eventName) => Analytics.Named(eventName).Count;

    public int SentToAttribution(string eventName) => Attribution.Events.Count(e => e.name == eventName);

    /// <summary>The debug lines of the ads code, without their kind and prefix.</summary>
    public List<string> AdsLines => Log.Lines.Where(l => l.Contains("Ads:Talvo ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("Ads:Talvo ", StringComparison.Ordinal) + "Ads:Talvo ".Length)..]).ToList();

}
