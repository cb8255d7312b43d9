using BlockPuzzle.Engine.Platform;
using System.Text.RegularExpressions;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// A local ad network behind the service layer's ad SDK interface. It answers loads after a latency
/// with its fill rate and the network's error codes, and raises every load result and ad event on a
/// thread of its own. Its ads are drawn in the window by <see cref="AdScreen"/>.
/// <para>
/// Outcomes, latencies, response ids and revenue are drawn from the seeded randomness on the main
/// thread when a load is made, and results are handed to the network's thread by
/// <see cref="Pump"/>, once a frame, which waits until they were delivered: a run is the same
/// every time with the same seed, while every callback still comes from the other thread.
/// A delivery takes microseconds, so each side spins a moment before it sleeps: the main thread
/// waits for a sleeping thread to be woken only when hand-offs are far apart. What one pump raises
/// (the results due, then the banners' impressions that follow from them) goes in one hand-off.
/// </para>
/// </summary>
public sealed partial class LocalAdNetwork : IMobileAds, IDisposable
{
    public const string SamplePublisher = "ca-app-pub-3940256099942544/";
    private const double ReferenceShortSideDp = 360;

    private readonly GameEngine _engine;
    private readonly EngineRandom _random;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Queue<Action> _work = new();
    // Written under _gate; read without it only to spin on before sleeping.
    private int _unfinished, _waiting;
    private bool _stopping;
    // Under _gate: who sleeps on it, so nobody is woken for nothing.
    private bool _networkAsleep;
    private int _asleepForDelivery;
    private int _networkThreadId;

    // Main thread only: results waiting for their time, in due order.
    private readonly List<Scheduled> _scheduled = new();
    private long _sequence;

    // Main thread only: while a pump runs, what is raised waits in here for the pump's one hand-off.
    private readonly List<Action> _pumped = new();
    private bool _pumping;

    private readonly List<LocalFullScreenAd> _fullScreenAds = new();
    private readonly List<LocalBannerView> _banners = new();

    public LocalAdNetwork(GameEngine engine, AdNetworkSettings settings, int seed, bool autoClose)
    {
        _engine = engine;
        Settings = settings;
        AutoClose = autoClose;
        _random = new EngineRandom(seed);
        _thread = new Thread(RunNetworkThread) { IsBackground = true, Name = "LocalAdNetwork" };
        _thread.Start();
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>Shown ads close by themselves after their length (headless and unattended runs).</summary>
    public bool AutoClose { get; }

    /// <summary>
    /// An unattended player's choice, asked once for each full-screen ad shown while <see cref="AutoClose"/>:
    /// whether it clicks the ad before it closes. None: it never clicks.
    /// </summary>
    public Func<bool>? ClicksShownAd { get; init; }

    /// <summary>Told on the main thread after each shown full-screen ad closes (an unattended player's cue).</summary>
    public Action? ShownAdClosed { get; init; }

    /// <summary>Where the ads are drawn; created by <see cref="AdScreen.Create"/>.</summary>
    public AdScreen? Screen { get; internal set; }

    public bool IsNetworkThread => Environment.CurrentManagedThreadId == _networkThreadId;

    public IReadOnlyList<LocalFullScreenAd> FullScreenAds => _fullScreenAds;
    public IReadOnlyList<LocalBannerView> Banners => _banners;

    private int _bannerChanges;

    /// <summary>Moves whenever a banner is made, loads an ad, is shown, hidden or destroyed (on either thread): what the screen draws of them may have changed.</summary>
    public int BannerChanges => Volatile.Read(ref _bannerChanges);

    internal void BannerChanged() => Interlocked.Increment(ref _bannerChanges);

    /// <summary>Loads answered so far (successes and failures), for the inspector and tests.</summary>
    public int LoadsAnswered { get; private set; }

    /// <summary>This session's requests, fills, impressions and revenue per format (the inspector shows them).</summary>
    public AdSessionFigures Session { get; } = new();

    internal GameEngine Engine => _engine;

    internal double Now => _engine.Time.realtimeSinceStartupAsDouble;

    // The SDK interface.

    public AdSize MediumRectangle { get; } = new(300, 250);

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Log.Info("Ad network: " + configuration.TestDeviceIds.Count + " test devices");

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete)
    {
        var statuses = new Dictionary<string, AdapterStatus>
        {
            ["com.google.android.gms.ads.MobileAds"] = new(AdapterInitializationState.Ready, "", 0),
        };
        foreach (var adapter in Settings.Adapters.Keys)
            statuses[adapter] = new AdapterStatus(AdapterInitializationState.Ready, "", _random.Range(20, 200));
        Schedule(0.1, () => onComplete(statuses));
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Interstitial, adUnitId, (ad, error) => onLoaded(ad, error));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Rewarded, adUnitId, (ad, error) => onLoaded((LocalRewardedAd?)ad, error));

    public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded) =>
        LoadFullScreen(AdFormat.AppOpen, adUnitId, (ad, error) => onLoaded(ad, error));

    /// <summary>
    /// The window is taken as a phone whose shorter side is 360 dp. Height as the network sizes an
    /// anchored adaptive banner: in proportion to the width, between 50 dp and the smaller of 90 dp
    /// and 15 % of the screen's height.
    /// </summary>
    public AdSize GetAnchoredAdaptiveBannerSizeAtFullWidth()
    {
        var density = Density;
        var widthDp = (int)Math.Round(_engine.Screen.width / density);
        var heightDp = (int)Math.Round(_engine.Screen.height / density);
        var max = Math.Max(32, Math.Min(90, (int)(heightDp * 0.15)));
        var h = Math.Clamp((int)Math.Round(widthDp * 50.0 / 320.0), Math.Min(50, max), max);
        return new AdSize(widthDp, h);
    }

    /// <summary>Pixels per density-independent pixel.</summary>
    public double Density => Math.Max(1, Math.Min(_engine.Screen.width, _engine.Screen.height)) / ReferenceShortSideDp;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new LocalBannerView(this, adUnitId, size, size == MediumRectangle ? AdFormat.NativeBanner : AdFormat.Banner);
        _banners.Add(view);
        BannerChanged();
        return view;
    }

    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        if (Screen == null)
        {
            Raise(() => onClosed(new AdError(0, "The ad inspector cannot open: nothing is drawn in this run.")));
            return;
        }
        Screen.ShowInspector(() => Raise(() => onClosed(null)));
    }

    public void ExecuteInUpdate(Action action) => _engine.Dispatcher.Post(action);

    // Loads.

    [GeneratedRegex(@"^ca-app-pub-\d{16}/\d{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdRegex();

    public static bool IsTestUnit(string unitId) => unitId.StartsWith(SamplePublisher, StringComparison.Ordinal);

    private void LoadFullScreen(AdFormat format, string unitId, Action<LocalFullScreenAd?, LoadAdError?> callback)
    {
        var (error, info, latency) = Answer(unitId, format);
        if (error != null)
        {
            Schedule(latency, () => callback(null, error));
            return;
        }
        var ad = format == AdFormat.Rewarded ? new LocalRewardedAd(this, unitId, info) : new LocalFullScreenAd(this, format, unitId, info);
        _fullScreenAds.Add(ad);
        Schedule(latency, () =>
        {
            ad.MarkLoaded();
            callback(ad, null);
        });
    }

    /// <summary>How a request made now is served: the stored consent answer, read afresh for every request.</summary>
    public AdServingMode? ServingMode => ConsentServing.Read(_engine.Prefs);

    private AdServingMode? _lastMode;

    /// <summary>One request's outcome, drawn now: an error or the response, and the latency.</summary>
    internal (LoadAdError? error, ResponseInfo info, double latency) Answer(string unitId, AdFormat format)
    {
        var answer = Draw(unitId, format);
        Session.Answered(format, answer.error == null);
        return answer;
    }

    private (LoadAdError? error, ResponseInfo info, double latency) Draw(string unitId, AdFormat format)
    {
        var latency = Settings.LatencyMin + _random.NextDouble() * (Settings.LatencyMax - Settings.LatencyMin);
        var mode = ConsentServing.Read(_engine.Prefs);
        var info = new ResponseInfo(ResponseId(), Pick(Settings.Adapters)) { ResponseExtras = Extras(mode) };
        LoadsAnswered++;
        if (mode != _lastMode)
        {
            Log.Info($"Ad network: the consent answer gives {mode.Name()} ads from now on");
            _lastMode = mode;
        }
        Log.Debug($"Ad network: {format} request for {unitId} served {mode.Name()}");
        if (unitId == null || !UnitIdRegex().IsMatch(unitId))
            return (new LoadAdError(LoadAdError.InvalidRequest, "Invalid request.", info with { MediationAdapterClassName = "" }), info, latency);
        if (Settings.Offline || _engine.Application.internetReachability == BlockPuzzle.Engine.Platform.NetworkReachability.NotReachable)
            return (new LoadAdError(LoadAdError.NetworkError, "Network Error.", info with { MediationAdapterClassName = "" }), info, latency);
        if (_random.NextDouble() < Settings.FillRate) return (null, info, latency);
        var code = ErrorOf(Pick(Settings.Errors)) ?? LoadAdError.NoFill;
        return (new LoadAdError(code, MessageOf(code), info with { MediationAdapterClassName = "" }), info, latency);
    }

    internal static int? ErrorOf(string name) => name switch
    {
        "internal_error" => LoadAdError.InternalError,
        "invalid_request" => LoadAdError.InvalidRequest,
        "network_error" => LoadAdError.NetworkError,
        "no_fill" => LoadAdError.NoFill,
        _ => null,
    };

    private static string MessageOf(int code) => code switch
    {
        LoadAdError.InternalError => "Internal error.",
        LoadAdError.InvalidRequest => "Invalid request.",
        LoadAdError.NetworkError => "Network Error.",
        _ => "No fill.",
    };

    private string Pick(Dictionary<string, double> weights)
    {
        var total = 0d;
        foreach (var w in weights.Values) total += w;
        var r = _random.NextDouble() * total;
        foreach (var (key, w) in weights)
        {
            if (r < w) return key;
            r -= w;
        }
        return weights.Keys.Last();
    }

    private string ResponseId()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        Span<char> id = stackalloc char[22];
        for (var i = 0; i < id.Length; i++) id[i] = chars[_random.Next(chars.Length)];
        return new string(id);
    }

    private static readonly IReadOnlyDictionary<string, string>[] ExtrasByMode =
    [
        new Dictionary<string, string> { [AdServing.ExtrasKey] = AdServingMode.Personalized.Name() },
        new Dictionary<string, string> { [AdServing.ExtrasKey] = AdServingMode.NonPersonalized.Name(), ["npa"] = "1" },
        new Dictionary<string, string> { [AdServing.ExtrasKey] = AdServingMode.Limited.Name(), ["npa"] = "1", ["ltd"] = "1" },
    ];

    /// <summary>The response's extras: the serving mode, and the flags a network sets for ads without a profile ("npa") or personal data ("ltd").</summary>
    private static IReadOnlyDictionary<string, string> Extras(AdServingMode mode) => ExtrasByMode[(int)mode];

    /// <summary>
    /// One impression's value in micro-units: the format's eCPM per thousand times the serving mode's factor,
    /// spread by the seeded randomness.
    /// </summary>
    internal AdValue ImpressionValue(AdFormat format, ResponseInfo? info)
    {
        var mode = info?.ServingMode ?? AdServingMode.Personalized;
        var factor = Settings.EcpmFactor.TryGetValue(mode.Name(), out var f) ? f : 1;
        var ecpm = (Settings.Ecpm.TryGetValue(format.EcpmKey(), out var e) ? e : 0) * factor;
        var spread = 1 + Settings.EcpmSpread * (2 * _random.NextDouble() - 1);
        var micros = (long)Math.Round(ecpm * 1000 * spread);
        Session.Impression(format, micros, Now);
        return new AdValue(micros, AdValuePrecision.Estimated, Settings.Currency);
    }

    // Delivery on the network's thread.

    private readonly record struct Scheduled(double Due, long Sequence, Action Action, bool OnMain);

    /// <summary>Delivers <paramref name="action"/> on the network's thread after <paramref name="delay"/> seconds of real time.</summary>
    internal void Schedule(double delay, Action action) => Schedule(delay, action, onMain: false);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread when the pump finds it due after <paramref name="delay"/> seconds of
    /// real time: a result that changes what the pump's banners then do, and raises its events (<see cref="Raise(Action)"/>).
    /// </summary>
    internal void ScheduleOnMain(double delay, Action action) => Schedule(delay, action, onMain: true);

    private void Schedule(double delay, Action action, bool onMain)
    {
        var item = new Scheduled(Now + delay, ++_sequence, action, onMain);
        var at = _scheduled.Count;
        while (at > 0 && _scheduled[at - 1].Due > item.Due) at--;
        _scheduled.Insert(at, item);
    }

    /// <summary>
    /// Hands every result that is due, and what the banners raise after them, to the network's thread at once and waits
    /// until they were delivered. Main thread, once a frame.
    /// </summary>
    public void Pump()
    {
        var now = Now;
        var due = 0;
        while (due < _scheduled.Count && _scheduled[due].Due <= now) due++;
        _pumping = true;
        try
        {
            for (var i = 0; i < due; i++)
            {
                var item = _scheduled[i];
                if (!item.OnMain) _pumped.Add(item.Action);
                else
                {
                    try { item.Action(); }
                    catch (Exception e) { Log.Exception(e, "ad network result"); }
                }
            }
            if (due > 0) _scheduled.RemoveRange(0, due);
            // Destroyed ads are forgotten, so a long run does not keep every ad it ever loaded.
            for (var i = _fullScreenAds.Count - 1; i >= 0; i--)
                if (_fullScreenAds[i].State == LocalFullScreenAd.AdState.Destroyed) _fullScreenAds.RemoveAt(i);
            for (var i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i].Destroyed) _banners.RemoveAt(i);
            for (var i = 0; i < _banners.Count; i++) _banners[i].Tick(now);
        }
        finally
        {
            _pumping = false;
        }
        if (_pumped.Count == 0) return;
        lock (_gate)
        {
            foreach (var action in _pumped) Enqueue(action);
        }
        _pumped.Clear();
        WaitDelivered();
    }

    /// <summary>Raises an event on the network's thread now and waits until it was delivered; in a pump, with the pump's hand-off.</summary>
    internal void Raise(Action action)
    {
        if (IsNetworkThread)
        {
            action();
            return;
        }
        if (_pumping)
        {
            _pumped.Add(action);
            return;
        }
        lock (_gate) Enqueue(action);
        WaitDelivered();
    }

    /// <summary>Raises two events in this order on the network's thread, with one hand-off, and waits until both were delivered.</summary>
    internal void Raise(Action first, Action second)
    {
        if (IsNetworkThread)
        {
            first();
            second();
            return;
        }
        if (_pumping)
        {
            _pumped.Add(first);
            _pumped.Add(second);
            return;
        }
        lock (_gate)
        {
            Enqueue(first);
            Enqueue(second);
        }
        WaitDelivered();
    }

    private void Enqueue(Action action)
    {
        _work.Enqueue(action);
        _unfinished++;
        _waiting++;
        if (_networkAsleep) Monitor.PulseAll(_gate);
    }

    /// <summary>Spins on the network's thread after a delivery, for the next hand-off that often follows at once.</summary>
    private const int NetworkSpins = 40;

    /// <summary>
    /// Spins on the main thread for a delivery before it sleeps until woken: a delivery to a thread that is awake takes
    /// microseconds. Not longer: where the network's thread must first be woken, spinning out the wait saved little
    /// and burnt a core that a machine full of headless games (the simulation lab) has better use for.
    /// </summary>
    private const int MainSpins = 60;

    private void WaitDelivered()
    {
        var spin = new SpinWait();
        for (var i = 0; i < MainSpins && Volatile.Read(ref _unfinished) > 0; i++) spin.SpinOnce(sleep1Threshold: -1);
        lock (_gate)
        {
            while (_unfinished > 0 && !_stopping)
            {
                _asleepForDelivery++;
                var answered = Monitor.Wait(_gate, TimeSpan.FromSeconds(5));
                _asleepForDelivery--;
                if (!answered)
                {
                    Log.Error("Ad network: its thread has not answered for 5 s; going on without waiting");
                    return;
                }
            }
        }
    }

    private void RunNetworkThread()
    {
        _networkThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            var spin = new SpinWait();
            for (var i = 0; i < NetworkSpins && Volatile.Read(ref _waiting) == 0 && !Volatile.Read(ref _stopping); i++) spin.SpinOnce(sleep1Threshold: -1);
            Action action;
            lock (_gate)
            {
                while (_work.Count == 0 && !_stopping)
                {
                    _networkAsleep = true;
                    Monitor.Wait(_gate);
                    _networkAsleep = false;
                }
                if (_work.Count == 0) return;
                action = _work.Dequeue();
                _waiting--;
            }
            try { action(); }
            catch (Exception e) { Log.Exception(e, "ad network callback"); }
            lock (_gate)
            {
                _unfinished--;
                if (_asleepForDelivery > 0) Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        // A network that never started (made without its constructor) has nothing to stop.
        if (_gate is null || _thread is null) return;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>The formats the network serves.</summary>
public enum AdFormat
{
    Banner,
    NativeBanner,
    Interstitial,
    AppOpen,
    Rewarded,
}

internal static class AdFormatNames
{
    public static string EcpmKey(this AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.NativeBanner => "native_banner",
        AdFormat.Interstitial => "interstitial",
        AdFormat.AppOpen => "app_open",
        _ => "rewarded",
    };
}
