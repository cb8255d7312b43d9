using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// Decides when an ad may be shown and which adapter shows it: the first-time count-down, the start
/// level, the time gap and the flags of ads still open for interstitials; the rewarded flow; no-ads;
/// banner switching; and the interstitial shown when the player returns to the app. The game never
/// talks to an adapter directly.
/// <para>
/// Four clocks are kept apart on purpose: game time (<see cref="EngineTime.time"/>) for waits and the
/// rewarded restart of the gap, unscaled time for request stamps, real time since start for the gap
/// and the failure rate limit, and the wall clock for time away from the app.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Field and key names are the system's own.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the system's own.")]
public class AdsManager : BaseService
{
    public const string NoAdsKey = "NoAds";
    public const string CountDownKey = "count_down_to_first_time_show_ads";
    public const string PlayTimesOrLevelKey = "PlayTimesOrLevel";
    public const string GameOverPlacement = "GameOver";
    public const string OnFocusPlacement = "on_focus";
    public const string FailNoAdsEvent = "show_interstitial_fail_no_ads";

    private const string RefusedFormat = "Couldn't start inters Ads :'{0}:{1}";
    private const float ShowFailedEventGap = 60f;
    private const float FocusTooSoon = 3f;
    private const float FocusAwayTooLong = 1800f;
    private const float GdprRetryAfter = 30f;

    // A leave not followed by a focus loss this soon never happened (a link with no handler, a browser that
    // opened without taking focus): the seconds would otherwise hold interstitials back for the whole session.
    // Long enough for a browser that starts cold to take the focus.
    private const float LeaveGraceSeconds = 10f;

    // A show the network neither opened nor failed within this long is given up, so it cannot block the next one.
    private const float ShowAnswerLimit = 10f;

    /// <summary>Do not report initialised until every adapter is consent-ready.</summary>
    public bool waitConsentForm;

    /// <summary>Whether the interstitial on return to the app also applies the start level.</summary>
    public bool inFocusIntersLevelCondition = true;

    public static bool GDPRRequested { get => Running.GDPRRequested; set => Running.GDPRRequested = value; }

    public bool ConsentReady;

    private bool _initilized;

    public BaseAction onReady = new();
    public BaseAction onVideoRewarded = new();
    public BooleanAction onVideoLoaded = new();
    private IntAction _onAnAdsInstanceInitialized = new();
    public BooleanAction onBannerShow = new();
    public BooleanAction onInterstitialShow = new();

    public bool isVideoReady;

    /// <summary>Seconds the player is expected to be away in another app; no interstitial while above 0.</summary>
    public static int AppLeaving { get => Running.AppLeaving; set => Running.AppLeaving = value; }

    public static bool VideoOpened { get => Running.VideoOpened; set => Running.VideoOpened = value; }
    public static bool OpenAdsOrInterstitialOpened { get => Running.OpenAdsOrInterstitialOpened; set => Running.OpenAdsOrInterstitialOpened = value; }
    public static bool BannerOpened { get => Running.BannerOpened; set => Running.BannerOpened = value; }
    public static float BannerHeight { get => Running.BannerHeight; set => Running.BannerHeight = value; }

    private Action? _rewardedAction;


    public static bool NotShowBanner { get => Running.NotShowBanner; set => Running.NotShowBanner = value; }

    private AdsInstance[] _adsInstances = [];
    private Dictionary<Type, AdsInstance> _screenContainer = new();
    private readonly List<AdsInstance> _readyAdsInstances = new();

    /// <summary>Seconds of play before the very first interstitial.</summary>
    public int countDownFirstTime;

    public bool ValidTimePlayShowAds;

    public static bool WaitAtt { get => Running.WaitAtt; set => Running.WaitAtt = value; }

    public PlayerPrefRemoteString? mediation_platform;

    public bool TrueInitialized;
    public float TimeStartVideo;
    public float TimeStartInters;
    private float _lastTimeFailed;
    private TalvoLogVideoRewarded? _videoLog;
    private float _applicationOutTime;
    private DateTime _lastOutFocusTime;

    /// <summary>Invoked with true when the interstitial on return to the app was not shown.</summary>
    public static Action<bool>? OnInterstitialAdsNotShow { get => Running.OnInterstitialAdsNotShow; set => Running.OnInterstitialAdsNotShow = value; }

    public static bool countingDown { get => Running.countingDown; set => Running.countingDown = value; }

    private Routine? _transition;

    // Leave watch: when the AppLeaving seen was set or raised, and whether focus was lost since.
    private int _leaveSeen;
    private float _leaveSince;
    private bool _leaveTaken;

    // The full-screen show waiting for its ad to open: what it reports then, and the gap to restore if it fails.
    private TalvoLogShowInterstitial? _pendingInters;
    private bool _pendingVideo;
    private float _pendingSince;
    private float _gapBeforeShow;

    // Reused waits: a wait holds no routine state.
    private readonly WaitForSeconds _oneSecond = new(1f);

    /// <summary>Puts every static back to its start value (tests; a new run in the same process).</summary>
    /// <summary>What the manager's statics hold, one set per game.</summary>
    internal sealed class Shared
    {
        public bool GDPRRequested;
        public int AppLeaving;
        public bool VideoOpened;
        public bool OpenAdsOrInterstitialOpened;
        public bool BannerOpened;
        public float BannerHeight;

        /// <summary>When the last full-screen ad was shown, on the real-time clock it is compared with.</summary>
        public float _lastTimeShowInters = -999f;

        public bool NotShowBanner;
        public bool WaitAtt;
        public Action<bool>? OnInterstitialAdsNotShow;
        public bool countingDown;
        public Action? AttAsked;
    }

    private static Shared Running => PerGame<Shared>.Current;

    /// <summary>This manager's game's set, for the every-frame watch.</summary>
    private Shared Mine => _mine ??= PerGame<Shared>.Of(engine);
    private Shared? _mine;

    /// <summary><paramref name="engine"/>'s set: kept by the adapters that read it every frame.</summary>
    internal static Shared SharedOf(GameEngine engine) => PerGame<Shared>.Of(engine);

    internal static void ResetStatic() => PerGame<Shared>.Forget();

    // Start-up and state.

    protected override void Awake()
    {
        base.Awake();
        // The kernel's finish-tutorial shortcut and the social login reach the manager through these.
        Kernel.EnableBannerAfterTutorial = StartEnableBanner;
        FacebookController.SetAppLeaving = seconds => Mine.AppLeaving = seconds;
    }

    public override bool Initialized
    {
        get => CalculateWaitConsent ? _initilized && ConsentReady : _initilized;
        set => _initilized = value;
    }

    public bool CalculateWaitConsent => RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_force) || waitConsentForm;

    public IReadOnlyList<AdsInstance> ActiveAdsInstances => _adsInstances;
    public IReadOnlyList<AdsInstance> ReadyAdsInstances => _readyAdsInstances;

    public static bool NoAds
    {
        get => SdkPrefs.Store.GetInt(NoAdsKey, 0) == 1;
        private set => SdkPrefs.Store.SetInt(NoAdsKey, value ? 1 : 0);
    }

    /// <summary>Stored for the game; nothing in the service layer reads it.</summary>
    public static int PlayTimesOrLevel
    {
        get => SdkPrefs.Store.GetInt(PlayTimesOrLevelKey, 0);
        set => SdkPrefs.Store.SetInt(PlayTimesOrLevelKey, value);
    }

    public static float LastTimeShowInters => Running._lastTimeShowInters;

    public static bool IsAdsOpened() => Running.VideoOpened || Running.OpenAdsOrInterstitialOpened || Running.BannerOpened;

    /// <summary>Restarts the time gap from now, after the consent form closed.</summary>
    public static void FakeLastTimeShowBanner() => Running._lastTimeShowInters = RunningGame.Engine.Time.realtimeSinceStartup;

    /// <summary>Nothing to ask on this platform; <see cref="AttAsked"/> lets a listener see that the moment came.</summary>
    public static void AskAtt() => Running.AttAsked?.Invoke();

    public static Action? AttAsked { get => Running.AttAsked; set => Running.AttAsked = value; }

    public void AddOnVideoLoaded(Action<bool> callback) => onVideoLoaded.Action += callback;

    /// <summary>The adapter registered under <typeparamref name="T"/>.</summary>
    public T Resolve<T>() where T : AdsInstance => (T)_screenContainer[typeof(T)];

    public override void Register()
    {
        base.Register();
        if (Prefs.GetInt(CountDownKey, countDownFirstTime) > 0) StartCoroutine(CountDownFirstTime());
        else ValidTimePlayShowAds = true;
    }

    // Stored every second, so the count survives a quit and only runs while the game runs.
    private IEnumerator CountDownFirstTime()
    {
        var count = Prefs.GetInt(CountDownKey, countDownFirstTime);
        while (count > 0)
        {
            yield return _oneSecond;
            count--;
            Prefs.SetInt(CountDownKey, count);
        }
        ValidTimePlayShowAds = true;
    }

    protected override void Start()
    {
        base.Start();
        _onAnAdsInstanceInitialized.Action += CheckInitialized;
        onVideoLoaded.Action += OnVideoLoaded;
        onVideoRewarded.Action += OnVideoRewarded;
        onBannerShow.Action += OnBannerShow;
        _screenContainer = new Dictionary<Type, AdsInstance>();
        _lastOutFocusTime = Time.Now;
        _adsInstances = ChooseAdsInstances();
        StartCoroutine(SetupAdsInstances());
        Initialized = true;
    }

    private AdsInstance[] ChooseAdsInstances()
    {
        var all = new List<AdsInstance>();
        gameObject.GetComponents(all);
        mediation_platform = new PlayerPrefRemoteString(RemoteConfigKey.mediation_platform,
            RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, true));
        if (all.Count <= 1) return all.ToArray();

        var platform = mediation_platform.DefaultValueWhenEmpty();
        if (string.IsNullOrEmpty(platform))
        {
            var byDefault = all.Find(a => a.isDefault);
            return byDefault != null ? [byDefault] : [];
        }

        UIDebugLog.Log("mediation_platform is " + platform, LogType.Service);
        var active = all.FindAll(a => a.IsRemoteActive());
        if (active.Count > 0) return active.ToArray();
        return [all.Find(a => a.isDefault) ?? all[0]];
    }

    private IEnumerator SetupAdsInstances()
    {
        yield return new WaitForSeconds(0.5f);
        for (var i = 0; i < _adsInstances.Length; i++)
        {
            var adapter = _adsInstances[i];
            adapter.FullScreenChanged = OnFullScreenChanged;
            adapter.SetupAction(i, _onAnAdsInstanceInitialized, onVideoLoaded, onVideoRewarded, onBannerShow, !IsNoAds());
            _screenContainer[adapter.GetType()] = adapter;
        }
    }

    /// <summary>An adapter reported itself initialised and consent-ready.</summary>
    public void CheckInitialized(int index)
    {
        if (index < 0 || index >= _adsInstances.Length)
        {
            Log.Error("Talvo ads instance index out of range: " + index);
            return;
        }
        // A consent step that completes again (a re-run finishing after the first) reports again: count it once.
        if (_readyAdsInstances.Contains(_adsInstances[index])) return;
        _readyAdsInstances.Add(_adsInstances[index]);
        if (_readyAdsInstances.Count != _adsInstances.Length) return;
        onReady.Action?.Invoke();
        TrueInitialized = true;
        onReady.Destroy();
        ConsentReady = _readyAdsInstances.TrueForAll(a => a.ConsentReady);
    }

    private void OnVideoLoaded(bool loaded) => isVideoReady = IsVideoAdsReady();

    private void OnBannerShow(bool shown) { }

    // Interstitials.

    /// <summary>The game's request by placement; the start level is never applied on this path.</summary>
    public bool ShowInterstitial(string placementName, bool isOnFocus, int level, LogParameter[]? logs)
    {
        Kernel.LogInterstitial(placementName, logs);
        var log = new TalvoLogShowInterstitial { level = level, mode = "classic", placement = placementName };
        return ShowInterstitial(log, isOnFocus, false, null, 0);
    }

    /// <summary>True when an adapter was chosen and asked to show, at once or after the overlay's fade-in.</summary>
    public bool ShowInterstitial(TalvoLogShowInterstitial log, bool isOnFocus, bool conditionLevel, Action? actionAfterAds, int loadingIndex)
    {
        if (!ValidTimePlayShowAds) return false;
        TimeStartInters = Time.unscaledTime;
        var adapter = IsInterstitialAdsValid(log.level, conditionLevel, isOnFocus);
        if (adapter == null)
        {
            if (actionAfterAds != null)
            {
                UIDebugLog.Log("no ads, invoke action", LogType.Service);
                RunSafely(actionAfterAds, "action after ads");
            }
            return false;
        }
        // Named only by a request that goes on to show: a refused one (an ad fading in or up) must not
        // relabel the revenue and clicks of the ad on screen.
        TalvoAnalyticTracker.InterstitialLogName = log.placement;

        var overlay = FindLoadingTransition();
        if (overlay != null)
        {
            _transition = StartCoroutine(TransitionRoutine(overlay, adapter, log, isOnFocus, actionAfterAds, loadingIndex));
            return true;
        }
        ShowInterstitialNow(adapter, log, isOnFocus);
        if (actionAfterAds != null) RunSafely(actionAfterAds, "action after ads");
        return true;
    }

    private LoadingTransition? FindLoadingTransition()
    {
        if (LoadingTransition.Instance == null)
            FindInScenes<LoadingTransition>()?.CheckRegister();
        return LoadingTransition.Instance;
    }

    private T? FindInScenes<T>() where T : class
    {
        foreach (var scene in new[] { engine.Scenes.persistent, engine.Scenes.activeScene })
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    private IEnumerator TransitionRoutine(LoadingTransition overlay, AdsInstance adapter, TalvoLogShowInterstitial log,
        bool isOnFocus, Action? actionAfterAds, int loadingIndex)
    {
        yield return overlay.LoadingIn(loadingIndex);
        ShowInterstitialNow(adapter, log, isOnFocus);
        yield return overlay.LoadingOut(actionAfterAds);
    }

    /// <summary>
    /// Asks the chosen adapter, then any other with an interstitial ready (the chosen one may have found its
    /// ad expired). The gap restarts now, so nothing follows right behind, and goes back if nothing shows.
    /// </summary>
    private void ShowInterstitialNow(AdsInstance chosen, TalvoLogShowInterstitial log, bool isOnFocus)
    {
        var now = Time.realtimeSinceStartup;
        _pendingInters = log;
        _pendingSince = now;
        _gapBeforeShow = Mine._lastTimeShowInters;
        Mine._lastTimeShowInters = now;
        if (TryShowInterstitial(chosen, isOnFocus)) return;
        foreach (var other in _readyAdsInstances)
            if (other != chosen && other.IsInterstitialReady(isOnFocus) && TryShowInterstitial(other, isOnFocus)) return;
        if (ReferenceEquals(_pendingInters, log))
        {
            _pendingInters = null;
            Mine._lastTimeShowInters = _gapBeforeShow;
        }
        UIDebugLog.Log("ShowInterstitial failed: no ad was shown", LogType.Ads);
    }

    private static bool TryShowInterstitial(AdsInstance adapter, bool isOnFocus)
    {
        try { return adapter.ShowInterstitial(isOnFocus); }
        catch (Exception e)
        {
            Log.Exception(e, "AdsManager ShowInterstitial");
            return false;
        }
    }

    // Reported once the ad is on screen: a show that fails afterwards is no show.
    private void ReportInterstitialShown(TalvoLogShowInterstitial log)
    {
        new TalvoLogScreenView { screen_name = nameof(ParameterValue.IntersAds), saveLastScreen = false }.Post();
        onInterstitialShow.Action?.Invoke(true);
        log.Post();
        Kernel.LogAppFlyer(EventNameEnumForAf.af_ad_view, [new LogParameter(ParameterEnum.af_adrev_ad_type, "show_interstitial", 0)]);
        Kernel.LogAppFlyer(EventNameEnumForAf.show_interstitial);
        UIDebugLog.Log("ShowInterstitial invoked", LogType.Ads);
    }

    /// <summary>The adapter to show an interstitial now, or none; each refusal writes its line.</summary>
    public AdsInstance? IsInterstitialAdsValid(int level, bool conditionLevel) => IsInterstitialAdsValid(level, conditionLevel, false);

    private AdsInstance? IsInterstitialAdsValid(int level, bool conditionLevel, bool isOnFocus)
    {
        if (!CustomValid()) return null;
        if (IsNoAds()) return Refuse("Couldn't start inters Ads : NoAds=true");
        if (Mine.BannerOpened) return Refuse(Format(RefusedFormat, nameof(BannerOpened), true));
        if (Mine.OpenAdsOrInterstitialOpened) return Refuse(Format(RefusedFormat, nameof(OpenAdsOrInterstitialOpened), true));
        if (FullScreenBusy(out var busy)) return Refuse(Format(RefusedFormat, busy, true));
        if (Mine.VideoOpened) return Refuse(Format(RefusedFormat, nameof(VideoOpened), true));
        // The player is answering a consent form (privacy choices, say): an ad would cover the question.
        if (ConsentForms.Showing) return Refuse(Format(RefusedFormat, "ConsentForm", true));
        if (Mine.AppLeaving >= 1) return Refuse(Format(RefusedFormat, nameof(AppLeaving), Mine.AppLeaving));

        if (conditionLevel)
        {
            var startLevel = RemoteConfigHelper.GetValueInt(RemoteConfigKey.start_level_show_interstitial);
            if (level < startLevel)
                return Refuse(Format("Couldn't start inters Ads : Level condition not valid {0}={1} < {2}(condition)", "level", level, startLevel));
        }

        var timeGap = RemoteValueRead.HeldToIntRange(RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        var gap = SharedRemoteConfigController.Instance?.GetValueByLevel(RemoteConfigKey.by_level_condition_interstitial_time_gap, level, timeGap) ?? timeGap;
        var elapsed = Time.realtimeSinceStartup - Mine._lastTimeShowInters;
        if (elapsed < gap)
            return Refuse(Format("Couldn't start inters Ads : Time gap invalid {0} < interstitial_time_gap={1})", elapsed, timeGap));

        if (_readyAdsInstances.Count == 0) Log.Error("Talvo no AdsIntance initialized");
        foreach (var adapter in _readyAdsInstances)
        {
            if (!adapter.IsInterstitialReady(isOnFocus)) continue;
            Log.Debug("ads ready:" + adapter.GetType().Name);
            return adapter;
        }

        Refuse(Format("Couldn't start inters Ads : No ads ready, total source ={0}", _adsInstances.Length));
        var now = Time.realtimeSinceStartup;
        if (Kernel.IsInternetConnection(engine) && _adsInstances.Length > 0
            && now - _lastTimeFailed >= ShowFailedEventGap && now - Mine._lastTimeShowInters >= ShowFailedEventGap)
        {
            new CustomTalvoLog(FailNoAdsEvent, new List<LogParameter>()).Post(true);
            _lastTimeFailed = now;
        }
        return null;
    }

    public bool IsInterstitialAdsReady() => _readyAdsInstances.Exists(a => a.IsInterstitialReady());

    // Rewarded.

    public void ShowVideoAds(Action? rewardedAction, string placementName, LogParameter[]? logs) =>
        ShowVideoAds(rewardedAction, new TalvoLogVideoRewarded { placement = placementName });

    /// <summary>Shows a rewarded ad when one is ready; nothing happens otherwise. No interstitial rule blocks it.</summary>
    public void ShowVideoAds(Action? rewardedAction, TalvoLogVideoRewarded? log)
    {
        TimeStartVideo = Time.unscaledTime;
        var adapter = _readyAdsInstances.Find(a => a.IsVideoAdsReady());
        if (adapter == null) return;
        // Not over another full-screen ad (an interstitial fading in would cover this one and close it unpaid).
        if (FullScreenBusy(out var busy))
        {
            UIDebugLog.Log("ShowVideoAds refused: " + busy, LogType.Ads);
            return;
        }
        // As for interstitials: a refused request leaves the placement of the rewarded ad on screen alone.
        SetRewardedLogName(log);
        var now = Time.realtimeSinceStartup;
        _pendingVideo = true;
        _pendingSince = now;
        _gapBeforeShow = Mine._lastTimeShowInters;
        // The first adapter with an ad ready, then any other (the first may find its ad expired).
        var shown = TryShowVideo(adapter);
        foreach (var other in _readyAdsInstances)
        {
            if (shown) break;
            if (other != adapter && other.IsVideoAdsReady()) shown = TryShowVideo(other);
        }
        // Nothing shown: an earlier ad's pending reward stays with its own caller, and interstitials stay allowed.
        if (!shown)
        {
            _pendingVideo = false;
            UIDebugLog.Log("ShowVideoAds failed: no ad was shown", LogType.Ads);
            return;
        }
        _videoLog = log;
        _rewardedAction = rewardedAction;
        Mine.VideoOpened = true;
        Mine._lastTimeShowInters = now;
    }

    private static bool TryShowVideo(AdsInstance adapter)
    {
        try { return adapter.ShowVideoAds(); }
        catch (Exception e)
        {
            Log.Exception(e, "AdsManager ShowVideoAds");
            return false;
        }
    }

    private static void ReportVideoShown()
    {
        Kernel.LogStartVideo(TalvoAnalyticTracker.RewardedLogPlacement);
        new TalvoLogScreenView { screen_name = nameof(ParameterValue.RewardedAds), saveLastScreen = false }.Post();
    }

    // One full-screen ad at a time, across formats: a second one would cover the first and close it.
    private bool FullScreenBusy(out string what)
    {
        if (_transition is { isRunning: true }) what = "LoadingTransition";
        else if (ShowPending()) what = "ShowPending";
        else if (IsIntersShowing()) what = "IntersShowing";
        else if (IsVideoShowing()) what = "VideoShowing";
        else what = "";
        return what.Length > 0;
    }

    private bool ShowPending()
    {
        if (_pendingInters == null && !_pendingVideo) return false;
        if (Time.realtimeSinceStartup - _pendingSince < ShowAnswerLimit) return true;
        Log.Warning("AdsManager: the ad network never said whether the last show opened; going on without it");
        _pendingInters = null;
        _pendingVideo = false;
        return false;
    }

    /// <summary>An adapter's full-screen ad opened, failed to show or closed (main thread).</summary>
    private void OnFullScreenChanged(AdTypeLog format, AdsInstance.FullScreenStep step)
    {
        var video = format == AdTypeLog.rewarded_video;
        switch (step)
        {
            case AdsInstance.FullScreenStep.Opened when video:
                if (!_pendingVideo) return;
                _pendingVideo = false;
                ReportVideoShown();
                break;
            case AdsInstance.FullScreenStep.Opened:
                if (_pendingInters is not { } log) return;
                _pendingInters = null;
                ReportInterstitialShown(log);
                break;
            case AdsInstance.FullScreenStep.FailedToShow when video:
                if (!_pendingVideo) return;
                _pendingVideo = false;
                // The reward belonged to an ad that never showed.
                _rewardedAction = null;
                _videoLog = null;
                RollBackGap("ShowVideoAds");
                break;
            case AdsInstance.FullScreenStep.FailedToShow:
                if (_pendingInters == null) return;
                _pendingInters = null;
                RollBackGap("ShowInterstitial");
                break;
            case AdsInstance.FullScreenStep.Closed:
                StartLeaveCountDown();
                break;
        }
    }

    public virtual void SetRewardedLogName(TalvoLogVideoRewarded? log)
    {
        if (log != null) TalvoAnalyticTracker.RewardedLogPlacement = log.placement;
    }

    public bool IsVideoAdsReady() => _readyAdsInstances.Exists(a => a.IsVideoAdsReady());

    // Paid out only here, when the network reports the reward; a merely closed ad pays nothing.
    private void OnVideoRewarded()
    {
        // Paid once: the action and its log belong to the ad that just paid out.
        var action = _rewardedAction;
        var videoLog = _videoLog;
        _rewardedAction = null;
        _videoLog = null;
        if (action != null) RunSafely(action, "rewarded action");
        videoLog?.Post();
        isVideoReady = IsVideoAdsReady();
        Kernel.LogAppFlyer(EventNameEnumForAf.video_rewarded);
        Kernel.LogAppFlyer(EventNameEnumForAf.af_ad_view, [new LogParameter(ParameterEnum.af_adrev_ad_type, "video_rewarded", 0)]);
    }

    // Banners and no-ads.

    public virtual bool IsNoAds() => NoAds;

    public virtual void EnableNoAds()
    {
        NoAds = true;
        CheckNoAds();
    }

    public void DisableNoAds()
    {
        NoAds = false;
        ClearAds();
    }

    public void CheckNoAds()
    {
        var noAds = IsNoAds();
        foreach (var adapter in _readyAdsInstances)
        {
            adapter.showBanner = !noAds;
            // A native banner switched in is a banner too: no-ads hides it, and its next ad loads hidden.
            if (noAds && adapter.isNative)
            {
                adapter.HideNative();
                adapter.isNative = false;
            }
            adapter.DestroyBanner();
        }
    }

    public void StartEnableBanner()
    {
        Mine.NotShowBanner = false;
        CheckShowBanner();
    }

    public void CheckShowBanner()
    {
        var noAds = IsNoAds();
        Log.Debug("Talvo :CheckShowBanner :NoAds=" + noAds);
        if (noAds) return;
        foreach (var adapter in _readyAdsInstances) adapter.CheckShowBanner();
    }

    public void DestroyBanner()
    {
        foreach (var adapter in _readyAdsInstances) adapter.DestroyBanner();
    }

    public void HideNative()
    {
        foreach (var adapter in _readyAdsInstances) adapter.HideNative();
    }

    public void SwitchBanner(bool toNative)
    {
        if (_readyAdsInstances.Count > 0) _readyAdsInstances[0].SwitchNativeBanner(toNative);
    }

    /// <summary>
    /// The pixels at the bottom of the screen that the banner on screen takes, whichever of the two shows: what the
    /// game's layout leaves free. Cheap and quiet, for every frame.
    /// </summary>
    public float BannerRoomPixels()
    {
        var room = 0f;
        for (var i = 0; i < _readyAdsInstances.Count; i++) room = Math.Max(room, _readyAdsInstances[i].BannerRoomPixels());
        return room;
    }

    public bool IsBannerShowing() => _readyAdsInstances.Exists(a => a.BannerIsShowing());
    public bool IsVideoShowing() => _readyAdsInstances.Exists(a => a.VideoIsShowing());
    public bool IsIntersShowing() => _readyAdsInstances.Exists(a => a.IntersIsShowing());

    // Maintenance.

    internal void ClearAds()
    {
        foreach (var adapter in _readyAdsInstances) adapter.RequestNewAds();
    }

    public void EnableTestAdsThenClearAds()
    {
        foreach (var adapter in _readyAdsInstances) adapter.EnableTestAds();
        ClearAds();
    }

    /// <summary>
    /// Runs the consent request again on every active adapter still without consent. An adapter
    /// reports ready only once consent-ready, so the ready list alone would never hold one that needs it.
    /// </summary>
    /// <summary>Forgets the consent answer and asks again at once: ads wait for the new answer (a developer tool).</summary>
    /// <returns>False when no adapter asks for consent (nothing was reset).</returns>
    public bool ResetConsent()
    {
        var asked = false;
        foreach (var adapter in _adsInstances)
        {
            if (adapter is not AdsInstanceAdmob admob) continue;
            admob.ResetGDPR();
            asked = true;
        }
        if (!asked) return false;
        DestroyBanner();
        LoadGdpr();
        return true;
    }

    public void LoadGdpr()
    {
        foreach (var adapter in _adsInstances)
            if (!adapter.ConsentReady) adapter.LoadGDPR();
    }

    public void ShowAdsIds()
    {
        foreach (var adapter in _readyAdsInstances) adapter.ShowId();
    }

    public void ShowDebugInspector()
    {
        if (_readyAdsInstances.Count > 0) _readyAdsInstances[0].ShowDebugger();
    }

    public virtual bool CustomValid() => true;

    public virtual bool OnApplicationFocusValid() => true;

    // Leaving and returning.

    protected override void OnApplicationPause(bool pause)
    {
        UIDebugLog.Log0("OnApplicationPause " + pause, LogType.Service);
        _applicationOutTime = Time.realtimeSinceStartup;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        UIDebugLog.Log0("OnApplicationFocus " + focus, LogType.Service);
        if (Time.time > GdprRetryAfter) LoadGdpr();
        if (!focus)
        {
            _lastOutFocusTime = Time.Now;
            if (Mine.AppLeaving > 0) TakeLeave();
            return;
        }
        if (Initialized && FocusInterstitialWanted()) StartCoroutine(ShowInterstitialOnFocusSoon());
        // The player is back: a leave counts down from here, whether or not an interstitial on focus follows.
        else StartLeaveCountDown();
    }

    /// <summary>The checks before the interstitial on focus; each refusal writes its line.</summary>
    private bool FocusInterstitialWanted()
    {
        if (RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.turn_off_focus_ads))
        {
            UIDebugLog.Log("RemoteConfigKey.turn_off_focus_ads.GetValueBoolean()" + true, LogType.Ads);
            return false;
        }
        if (SharedRemoteConfigController.FireBaseRemoteReady)
        {
            // The seconds component of the time away (0 to 59), not its total: the rule as the remote key was tuned for.
            var awaySeconds = (Time.Now - _lastOutFocusTime).Seconds;
            if (awaySeconds > RemoteConfigHelper.GetValueInt(RemoteConfigKey.seconds_to_dispose_ads))
            {
                ClearAds();
                UIDebugLog.Log("Show inters fail :Dispose all ads", LogType.Ads);
                return false;
            }
        }
        if (!Kernel.IsReady())
        {
            UIDebugLog.Log("Show inters fail : Kernel not ready", LogType.Ads);
            return false;
        }
        if (Time.time < FocusTooSoon)
        {
            UIDebugLog.Log("Show inters fail : Time too soon < 3s", LogType.Ads);
            return false;
        }
        if (!OnApplicationFocusValid())
        {
            UIDebugLog.Log("Show inters fail : OnApplicationFocusValid is False", LogType.Ads);
            return false;
        }
        if (Time.realtimeSinceStartup - _applicationOutTime > FocusAwayTooLong)
        {
            UIDebugLog.Log("Show inters fail : _applicationOutTime too long", LogType.Ads);
            _applicationOutTime = Time.realtimeSinceStartup;
            return false;
        }
        return true;
    }

    private IEnumerator ShowInterstitialOnFocusSoon()
    {
        yield return new WaitForSeconds(0.1f);
        ShowInterstitialOnFocus();
    }

    private void ShowInterstitialOnFocus()
    {
        var log = TalvoLogCreator.CreateDefaultLogInterstitial(OnFocusPlacement);
        if (!ShowInterstitial(log, true, inFocusIntersLevelCondition, null, 0))
            Mine.OnInterstitialAdsNotShow?.Invoke(true);
        StartLeaveCountDown();
        if (Mine.BannerOpened) StartCoroutine(ResetBannerOpened());
    }

    private void RollBackGap(string what)
    {
        Mine._lastTimeShowInters = _gapBeforeShow;
        UIDebugLog.Log(what + " failed to show: the time gap is as before", LogType.Ads);
    }

    private void StartLeaveCountDown()
    {
        if (Mine.AppLeaving > 0 && !Mine.countingDown) StartCoroutine(AppLeavingCountDown());
    }

    private void TakeLeave()
    {
        _leaveTaken = true;
        _leaveSeen = Mine.AppLeaving;
        _leaveSince = Time.realtimeSinceStartup;
    }

    protected override void Update() => WatchLeave();

    // Whatever set AppLeaving, it ends: by the count-down once the player is back or the ad closed, or here
    // when no focus loss followed within the grace.
    private void WatchLeave()
    {
        var leaving = Mine.AppLeaving;
        if (leaving <= 0)
        {
            _leaveSeen = 0;
            _leaveTaken = false;
            return;
        }
        if (Mine.countingDown)
        {
            _leaveSeen = leaving;
            return;
        }
        var now = Time.realtimeSinceStartup;
        if (leaving > _leaveSeen)
        {
            _leaveSince = now;
            _leaveTaken = false;
        }
        _leaveSeen = leaving;
        if (_leaveTaken || now - _leaveSince < LeaveGraceSeconds) return;
        UIDebugLog.Log(Format("AppLeaving:{0} cleared: the app was not left", leaving), LogType.Ads);
        Mine.AppLeaving = 0;
        _leaveSeen = 0;
    }

    // Starts only when the player is back, so time in the other app does not count.
    private IEnumerator AppLeavingCountDown()
    {
        Mine.countingDown = true;
        while (Mine.AppLeaving > 0)
        {
            Mine.AppLeaving--;
            yield return _oneSecond;
        }
        Mine.countingDown = false;
    }

    private IEnumerator ResetBannerOpened()
    {
        yield return new WaitForSeconds(3f);
        Mine.BannerOpened = false;
    }

    private static AdsInstance? Refuse(string line)
    {
        UIDebugLog.Log(line, LogType.Ads);
        return null;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void RunSafely(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "AdsManager " + what); }
    }
}
