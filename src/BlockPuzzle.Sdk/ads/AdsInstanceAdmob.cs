/*
 * Starts the ad SDK after the consent step and then keeps each ad format in its own load cycle.
 * SetupAction leads through the waits to SetupAdmob, whose completion callback schedules the first
 * requests. Each request takes a number; its result fills the slot if that number is still the
 * newest, and a close, failure or expiry schedules the next request. The lock _gate covers the
 * slots and numbers that both threads touch, while the state fields belong to the main thread.
 * Request methods must run there too, because they change states, start coroutines and invoke
 * callbacks directly.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// The Google Mobile Ads adapter: starts the ad SDK once consent is settled, chooses the unit ids,
/// keeps one interstitial, one rewarded and one app-open ad loaded (and both banners, in the
/// banner part), reloads each after it was shown or failed, and reports every step to analytics.
/// <para>
/// Load results and ad events arrive on the SDK's thread. There the adapter only keeps the ad
/// object, subscribes to it and posts analytics; every slot state, retry counter, manager flag,
/// callback and new request is queued to the main thread for the next frame.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Field names are the system's own.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the system's own.")]
[SuppressMessage("Naming", "CA1708", Justification = "Field and property names are the system's own.")]
public partial class AdsInstanceAdmob : AdsInstance
{
    /// <summary>
    /// Compared with the remote mediation_platform value in IsRemoteActive. The match is exact and
    /// case-sensitive, so "Admob" would not select this adapter.
    /// </summary>
    public const string PlatformName = "admob";
    /// <summary>
    /// ChooseId returns these sample ids while testAds is on and forceDisableTestAds is off;
    /// FillTestAdsId also writes them over the scene ids. The banner and native banner samples hold
    /// the same id.
    /// </summary>
    public const string SampleBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleRewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleOpen = "ca-app-pub-3940256099942544/3419835294";
    public const string SampleNativeBanner = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>
    /// Seconds. It bounds the wait for Firebase in WaitConsentReady; the wait for consent that
    /// follows has no limit.
    /// </summary>
    private const float ConsentWaitLimit = 3f;
    /// <summary>
    /// Seconds between two focus gains, not time spent in the background: OnApplicationFocus stamps
    /// _lastTimeFocus when focus returns and ignores its loss.
    /// </summary>
    private const float ReloadAfterAway = 1800f;

    /// <summary>Enables the detail debug lines.</summary>
    public bool logFail = true;

    public PlayerPrefRemoteBool useOpenAdsAsInterstitial = new(RemoteConfigKey.use_open_ads_as_interstitial, false);
    /// <summary>
    /// Wins over testAds in ChooseId: with both on, the live id lookup runs instead of returning
    /// the sample id.
    /// </summary>
    public PlayerPrefRemoteBool forceDisableTestAds = new(RemoteConfigKey.force_disable_test_ads, false);

    /// <summary>
    /// Each is built by ChooseId on the first lookup that gets past the test and pam checks, with
    /// the scene id of that moment as its default. Changing a scene id later has no effect on an
    /// object already built, so FillTestAdsId clears them.
    /// </summary>
    private PlayerPrefRemoteString? playerPrefBannerId;
    private PlayerPrefRemoteString? playerPrefInterstitialId;
    private PlayerPrefRemoteString? playerPrefNativeBannerId;
    private PlayerPrefRemoteString? playerPrefOpenId;
    private PlayerPrefRemoteString? playerPrefRewardedId;

    /// <summary>
    /// Used twice: for the consent request in LoadGDPR and for the ad SDK's request configuration
    /// in SetupAdmob.
    /// </summary>
    public string[] testDeviceIds = ["6CF25F606B62FAC041ED96C5C7A98443"];

    // This platform's unit ids (scene data); the _ios ones are another platform's and not read.
    public string bannerId = "";
    public string bannerId_ios = "";
    public string interstitialId = "";
    public string interstitialId_ios = "";
    public string videoId = "";
    public string videoId_ios = "";
    public string openId = "";
    public string openId_ios = "";
    public string nativeBannerId = "";
    public string nativeBannerId_ios = "";

    /// <summary>
    /// The loaded ads, one per format. Keep fills them on the SDK thread and main-thread code
    /// empties them, so writes hold _gate. A slot can already be filled while its state still says
    /// Requesting, until the queued loaded handler runs.
    /// </summary>
    private IRewardedAd? _rewardedAd;
    private IFullScreenAd? _interstitial;
    private IFullScreenAd? _appOpenAds;

    private bool _consentReady;

    /// <summary>
    /// Mediation adapter names taken when an ad loads. Paid reads them later through a delegate on
    /// the main thread, so the revenue record gets the value current when that queued action runs.
    /// </summary>
    public string interstitialAdapter = "";
    public string rewardedAdapter = "";
    public string openAdsAdapter = "";

    /// <summary>Whether the consent request runs at set-up.</summary>
    public bool loadGDPR;

    /// <summary>
    /// A normal cycle goes Requesting, Loaded, Showing, Closed. Failed marks a request refused for
    /// lack of an id or a connection, and NotStart a slot that was emptied on purpose. Showing
    /// blocks new requests through KeepsShowing, so every end of a show has to leave that state.
    /// </summary>
    private AdsState _intersState;
    private AdsState _openAdsState;
    private AdsState _rewardedState;

    /// <summary>Mediation adapter states reported by the SDK's initialisation.</summary>
    public Dictionary<string, AdapterStatus> status = new();

    private float _lastTimeFocus;

    /// <summary>
    /// Exponents for RetryDelay, not plain totals: a failure raises the counter before the delay is
    /// computed, and a successful load sets it back to 1.
    /// </summary>
    private int _retryRewardAttempt;
    private int retryIntersAttempt;
    private int retryOpenAttempt;

    // Two requests of one slot may be in flight: only the newest one's result counts, and an
    // older ad that arrives late is destroyed instead of replacing the newer one.
    private readonly object _gate = new();
    /// <summary>
    /// Raised on the main thread under _gate. The SDK thread must take the lock to compare against
    /// them; the queued main-thread actions can read them directly, because the changes happen on
    /// that same thread.
    /// </summary>
    private int _intersRequest;
    private int _rewardedRequest;
    private int _openRequest;
    private IRewardedAd? _lastRewardedAd;

    // Loaded ads expire: real networks keep interstitial and rewarded ads about an hour, app-open ads four.
    public const float FullScreenAdLifetime = 3600f;
    public const float AppOpenAdLifetime = 4 * 3600f;
    /// <summary>
    /// Load times in seconds since start-up. Each has a meaning for the ad in its slot once the
    /// state is Loaded; before that it may still belong to the previous ad.
    /// </summary>
    private float _intersLoadedAt;
    private float _rewardedLoadedAt;
    private float _openLoadedAt;

    // The ad last handed to the network to show: never taken for stale while it is on its way to the screen.
    private IFullScreenAd? _intersOnShow;
    /// <summary>
    /// Left set after the ad closes. IsStale compares by reference, and the next loaded ad is
    /// another object, so an old value does not protect it.
    /// </summary>
    private IFullScreenAd? _rewardedOnShow;
    private IFullScreenAd? _openOnShow;

    // Pending retries after load failures, cut short when the connection comes back.
    private Routine? _intersRetry;
    /// <summary>
    /// Hold the retry started by a load failure. Reloads scheduled after a close or an expiry are
    /// not stored here, so a returning connection does not cut those short.
    /// </summary>
    private Routine? _rewardedRetry;
    private Routine? _openRetry;
    private Routine? _bannerRetry;
    private Routine? _nativeRetry;
    /// <summary>
    /// Starts false, so being online at the first look does not count as a reconnection.
    /// </summary>
    private bool _wasOffline;
    private float _nextLook;
    private const float LookEverySeconds = 1f;

    private IMobileAds? _sdk;
    private bool _sdkStarted;

    /// <summary>
    /// Fetched on first use and kept, so creating the adapter does not touch the SDK entry point.
    /// </summary>
    private IMobileAds Sdk => _sdk ??= AdsSdk.MobileAds;

    public AdsState IntersState => _intersState;
    public AdsState OpenAdsState => _openAdsState;
    public AdsState RewardedState => _rewardedState;
    public int RetryIntersAttempt => retryIntersAttempt;
    public int RetryRewardAttempt => _retryRewardAttempt;
    public int RetryOpenAttempt => retryOpenAttempt;

    // Unit ids.

    public virtual string BannerId =>
        ChooseId(SampleBanner, RemoteConfigKey.pam_admob_banner_id, RemoteConfigKey.by_level_condition_admob_banner_id, ref playerPrefBannerId, RemoteConfigKey.admob_banner_ad_id, bannerId);

    public virtual string InterstitialId =>
        ChooseId(SampleInterstitial, RemoteConfigKey.pam_admob_interstitial_id, RemoteConfigKey.by_level_condition_admob_interstitial_id, ref playerPrefInterstitialId, RemoteConfigKey.admob_inter_ad_id, interstitialId);

    public virtual string VideoId =>
        ChooseId(SampleRewarded, RemoteConfigKey.pam_admob_rewarded_id, RemoteConfigKey.by_level_condition_admob_rewarded_id, ref playerPrefRewardedId, RemoteConfigKey.admob_rewarded_ad_id, videoId);

    public virtual string OpenId =>
        ChooseId(SampleOpen, RemoteConfigKey.pam_admob_open_id, RemoteConfigKey.by_level_condition_admob_open_id, ref playerPrefOpenId, RemoteConfigKey.admob_open_ad_id, openId);

    public virtual string NativeBannerId =>
        ChooseId(SampleNativeBanner, RemoteConfigKey.pam_admob_native_id, RemoteConfigKey.by_level_condition_admob_native_id, ref playerPrefNativeBannerId, RemoteConfigKey.admob_native_banner_ad_id, nativeBannerId);

    /// <summary>
    /// Picks a unit id in a fixed order: sample id, then a non-empty pam value when enabled_pam is
    /// on, then the by-level value, with the stored remote or scene value as its fallback. It runs
    /// at each read of an id property, so a changed remote value takes effect at the next request
    /// without a restart.
    /// </summary>
    private string ChooseId(string sample, RemoteConfigKey pamKey, RemoteConfigKey byLevelKey, ref PlayerPrefRemoteString? stored, RemoteConfigKey remoteKey, string sceneId)
    {
        if (testAds && !forceDisableTestAds.Value) return sample;
        if (RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.enabled_pam))
        {
            var pam = RemoteConfigHelper.GetValueString(pamKey, false);
            if (!string.IsNullOrEmpty(pam)) return pam;
        }
        // The field is passed by ref, so the object created here stays with its format and later
        // lookups reuse it.
        stored ??= new PlayerPrefRemoteString(remoteKey, sceneId);
        var fallback = stored.DefaultValueWhenEmpty() ?? "";
        // The fallback is returned both when there is no controller instance and when the
        // controller yields null, so the result can be empty but not null through this path.
        // Request methods treat an empty id as a refusal.
        return SharedRemoteConfigController.Instance?.GetValueByLevel(byLevelKey, FireBaseController.UserPropertyLevel, fallback) ?? fallback;
    }

    public override void FillTestAdsId()
    {
        // Cleared first: an object already built would keep the old scene id as its default, and
        // the sample ids set below would not reach ChooseId through it. A pam or by-level value
        // can still take precedence over them.
        playerPrefBannerId = playerPrefInterstitialId = playerPrefNativeBannerId = playerPrefOpenId = playerPrefRewardedId = null;
        bannerId = SampleBanner;
        interstitialId = SampleInterstitial;
        videoId = SampleRewarded;
        openId = SampleOpen;
        nativeBannerId = SampleNativeBanner;
    }

    // Adapter interface.

    public override bool ConsentReady
    {
        get => _consentReady;
        set => _consentReady = value;
    }

    public override bool IsInitialized() => Initialized;

    public override bool IsRemoteActive() =>
        RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, false) == PlatformName;

    public override void SetupAction(int index, IntAction onInitialized, BooleanAction onVideoAdsLoaded,
        BaseAction onVideoAdsRewarded, BooleanAction bannerShowed, bool bannerShow)
    {
        // The base set-up is passed as a callback so that ConsentStep can store the manager's
        // callbacks after a possible reset but before asking for consent. Consent may settle at
        // once, for example from the cached answer, and SettleConsent then calls CheckInitialized,
        // which needs those callbacks in place.
        ConsentStep(() => base.SetupAction(index, onInitialized, onVideoAdsLoaded, onVideoAdsRewarded, bannerShowed, bannerShow));
        StartCoroutine(WaitConsentReady(ConsentWaitLimit));
    }

    /// <summary>
    /// Counts the app-open ad whatever the reason for the request. A caller that knows whether the
    /// request comes from a focus change gets the matching answer from the overload below.
    /// </summary>
    public override bool IsInterstitialReady() =>
        (useOpenAdsAsInterstitial.Value && CanShow(_appOpenAds)) || CanShow(_interstitial);

    // A game-over request cannot use the app-open ad, so it must not count it as ready.
    public override bool IsInterstitialReady(bool isOnFocus) =>
        (isOnFocus && useOpenAdsAsInterstitial.Value && CanShow(_appOpenAds)) || CanShow(_interstitial);

    public override bool ShowInterstitial(bool isOnFocus)
    {
        var useOpen = useOpenAdsAsInterstitial.Value;
        Dbg("useOpenAdsAsInterstitial.Value " + useOpen, LogType.Ads);
        // On a focus request the app-open ad goes first. When it cannot be shown the method
        // carries on to the interstitial, so true means that either of the two was handed to the
        // SDK.
        if (isOnFocus && useOpen && ShowOpenAds()) return true;
        // A stale ad is dropped and its replacement is only being scheduled, so there is nothing
        // to show in this call.
        if (DropIfStale(AdTypeLog.interstitial)) return false;
        var ad = _interstitial;
        if (!CanShow(ad)) return false;
        // Must be set before Show. Until the opened event is handled the state is still Loaded,
        // and the network may already refuse to show the ad again; without this mark the check in
        // Update could take it for stale and destroy it on its way to the screen.
        _intersOnShow = ad;
        ad!.Show();
        return true;
    }

    /// <summary>
    /// Needs both parts: the SDK thread fills the slot before the main thread records Loaded, and
    /// after opening the slot still holds the ad while the state has moved on. Whether the network
    /// would still show it is not asked here; the look in Update replaces one that it refuses.
    /// </summary>
    public override bool IsVideoAdsReady() => _rewardedAd != null && _rewardedState == AdsState.Loaded;

    public override bool ShowVideoAds()
    {
        if (DropIfStale(AdTypeLog.rewarded_video)) return false;
        var ad = _rewardedAd;
        if (!CanShow(ad)) return false;
        _rewardedOnShow = ad;
        ad!.Show(reward => HandleUserEarnedReward(ad, reward));
        return true;
    }

    /// <summary>
    /// Empty because the adapter schedules rewarded loads itself: after initialisation, after a
    /// close, after a failure and on expiry.
    /// </summary>
    public override void LoadVideoAds() { }

    // An app-open ad standing in for an interstitial is one too.
    public override bool IntersIsShowing() => _intersState == AdsState.Showing || _openAdsState == AdsState.Showing;

    public override bool VideoIsShowing() => _rewardedState == AdsState.Showing;

    /// <summary>
    /// A null ad and an exception from the SDK both count as not showable. For a Loaded ad that
    /// also makes it stale, so DropIfStale replaces an ad whose check throws.
    /// </summary>
    private static bool CanShow(IFullScreenAd? ad)
    {
        if (ad == null) return false;
        try { return ad.CanShowAd(); }
        catch (Exception e)
        {
            Log.Exception(e, "ad CanShowAd");
            return false;
        }
    }

    // Consent wait and SDK start.

    private IEnumerator WaitConsentReady(float limit)
    {
        // Waits until the Firebase dependencies are available or the limit runs out, whichever
        // comes first. Then the loop below holds the SDK start until SettleConsent sets
        // ConsentReady, one check per frame.
        yield return Interpolation.Over(Time, limit, null, StepOrder.WaitThenStep, whileActive: static () => !FireBaseController.DependencyStatusAvailable);
        while (!ConsentReady) yield return null;
        Log.Debug("quill wait to consent ready : pass");
        // The Firebase state is read again here, since it may have become available during the
        // consent wait even if the first wait ran out.
        SetupAdmob(FireBaseController.DependencyStatusAvailable);
    }

    private void SetupAdmob(bool firebaseAvailable)
    {
        // Each SetupAction call starts a waiting coroutine, so this can be reached more than once;
        // the SDK is started by the first arrival. The same flag opens the checks in Update and
        // the reload on focus.
        if (_sdkStarted) return;
        _sdkStarted = true;
        Log.Debug("quill SetupAdmob");
        var devices = new List<string> { "SIMULATOR" };
        devices.AddRange(testDeviceIds);
        // A device id saved in the preferences joins the built-in ones, which lets a device be
        // added without changing testDeviceIds.
        var stored = SdkPrefs.Store.GetString(nameof(PlayerPrefEnum.test_device_id), "");
        if (!string.IsNullOrEmpty(stored)) devices.Add(stored);
        try
        {
            // The configuration goes in before Initialize, so the test devices are already known
            // when the first ad is requested.
            Sdk.SetRequestConfiguration(new RequestConfiguration(devices));
            Sdk.Initialize(HandleInitCompleteAction);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ad SDK start");
        }
        if (Kernel.IsReady() && firebaseAvailable)
            FireBaseController.LogEvent("admob_sdk_init_start", "flow_seq", "1");
    }

    // SDK thread.
    private void HandleInitCompleteAction(IReadOnlyDictionary<string, AdapterStatus> adapters)
    {
        Log.Debug("quill SetupAdmob HandleInitCompleteAction");
        // Read once and remembered, so that exactly one of the two paths posts the event: this
        // thread now, or the main thread once the kernel is ready.
        var posted = Kernel.IsReady();
        if (posted) PostInitComplete();
        // Copied before queuing: the action runs on a later frame and keeps the result in status,
        // so it should not depend on the SDK's own collection.
        var statuses = new Dictionary<string, AdapterStatus>(adapters);
        OnMain(() =>
        {
            // Posted once the kernel is ready: it may have become ready since the check above, or it may have
            // timed out waiting (for consent, say), when its loaded callback has already run and will not run again.
            if (!posted) StartCoroutine(PostInitCompleteOnceReady());
            // Runs before status is replaced. ShowId prints the adapter lines it finds in status,
            // and the loop below prints the new ones; the other way round the new lines would
            // appear twice.
            ShowId();
            Dbg("admob : _initialized", LogType.Ads);
            status = statuses;
            foreach (var (name, state) in status) Dbg(AdapterLine(name, state), LogType.Ads);
            StartCoroutine(RequestWait());
        });
    }

    private static void PostInitComplete() => FireBaseController.LogEvent("admob_sdk_init_complete", "flow_seq", "2");

    private IEnumerator PostInitCompleteOnceReady()
    {
        while (!Kernel.IsReady()) yield return null;
        PostInitComplete();
    }

    private static string AdapterLine(string name, AdapterStatus state) =>
        string.Format(CultureInfo.InvariantCulture, "admob Adapter={0} InitializationState={1}", name, state.InitializationState);

    /// <summary>
    /// Holds back the first requests for one frame and then for as long as AdsManager.WaitAtt is
    /// set, with no time limit. After that the banner is asked for half a second ahead of the other
    /// formats.
    /// </summary>
    private IEnumerator RequestWait()
    {
        yield return null;
        while (AdsManager.WaitAtt) yield return null;
        StartCoroutine(IeRequestBanner(0.5f));
        StartCoroutine(IeRequestNativeBanner(1f));
        StartCoroutine(IeRequestInterstitial(1f));
        StartCoroutine(IeRequestOpenAds(1f));
        StartCoroutine(IeRequestRewarded(1f));
    }

    // Scheduled requests: full-screen formats wait real time.

    private IEnumerator IeRequestInterstitial(float seconds)
    {
        Detail("AdsInstanceAdmob: Request Interstitial", LogType.Service);
        yield return new WaitForSecondsRealtime(seconds);
        RequestInterstitial();
    }

    private IEnumerator IeRequestRewarded(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        RequestRewardedAd();
    }

    private IEnumerator IeRequestOpenAds(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        RequestOpenAds();
    }

    // Interstitial.

    public void RequestInterstitial()
    {
        // The checks run in this order: on screen, id, connection, consent. An ad on screen ends
        // the call without a retry, because its close schedules the next load. RequestRewardedAd
        // and RequestOpenAds follow the same pattern.
        if (KeepsShowing(_intersState, "Interstitial")) return;
        var id = InterstitialId;
        if (string.IsNullOrEmpty(id))
        {
            // No retry is scheduled for a missing id. The next attempt comes from another trigger,
            // such as a long gap between focus gains or RequestNewAds.
            _intersState = AdsState.Failed;
            Dbg("RequestInterstitial Fail InterstitialId=null", LogType.Ads);
            return;
        }
        if (!Kernel.IsInternetConnection(engine))
        {
            Detail("AdsInstanceAdmob: RequestInterstitial failed no Internet", LogType.Service);
            _intersState = AdsState.Failed;
            // Being offline counts as a load failure: it raises the retry counter and stores the
            // pending retry, which Update cuts short when the connection returns.
            HandleInterstitialFailedToLoad(id, null);
            return;
        }
        if (!ConsentReady)
        {
            Detail("AdsInstanceAdmob: Consent is not set", LogType.Service);
            // Consent can be withdrawn after the SDK started, since ResetGDPR clears ConsentReady.
            // The retry then keeps polling until consent is settled again.
            HandleInterstitialFailedToLoad(id, null);
            return;
        }
        var tail = GetLast(id, 6);
        Detail("AdsInstanceAdmob: RequestInterstitial" + tail, LogType.Ads);
        _intersState = AdsState.Requesting;
        int request;
        // Emptying the slot and taking a new number form one step for the SDK thread. With request
        // 4 in flight, this makes 5 the newest; if ad 4 arrives afterwards, Keep sees 4 against 5
        // and destroys it. Done separately, ad 4 could enter the slot in between.
        lock (_gate)
        {
            Forget(ref _interstitial);
            request = ++_intersRequest;
        }
        // The callback carries its own request number and id, so the result is matched and
        // reported for what was asked, even if the configured id has changed since.
        Load(() => Sdk.LoadInterstitialAd(id, new AdRequest(), (ad, error) => OnInterstitialLoadResult(request, id, ad, error)));
        PostAdmob("admob_ad_request", 3, AdTypeLog.interstitial, new LogParameter(ParameterEnum.ad_id, tail, 0));
    }

    // SDK thread.
    private void OnInterstitialLoadResult(int request, string id, IFullScreenAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            // An answer with neither ad nor error posts no failure event, but it still reaches the
            // failure handler below and is retried.
            if (error != null && IsCurrent(request, ref _intersRequest)) PostAdmob("admob_ad_load_fail", 5, AdTypeLog.interstitial, ErrorCode(error));
            OnMain(() =>
            {
                // Checked again on the main thread, because a newer request may have started
                // between the SDK's answer and this queued action. An outdated failure must not
                // empty the newer request's slot or raise its counter.
                if (request == _intersRequest) HandleInterstitialFailedToLoad(id, error);
            });
            return;
        }
        // A late ad is destroyed inside Keep and gets no handlers, so nothing below can change the
        // state on its behalf.
        if (!Keep(ref _interstitial, ad, request, ref _intersRequest)) return;
        OnMain(() =>
        {
            if (request == _intersRequest) HandleOnInterstitialAdLoaded(id, ad);
        });
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            _intersState = AdsState.Showing;
            AdsManager.OpenAdsOrInterstitialOpened = true;
            Detail("HandleOnInterstitialAdOpening event received", LogType.Ads);
            FullScreenChanged?.Invoke(AdTypeLog.interstitial, FullScreenStep.Opened);
        });
        // The events are posted right here because they read the ad's response info, and the
        // queued action destroys the ad. Leaving Showing lets the reload scheduled below pass
        // KeepsShowing; otherwise it would be turned away.
        ad.OnAdFullScreenContentClosed += () =>
        {
            new TalvoLogLastScreenView().Post();
            PostAdmob("admob_ad_close", 12, AdTypeLog.interstitial, Source(ad));
            OnMain(() =>
            {
                _intersState = AdsState.Closed;
                Detail("HandleOnInterstitialAdClosed event received", LogType.Ads);
                // The slot is emptied only if it still holds this ad, so a newer one survives. The
                // call after it destroys this ad even when it has already left the slot.
                lock (_gate)
                    if (ReferenceEquals(_interstitial, ad)) Forget(ref _interstitial);
                DestroyQuietly(ad);
                StartCoroutine(IeRequestInterstitial(0.5f));
                StartCoroutine(ClearFullScreenOpened());
                FullScreenChanged?.Invoke(AdTypeLog.interstitial, FullScreenStep.Closed);
            });
        };
        ad.OnAdFullScreenContentFailed += showError =>
        {
            PostAdmob("admob_ad_open_fail", 11, AdTypeLog.interstitial, OpenFail(ad, showError));
            var message = showError.Message;
            OnMain(() =>
            {
                lock (_gate)
                    if (ReferenceEquals(_interstitial, ad)) Forget(ref _interstitial);
                DestroyQuietly(ad);
                _intersState = AdsState.Closed;
                new TalvoLogLastScreenView().Post();
                // A show failure reloads after half a second and leaves the retry counter alone;
                // the long delays are for failed loads.
                StartCoroutine(IeRequestInterstitial(0.5f));
                Detail("HandleOnInterstitialAdFailedToShow event received with message: " + message, LogType.Ads);
                // Failing after it opened, it closes as far as the manager is concerned.
                StartCoroutine(ClearFullScreenOpened());
                FullScreenChanged?.Invoke(AdTypeLog.interstitial, FullScreenStep.FailedToShow);
            });
        };
        ad.OnAdClicked += () => Clicked(AdTypeLog.interstitial, TalvoAnalyticTracker.InterstitialLogName, leavesApp: true);
        // The adapter name is passed as a delegate and read later on the main thread, while the
        // response info is read now, at the event.
        ad.OnAdPaid += value => Paid(value, AdTypeLog.interstitial, () => interstitialAdapter, ad.GetResponseInfo());
    }

    private void HandleOnInterstitialAdLoaded(string id, IFullScreenAd ad)
    {
        Dbg("HandleOnInterstitialAdLoaded:" + GetLast(id, 6) + " event received", LogType.Ads);
        retryIntersAttempt = 1;
        _intersState = AdsState.Loaded;
        _intersLoadedAt = Time.realtimeSinceStartup;
        // Without response info the ad stays Loaded and usable; the adapter name keeps its
        // previous value and no load-success event is posted.
        if (ad.GetResponseInfo() is not { } info) return;
        interstitialAdapter = info.MediationAdapterClassName;
        try
        {
            PostAdmob("admob_ad_load_success", 4, AdTypeLog.interstitial,
                new LogParameter("ad_source", info.MediationAdapterClassName, 0), new LogParameter("ad_response_id", info.ResponseId, 1));
        }
        catch (Exception e)
        {
            FireBaseController.LogCrashException(e);
        }
    }

    private void HandleInterstitialFailedToLoad(string id, LoadAdError? error)
    {
        // The counter is raised first, then used as an exponent clamped to 3..8. After a
        // successful load it is 1, so failures in a row give counters 2, 3, 4, 5 and delays of 8,
        // 8, 16 and 32 seconds, up to 256. A single failure therefore never retries in under 8
        // seconds.
        retryIntersAttempt++;
        var delay = RetryDelay(retryIntersAttempt, 8);
        lock (_gate) Forget(ref _interstitial);
        _intersRetry = StartCoroutine(IeRequestInterstitial(delay));
        // A null error comes from the offline and consent refusals, or from an answer with neither
        // ad nor error. The retry is already scheduled by then, and only the messages about an SDK
        // error are skipped.
        if (error == null) return;
        Detail(string.Format(CultureInfo.InvariantCulture, "{0} ({1}) event received with message: {2}",
            "HandleOnInterstitialAdFailedToLoad", GetLast(id, 6), error.ResponseInfo), LogType.Ads);
        Detail(string.Format(CultureInfo.InvariantCulture, "Reload Interstitial in {0} seconds", delay), LogType.Ads);
    }

    // Rewarded.

    public void RequestRewardedAd()
    {
        if (KeepsShowing(_rewardedState, "Rewarded")) return;
        var id = VideoId;
        if (string.IsNullOrEmpty(id))
        {
            _rewardedState = AdsState.Failed;
            Dbg("RequestRewardedAd Fail VideoId null", LogType.Ads);
            return;
        }
        if (!Kernel.IsInternetConnection(engine))
        {
            _rewardedState = AdsState.Failed;
            HandleRewardedFailedToLoad(id, null);
            Detail("AdsInstanceAdmob: RequestRewardedAd failed no Internet", LogType.Service);
            return;
        }
        if (!ConsentReady)
        {
            Detail("AdsInstanceAdmob: Consent is not set", LogType.Service);
            HandleRewardedFailedToLoad(id, null);
            return;
        }
        Detail("AdsInstanceAdmob: CreateAndLoadRewardedAd", LogType.Ads);
        _rewardedState = AdsState.Requesting;
        int request;
        lock (_gate)
        {
            // The manager hears that no video is ready before the old ad is destroyed, and only
            // when there was one to lose.
            if (_rewardedAd != null) VideoLoaded.Action?.Invoke(false);
            Forget(ref _rewardedAd);
            request = ++_rewardedRequest;
        }
        Load(() => Sdk.LoadRewardedAd(id, new AdRequest(), (ad, error) => OnRewardedLoadResult(request, id, ad, error)));
        PostAdmob("admob_ad_request", 3, AdTypeLog.rewarded_video, new LogParameter(ParameterEnum.ad_id, GetLast(id, 6), 0));
    }

    // SDK thread.
    private void OnRewardedLoadResult(int request, string id, IRewardedAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            // Unlike the interstitial path, the failure event is posted from the queued action
            // too, so one comparison with the newest request covers both the handler and the
            // event.
            OnMain(() =>
            {
                if (request != _rewardedRequest) return;
                HandleRewardedFailedToLoad(id, error);
                if (error != null) PostAdmob("admob_ad_load_fail", 5, AdTypeLog.rewarded_video, ErrorCode(error));
            });
            return;
        }
        if (!Keep(ref _rewardedAd, ad, request, ref _rewardedRequest)) return;
        OnMain(() =>
        {
            if (request == _rewardedRequest) HandleRewardedAdLoaded(id, ad);
        });
        ad.OnAdFullScreenContentOpened += () =>
        {
            Detail("HandleRewardedAdsOpened", LogType.Service);
            OnMain(() =>
            {
                _rewardedState = AdsState.Showing;
                // The ad is used up once it opens, so the manager is told at once that no video is
                // ready. The next true comes from HandleRewardedAdLoaded.
                VideoLoaded.Action?.Invoke(false);
                FullScreenChanged?.Invoke(AdTypeLog.rewarded_video, FullScreenStep.Opened);
            });
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            new TalvoLogLastScreenView().Post();
            Detail("HandleRewardedAdClosed", LogType.Service);
            if (Kernel.IsReady()) PostAdmob("admob_ad_close", 12, AdTypeLog.rewarded_video, Source(ad));
            OnMain(() =>
            {
                _rewardedState = AdsState.Closed;
                lock (_gate)
                    if (ReferenceEquals(_rewardedAd, ad)) Forget(ref _rewardedAd);
                DestroyQuietly(ad);
                StartCoroutine(IeRequestRewarded(0.5f));
                StartCoroutine(ClearVideoOpened());
                FullScreenChanged?.Invoke(AdTypeLog.rewarded_video, FullScreenStep.Closed);
            });
        };
        ad.OnAdFullScreenContentFailed += showError =>
        {
            PostAdmob("admob_ad_open_fail", 11, AdTypeLog.rewarded_video, OpenFail(ad, showError));
            OnMain(() =>
            {
                // A rewarded ad that fails to show counts as a failure, unlike the other two
                // formats. With the counter at 1 after its load it becomes 2, and the reload waits
                // 8 seconds instead of half a second.
                _retryRewardAttempt++;
                var delay = RetryDelay(_retryRewardAttempt, 7);
                lock (_gate)
                    if (ReferenceEquals(_rewardedAd, ad)) Forget(ref _rewardedAd);
                DestroyQuietly(ad);
                _rewardedState = AdsState.Closed;
                StartCoroutine(IeRequestRewarded(delay));
                Detail("HandleOnRewardAdFailedToShow retryDelay-" + delay.ToString(CultureInfo.InvariantCulture), LogType.Ads);
                // Nothing is on screen: a rewarded ad that never showed must not hold interstitials back.
                AdsManager.VideoOpened = false;
                FullScreenChanged?.Invoke(AdTypeLog.rewarded_video, FullScreenStep.FailedToShow);
            });
        };
        ad.OnAdClicked += () => Clicked(AdTypeLog.rewarded_video, TalvoAnalyticTracker.RewardedLogPlacement, leavesApp: true);
        ad.OnAdPaid += value => Paid(value, AdTypeLog.rewarded_video, () => rewardedAdapter, ad.GetResponseInfo());
    }

    private void HandleRewardedAdLoaded(string id, IRewardedAd ad)
    {
        _retryRewardAttempt = 1;
        _rewardedState = AdsState.Loaded;
        _rewardedLoadedAt = Time.realtimeSinceStartup;
        var info = ad.GetResponseInfo();
        rewardedAdapter = info?.MediationAdapterClassName ?? "";
        Detail("HandleRewardedAdLoaded" + GetLast(id, 6) + " - Rewarded video loaded:" + CanShow(ad), LogType.Ads);
        // Comes after the state is Loaded, so a listener that calls IsVideoAdsReady from inside
        // this callback already gets true.
        VideoLoaded.Action?.Invoke(true);
        if (info != null)
            PostAdmob("admob_ad_load_success", 4, AdTypeLog.rewarded_video,
                new LogParameter("ad_source", info.MediationAdapterClassName, 0), new LogParameter("ad_response_id", info.ResponseId, 1));
    }

    private void HandleRewardedFailedToLoad(string id, LoadAdError? error)
    {
        // Same scheme as the interstitial with the power capped at 7, so the longest wait is 128
        // seconds.
        _retryRewardAttempt++;
        var delay = RetryDelay(_retryRewardAttempt, 7);
        lock (_gate) Forget(ref _rewardedAd);
        _rewardedRetry = StartCoroutine(IeRequestRewarded(delay));
        Detail("HandleOnRewardAdFailedToLoad (" + GetLast(id, 6) + ")  event received with message: " + (error?.Message ?? "adError=null"), LogType.Ads);
        Detail(string.Format(CultureInfo.InvariantCulture, "Reload Rewarded in {0} seconds", delay), LogType.Ads);
    }

    // SDK thread. Bound to the ad that paid: a reward that lands after its close still reports, and a
    // network that reports one reward twice pays and reports it once.
    private void HandleUserEarnedReward(IRewardedAd ad, Reward reward)
    {
        lock (_gate)
        {
            // Compares with the last ad that paid, not with _rewardedAd, because the close handler
            // may already have emptied the slot. A second report from the same ad stops here; the
            // next ad is another object and passes. The check and the store share the lock so that
            // two reports at once cannot both pass.
            if (ReferenceEquals(_lastRewardedAd, ad)) return;
            _lastRewardedAd = ad;
        }
        if (Kernel.IsReady())
        {
            var info = ad.GetResponseInfo();
            PostAdmob("admob_reward_earn", 13, AdTypeLog.rewarded_video,
                new LogParameter("ad_source", info?.MediationAdapterClassName ?? "", 0), new LogParameter("ad_response_id", info?.ResponseId ?? "", 1));
        }
        OnMain(() =>
        {
            Detail("HandleUserEarnedReward", LogType.Ads);
            VideoRewarded.Action?.Invoke();
        });
    }

    // App-open.

    public void RequestOpenAds()
    {
        if (KeepsShowing(_openAdsState, "OpenAds")) return;
        var id = OpenId;
        if (string.IsNullOrEmpty(id))
        {
            _openAdsState = AdsState.Failed;
            Dbg("RequestOpenAds Fail OpenId null", LogType.Ads);
            return;
        }
        if (!Kernel.IsInternetConnection(engine))
        {
            Detail("AdsInstanceAdmob: RequestOpenAds failed no Internet", LogType.Service);
            _openAdsState = AdsState.Failed;
            HandleOpenAdsFailedToLoad(id, null);
            return;
        }
        if (!ConsentReady)
        {
            Detail("AdsInstanceAdmob: Consent is not set", LogType.Service);
            HandleOpenAdsFailedToLoad(id, null);
            return;
        }
        Detail("AdsInstanceAdmob: RequestOpenAds", LogType.Ads);
        _openAdsState = AdsState.Requesting;
        int request;
        lock (_gate)
        {
            Forget(ref _appOpenAds);
            request = ++_openRequest;
        }
        Load(() => Sdk.LoadAppOpenAd(id, AdOrientation.Portrait, new AdRequest(), (ad, error) => OnOpenAdsLoadResult(request, id, ad, error)));
        PostAdmob("admob_ad_request", 3, AdTypeLog.app_open, new LogParameter(ParameterEnum.ad_id, GetLast(id, 6), 0));
    }

    // SDK thread.
    private void OnOpenAdsLoadResult(int request, string id, IFullScreenAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            if (error != null && IsCurrent(request, ref _openRequest)) PostAdmob("admob_ad_load_fail", 5, AdTypeLog.app_open, ErrorCode(error));
            OnMain(() =>
            {
                if (request == _openRequest) HandleOpenAdsFailedToLoad(id, error);
            });
            return;
        }
        if (!Keep(ref _appOpenAds, ad, request, ref _openRequest)) return;
        // No show events are attached at load time for this format; ShowOpenAds attaches them just
        // before showing. The handler runs only if no newer request was made in the meantime.
        OnMain(() =>
        {
            if (request != _openRequest) return;
            retryOpenAttempt = 1;
            _openAdsState = AdsState.Loaded;
            _openLoadedAt = Time.realtimeSinceStartup;
            openAdsAdapter = ad.GetResponseInfo()?.MediationAdapterClassName ?? "";
            Detail("HandleOnOpenAdLoaded event received: " + GetLast(id, 6), LogType.Ads);
        });
    }

    private void HandleOpenAdsFailedToLoad(string id, LoadAdError? error)
    {
        retryOpenAttempt++;
        var delay = RetryDelay(retryOpenAttempt, 8);
        lock (_gate) Forget(ref _appOpenAds);
        _openRetry = StartCoroutine(IeRequestOpenAds(delay));
        Detail("HandleOnOpenAdFailedToLoad (" + GetLast(id, 6) + ")  event received with message: " + (error?.Message ?? "adError=null"), LogType.Ads);
        Detail(string.Format(CultureInfo.InvariantCulture, "Reload OpenAds in {0} seconds", delay), LogType.Ads);
    }

    /// <summary>Shows the app-open ad (only for a focus request); false when there is none to show.</summary>
    private bool ShowOpenAds()
    {
        if (DropIfStale(AdTypeLog.app_open)) return false;
        var ad = _appOpenAds;
        // The slot keeps its ad until the close, so the state is checked as well to keep a second
        // focus change from showing the same ad again.
        if (!CanShow(ad) || _openAdsState == AdsState.Showing) return false;
        _openOnShow = ad;
        // Handlers go on before Show, so that no event of this display is missed. They capture
        // this ad, which lets them tell it apart from a newer one in the slot.
        ad!.OnAdFullScreenContentClosed += () =>
        {
            Log.Debug("Closed app open ad");
            OnMain(() =>
            {
                _openAdsState = AdsState.Closed;
                Detail("HandleOnOpenAdsClosed event received", LogType.Ads);
                lock (_gate)
                    if (ReferenceEquals(_appOpenAds, ad)) Forget(ref _appOpenAds);
                DestroyQuietly(ad);
                StartCoroutine(IeRequestOpenAds(0.5f));
                Log.Debug("quill waitToOpenFalse");
                StartCoroutine(ClearFullScreenOpened());
                FullScreenChanged?.Invoke(AdTypeLog.app_open, FullScreenStep.Closed);
            });
        };
        ad.OnAdFullScreenContentFailed += showError =>
        {
            var message = showError.Message;
            OnMain(() =>
            {
                lock (_gate)
                    if (ReferenceEquals(_appOpenAds, ad)) Forget(ref _appOpenAds);
                DestroyQuietly(ad);
                _openAdsState = AdsState.Closed;
                StartCoroutine(IeRequestOpenAds(0.5f));
                Detail("HandleOnOpenAdFailedToLoad event received with message: " + message, LogType.Ads);
                StartCoroutine(ClearFullScreenOpened());
                FullScreenChanged?.Invoke(AdTypeLog.app_open, FullScreenStep.FailedToShow);
            });
        };
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            _openAdsState = AdsState.Showing;
            AdsManager.OpenAdsOrInterstitialOpened = true;
            Detail("HandleOnOpenAdsOpened event received", LogType.Ads);
            FullScreenChanged?.Invoke(AdTypeLog.app_open, FullScreenStep.Opened);
        });
        ad.OnAdClicked += () => Clicked(AdTypeLog.app_open, TalvoAnalyticTracker.InterstitialLogName, leavesApp: true);
        ad.OnAdPaid += value => Paid(value, AdTypeLog.app_open, () => openAdsAdapter, ad.GetResponseInfo());
        Log.Debug("show open ads");
        ad.Show();
        return true;
    }

    /// <summary>
    /// Keeps the flag up for three more seconds of real time after the ad ends, so that code
    /// reading it during the return to the game still sees a recent full-screen ad.
    /// </summary>
    private IEnumerator ClearFullScreenOpened()
    {
        yield return new WaitForSecondsRealtime(3f);
        AdsManager.OpenAdsOrInterstitialOpened = false;
    }

    /// <summary>
    /// The same grace time for VideoOpened after a rewarded ad closes. When the ad fails to show,
    /// the flag is lowered at once instead.
    /// </summary>
    private IEnumerator ClearVideoOpened()
    {
        yield return new WaitForSecondsRealtime(3f);
        AdsManager.VideoOpened = false;
    }

    // Once a second: stale ads are replaced, and failed loads retry as soon as the connection is back.
    protected override void Update()
    {
        var now = Time.realtimeSinceStartup;
        // Nothing is checked before the SDK start, and after it the work runs at most once per
        // LookEverySeconds.
        if (!_sdkStarted || now < _nextLook) return;
        _nextLook = now + LookEverySeconds;
        DropIfStale(AdTypeLog.interstitial);
        DropIfStale(AdTypeLog.rewarded_video);
        DropIfStale(AdTypeLog.app_open);
        var online = Kernel.IsInternetConnection(engine);
        // True on the one look that finds the connection back. Offline at one look sets
        // _wasOffline; online at the next makes this true and clears the flag, so the look after
        // that does nothing.
        var back = online && _wasOffline;
        _wasOffline = !online;
        if (!back) return;
        Dbg("AdsInstanceAdmob: connection back, retrying failed loads now", LogType.Ads);
        RetryNow(ref _intersRetry, RequestInterstitial);
        RetryNow(ref _rewardedRetry, RequestRewardedAd);
        RetryNow(ref _openRetry, RequestOpenAds);
        RetryNow(ref _bannerRetry, RequestBanner);
        RetryNow(ref _nativeRetry, RequestNativeBanner);
    }

    private void RetryNow(ref Routine? retry, Action request)
    {
        // A retry that has finished has already made its request, and a null one was never needed,
        // so a format without a waiting retry is left alone.
        if (retry is not { isRunning: true }) return;
        StopCoroutine(retry);
        // Cleared before the request, since the request can fail at once and store a new retry in
        // this same field. Clearing it afterwards would lose that one, and the next reconnection
        // could not cut it short.
        retry = null;
        request();
    }

    /// <summary>
    /// Drops the format's loaded ad when it is past its lifetime or the network will no longer show it, and
    /// loads another; true when it did. The ad being shown is left alone.
    /// </summary>
    private bool DropIfStale(AdTypeLog format)
    {
        var now = Time.realtimeSinceStartup;
        switch (format)
        {
            case AdTypeLog.interstitial:
                if (!IsStale(_interstitial, _intersOnShow, _intersState, now - _intersLoadedAt, FullScreenAdLifetime, "Interstitial")) return false;
                // The request number stays as it is: the state is Loaded, so the newest request
                // has already been answered. The reload takes the next number itself.
                lock (_gate) Forget(ref _interstitial);
                _intersState = AdsState.NotStart;
                StartCoroutine(IeRequestInterstitial(0.5f));
                return true;
            case AdTypeLog.rewarded_video:
                if (!IsStale(_rewardedAd, _rewardedOnShow, _rewardedState, now - _rewardedLoadedAt, FullScreenAdLifetime, "Rewarded")) return false;
                lock (_gate) Forget(ref _rewardedAd);
                _rewardedState = AdsState.NotStart;
                // The rewarded format also has to take back the readiness announced at load; the
                // other two have no such callback.
                VideoLoaded.Action?.Invoke(false);
                StartCoroutine(IeRequestRewarded(0.5f));
                return true;
            // Everything other than interstitial and rewarded lands here as app-open, so passing a
            // banner format would check the app-open ad.
            default:
                if (!IsStale(_appOpenAds, _openOnShow, _openAdsState, now - _openLoadedAt, AppOpenAdLifetime, "OpenAds")) return false;
                lock (_gate) Forget(ref _appOpenAds);
                _openAdsState = AdsState.NotStart;
                StartCoroutine(IeRequestOpenAds(0.5f));
                return true;
        }
    }

    private bool IsStale(IFullScreenAd? ad, IFullScreenAd? onShow, AdsState state, float age, float lifetime, string format)
    {
        // Only a Loaded ad is judged. While a fresh ad sits in the slot with its loaded handler
        // still queued, the load time is the previous ad's, and the age computed from it would be
        // wrong.
        if (ad == null || state != AdsState.Loaded || ReferenceEquals(ad, onShow)) return false;
        // Either reason is enough. A showable interstitial aged 3599 seconds stays and one aged
        // 3600 goes; for app-open ads the limit is 14400. An ad that the network refuses to show
        // goes at any age, and the message below is the same for both cases.
        if (age < lifetime && CanShow(ad)) return false;
        Dbg(string.Format(CultureInfo.InvariantCulture, "{0} expired {1:0} s after it loaded: loading another", format, age), LogType.Ads);
        return true;
    }

    // Return to the app, dropping everything, ids, inspector.

    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus) return;
        var now = Time.realtimeSinceStartup;
        // With focus gained at 100 s and again at 1950 s, the gap of 1850 s passes the limit and
        // the formats below reload. Ads that are still loaded are replaced too, because a new
        // request destroys the one in its slot. App-open ads are not part of this and rely on
        // their expiry check.
        if (now - _lastTimeFocus > ReloadAfterAway && _sdkStarted)
        {
            StartCoroutine(IeRequestBanner(1f));
            StartCoroutine(IeRequestNativeBanner(1f));
            // Spread over several seconds so that the requests do not all start at the moment of
            // return.
            StartCoroutine(IeRequestInterstitial(5f));
            StartCoroutine(IeRequestRewarded(12f));
        }
        _lastTimeFocus = now;
    }

    public override void RequestNewAds()
    {
        Dbg("RequestNewAds", LogType.Ads);
        // What is on screen stays: its close loads the next one.
        if (!KeepsBannerOpen())
        {
            DestroyBannerView();
            _bannerState = AdsState.NotStart;
            StartCoroutine(IeRequestBanner(1f));
        }
        DestroyNativeBannerView();
        _nativeBannerState = AdsState.NotStart;
        showBanner = true;
        // Decided once, before any state changes, so that the clearing, the state reset and the
        // reload below agree on which formats were on screen.
        var (inters, open, rewarded) = (!KeepsShowing(_intersState, "Interstitial"), !KeepsShowing(_openAdsState, "OpenAds"),
            !KeepsShowing(_rewardedState, "Rewarded"));
        // An ad arriving on the SDK thread either got into its slot before this block and is
        // destroyed here, or comes later and fails the number check in Keep. With request 7 in
        // flight the number becomes 8, the late 7 is refused, and the next request takes 9.
        lock (_gate)
        {
            if (inters) Forget(ref _interstitial);
            if (open) Forget(ref _appOpenAds);
            if (rewarded) Forget(ref _rewardedAd);
            // Results still on their way belong to requests that were just dropped.
            _intersRequest++;
            _openRequest++;
            _rewardedRequest++;
        }
        if (inters) _intersState = AdsState.NotStart;
        if (open) _openAdsState = AdsState.NotStart;
        if (rewarded) _rewardedState = AdsState.NotStart;
        // Listeners have to stop offering a video now; the next loaded rewarded ad announces
        // itself again.
        VideoLoaded.Action?.Invoke(false);
        StartCoroutine(IeRequestNativeBanner(1f));
        if (inters) StartCoroutine(IeRequestInterstitial(2f));
        if (open) StartCoroutine(IeRequestOpenAds(3f));
        if (rewarded) StartCoroutine(IeRequestRewarded(4f));
        FireBaseController.LogEvent("RequestNewAds");
    }

    /// <summary>
    /// Reading the properties runs ChooseId, so the lines show the ids a request would use at this
    /// moment, with test mode and remote values applied. Only the tail of each id is written.
    /// </summary>
    public override void ShowId()
    {
        Dbg("AdmobId :BannerId:" + GetLast(BannerId, 6), LogType.Ads);
        Dbg("AdmobId :InterstitialId:" + GetLast(InterstitialId, 6), LogType.Ads);
        Dbg("AdmobId :VideoId:" + GetLast(VideoId, 6), LogType.Ads);
        Dbg("AdmobId :OpenId:" + GetLast(OpenId, 6), LogType.Ads);
        Dbg("AdmobId :NativeBannerId:" + GetLast(NativeBannerId, 6), LogType.Ads);
        foreach (var (name, state) in status) Dbg(AdapterLine(name, state), LogType.Ads);
    }

    public override void ShowDebugger()
    {
        Sdk.OpenAdInspector(error =>
        {
            if (error != null) OnMain(() => Dbg("OpenAdInspector :" + error.Message, LogType.Ads));
        });
        Dbg(GetType().Name + " ShowDebugger", LogType.Ads);
    }

    // Shared steps.

    /// <summary>Revenue forwarding and the open-success event of a paid event (SDK thread).</summary>
    private void Paid(AdValue value, AdTypeLog format, Func<string> adapterName, ResponseInfo? info)
    {
        // App-open ads share the interstitial placement name, as they stand in for interstitials.
        var placement = format switch
        {
            AdTypeLog.banner => "banner",
            AdTypeLog.interstitial or AdTypeLog.app_open => TalvoAnalyticTracker.InterstitialLogName,
            AdTypeLog.rewarded_video => TalvoAnalyticTracker.RewardedLogPlacement,
            _ => "",
        };
        var instanceId = FirebaseInstanceId;
        // As the network served it under the consent answer of its request; empty when the network does not say.
        var servingMode = info?.ServingMode?.Name() ?? "";
        OnMain(() =>
        {
            Detail(format + " HandleAdPaidEvent event received ", LogType.Ads);
            // Whole micros all the way: the event and the stored total keep exactly what the network paid.
            TalvoAnalyticTracker.LogRevenueMicros(AdsPlatform.googleadmob, adapterName(), value.Value, value.Precision.ToString(), format,
                instanceId, placement, value.CurrencyCode, servingMode);
        });
        // The event parameter is an int, so a larger amount is capped instead of wrapping to a
        // wrong, possibly negative number. 3,000,000,000 micros, or 3000 currency units, goes out
        // as 2,147,483,647, while the revenue call above receives the full value.
        var micros = (int)Math.Clamp(value.Value, int.MinValue, int.MaxValue);
        LogParameter[] parameters =
        [
            new LogParameter("ad_source", info?.MediationAdapterClassName ?? "", 0),
            new LogParameter(ParameterEnum.ad_value, micros, 1),
            new LogParameter("ad_response_id", info?.ResponseId ?? "", 2),
        ];
        // Added only when known, so an event without this parameter means that the network did not
        // report a serving mode.
        if (servingMode.Length > 0) parameters = [.. parameters, new LogParameter(TalvoAnalyticTracker.ServingModeParameter, servingMode, 3)];
        // This event counts app-open ads as interstitials, while the revenue call above keeps
        // their own format.
        PostAdmob("admob_ad_open_success", 10, format == AdTypeLog.app_open ? AdTypeLog.interstitial : format, parameters);
    }

    /// <summary>A click (SDK thread). A full-screen ad's click-through leaves the app as any outside page does.</summary>
    private void Clicked(AdTypeLog format, string placement, bool leavesApp)
    {
        new TalvoPaidAdClick { ad_format = format, ad_placement = placement, fb_instance_id = FirebaseInstanceId }.Post();
        // Takes the larger value so that a longer allowance set elsewhere is not shortened: 0
        // becomes 20, but 35 stays 35.
        if (leavesApp) OnMain(() => AdsManager.AppLeaving = Math.Max(AdsManager.AppLeaving, AppLeavingAfterClick));
    }

    private const int AppLeavingAfterClick = 20;

    /// <summary>
    /// Looked up at each read and empty while the Firebase front cannot be resolved, so events go
    /// out without an id instead of failing.
    /// </summary>
    private static string FirebaseInstanceId => Kernel.ResolveDirty<FireBaseController>()?.FirebaseInstanceId ?? "";

    /// <summary>An adapter event through the front's ad-parameter hook, with its step number and format.</summary>
    private static void PostAdmob(string eventName, int step, AdTypeLog format, params LogParameter[] parameters)
    {
        // The parameters are copied to a list because the front may hand back a different one.
        // Without a front the event is still logged with the caller's parameters alone.
        var list = new List<LogParameter>(parameters);
        var front = Kernel.ResolveDirty<FireBaseController>();
        if (front != null) list = front.GetAdmobParameter((AdTypeLogStep)step, list, format);
        FireBaseController.LogEvent(eventName, list);
    }

    private static LogParameter ErrorCode(AdError error) => new("error_code", error.Code, 0);

    private static LogParameter Source(IFullScreenAd ad) => new("ad_source", ad.GetResponseInfo()?.MediationAdapterClassName ?? "", 0);

    private static LogParameter[] OpenFail(IFullScreenAd ad, AdError error)
    {
        var info = ad.GetResponseInfo();
        return
        [
            new LogParameter("ad_source", info?.MediationAdapterClassName ?? "", 0),
            new LogParameter("ad_response_id", info?.ResponseId ?? "", 1),
            new LogParameter("error_code", error.Code, 2),
        ];
    }

    /// <summary>2 to the power of the counter clamped to 3..<paramref name="maxPower"/>, in seconds.</summary>
    internal static float RetryDelay(int attempt, int maxPower) => MathF.Pow(2, Math.Clamp(attempt, 3, maxPower));

    /// <summary>Keeps a loaded ad (SDK thread) unless a newer request of its slot was made meanwhile.</summary>
    private bool Keep<T>(ref T? slot, T ad, int request, ref int current) where T : class, IFullScreenAd
    {
        // The number arrives by ref, so it is read inside the lock and not when the call is made.
        // Comparing and storing under the lock that also covers the increments rules out a new
        // request between the two. A refused ad is destroyed after the lock is released.
        lock (_gate)
        {
            if (request == current)
            {
                slot = ad;
                return true;
            }
        }
        DestroyQuietly(ad);
        return false;
    }

    // An ad on screen is never replaced: destroyed there, it would never close, and the flags it set would stay.
    private bool KeepsShowing(AdsState state, string format)
    {
        if (state != AdsState.Showing) return false;
        Detail("AdsInstanceAdmob: " + format + " on screen; the next one loads after its close", LogType.Ads);
        return true;
    }

    /// <summary>Whether a request is still its slot's newest (SDK thread): a dropped one's late answer reports nothing.</summary>
    private bool IsCurrent(int request, ref int current)
    {
        // Passed by ref for the same reason as in Keep: the current value has to be read under the
        // lock.
        lock (_gate) return request == current;
    }

    private static void Forget<T>(ref T? slot) where T : class, IFullScreenAd
    {
        // The caller must hold _gate. The slot is emptied before the ad is destroyed, so anything
        // that runs during Destroy already finds it empty; an empty slot is fine.
        var ad = slot;
        slot = null;
        if (ad != null) DestroyQuietly(ad);
    }

    private static void DestroyQuietly(IFullScreenAd ad)
    {
        // An exception is logged and goes no further, because callers still have to set the state
        // and schedule the next load after this.
        try { ad.Destroy(); }
        catch (Exception e) { Log.Exception(e, "ad Destroy"); }
    }

    private static void Load(Action load)
    {
        // An exception from the SDK call is logged here instead of ending the coroutine or
        // callback that made the request.
        try { load(); }
        catch (Exception e) { Log.Exception(e, "ad load"); }
    }

    private void OnMain(Action action) => Sdk.ExecuteInUpdate(action);

    private static void Dbg(string line, LogType kind)
    {
        // Lower levels print more: lines appear at level 0 or below, and any positive level
        // silences them.
        if (TestingSettings.DebugLevel <= 0) UIDebugLog.Log(line, kind);
    }

    private void Detail(string line, LogType kind)
    {
        // Needs logFail on top of the level check in Dbg, so these detail lines can be switched
        // off separately.
        if (logFail) Dbg(line, kind);
    }
}
