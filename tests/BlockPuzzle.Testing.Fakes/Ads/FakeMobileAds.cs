/*
 * Replaces the ad SDK with one the test drives by hand. Load calls are queued in Loads with their
 * callbacks; the test picks one through Waiting and answers it with Fill or Fail. Answers run on a
 * fresh thread that the caller joins, so their effects are complete on return, except for work
 * posted to the engine's dispatcher, which still has to be run.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Testing.Fakes.Ads;

/// <summary>
/// An ad SDK whose loads wait until the test answers them. Every answer and ad event is delivered
/// on a thread of its own, as the real SDK does, and the test waits until it was delivered.
/// </summary>
public sealed class FakeMobileAds : IMobileAds
{
    private readonly GameEngine _engine;

    public FakeMobileAds(GameEngine engine) => _engine = engine;

    public sealed record Load(string Format, string UnitId, Action<FakeAd?, LoadAdError?> Answer)
    {
        /// <summary>
        /// Set by Fill and Fail; Waiting uses it to skip loads already dealt with.
        /// </summary>
        public bool Answered { get; set; }
    }

    public readonly List<Load> Loads = new();
    public readonly List<FakeBanner> Banners = new();
    public int OffMainThreadCalls;

    public AdSize MediumRectangle { get; } = new(300, 250);

    /// <summary>Runs on another thread and waits for it.</summary>
    public static void OnSdkThread(Action action)
    {
        // An exception on the other thread would end the process, so it is caught and rethrown to
        // the caller as the inner exception.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        // Blocks the caller, so an action that waits for the calling thread would deadlock.
        t.Join();
        if (failure != null) throw new InvalidOperationException("SDK-thread callback failed", failure);
    }

    private void Called()
    {
        // Counts load and banner calls made off the engine's main thread. The increment is atomic
        // because such calls may come from several threads.
        if (!_engine.Dispatcher.IsMainThread) Interlocked.Increment(ref OffMainThreadCalls);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => TestDevices = configuration.TestDeviceIds;

    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete) =>
        OnSdkThread(() => onComplete(new Dictionary<string, AdapterStatus> { ["AdMobAdapter"] = new(AdapterInitializationState.Ready, "", 1) }));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded)
    {
        Called();
        Loads.Add(new Load("interstitial", adUnitId, (ad, e) => onLoaded(ad, e)));
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded)
    {
        Called();
        Loads.Add(new Load("rewarded", adUnitId, (ad, e) => onLoaded(ad, e)));
    }

    public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded)
    {
        Called();
        Loads.Add(new Load("app_open", adUnitId, (ad, e) => onLoaded(ad, e)));
    }

    public AdSize GetAnchoredAdaptiveBannerSizeAtFullWidth() => new(360, 56);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Called();
        var view = new FakeBanner(adUnitId, size);
        Banners.Add(view);
        return view;
    }

    public int InspectorOpened;

    /// <summary>
    /// Only counts; onClosed is not invoked.
    /// </summary>
    public void OpenAdInspector(Action<AdError?> onClosed) => InspectorOpened++;

    public void ExecuteInUpdate(Action action) => _engine.Dispatcher.Post(action);

    /// <summary>The loads of a format that are still waiting for their answer.</summary>
    public List<Load> Waiting(string format) => Loads.Where(l => l.Format == format && !l.Answered).ToList();

    public FakeAd Fill(Load load, string adapter = "com.google.ads.mediation.admob.AdMobAdapter")
    {
        // The response id comes from the load's position: the first load gives resp-0.
        var ad = new FakeAd(load.UnitId, new ResponseInfo("resp-" + Loads.IndexOf(load), adapter));
        // Marked before the callback runs, so a callback that starts another load or looks at
        // Waiting no longer finds this one there.
        load.Answered = true;
        OnSdkThread(() => load.Answer(ad, null));
        return ad;
    }

    public void Fail(Load load, int code = LoadAdError.NoFill)
    {
        load.Answered = true;
        OnSdkThread(() => load.Answer(null, new LoadAdError(code, "No fill.")));
    }
}
