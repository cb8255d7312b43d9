/*
 * Each banner slot is a small state machine: a request moves it to Requesting, and the view's
 * events move it on to Loaded or Failed. Showing and hiding only toggle between Loaded and Hidden.
 * CheckShowBanner starts requests for idle slots; after a failure or a closed click-through page,
 * a coroutine asks again by itself. Handlers compare the view that raised an event with the one
 * the slot holds now, so late events of a replaced view leave the slot's state alone. The slots
 * keep separate states, views and counters, but share the manager's flags and the OnBannerShow
 * callback.
 */
using System.Collections;
using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// The two banner slots: the anchored adaptive banner across the bottom, and the medium-rectangle
/// native banner that is loaded hidden and swapped in by the manager. Their retries wait game time
/// and their counters only grow.
/// </summary>
public partial class AdsInstanceAdmob
{
    /// <summary>
    /// The view the slot owns, or null when it has none. Event handlers compare against this
    /// reference, so replacing or clearing it also cuts the old view off from the slot's state.
    /// </summary>
    private IBannerView? _bannerView;
    private IBannerView? _nativeBannerView;
    /// <summary>
    /// Adapter class name from the last load that carried response info. A later load without info
    /// leaves it unchanged, whereas the native slot's name falls back to empty.
    /// </summary>
    public string bannerAdapter = "";
    public string nativeBannerAdapter = "";
    private AdSize? _adaptiveSize;
    /// <summary>
    /// Loaded means on screen and Hidden means loaded but out of sight. BannerIsShowing and
    /// BannerRoomPixels depend on that difference.
    /// </summary>
    private AdsState _bannerState;
    private string _lastBanner = "";
    private int _retryBannerAttempt;
    private AdsState _nativeBannerState;
    private int _retryNativeBannerAttempt;

    // The standard banner's click-through is open: its view stays until the close, which clears BannerOpened.
    private bool _bannerContentOpen;

    /// <summary>
    /// Count of requests that passed every refusal in RequestBanner. A waiting retry compares it
    /// before and after its wait to learn whether another request went out meanwhile.
    /// </summary>
    private int _bannerRequests;
    private int _nativeRequests;

    private readonly WaitForSeconds _bannerShowDelay = new(0.1f);

    public AdsState BannerState => _bannerState;
    public AdsState NativeBannerState => _nativeBannerState;
    public int RetryBannerAttempt => _retryBannerAttempt;
    public int RetryNativeBannerAttempt => _retryNativeBannerAttempt;

    public override void CheckShowBanner()
    {
        // Only idle states lead to a request. A slot that is Requesting, Loaded or Hidden is left
        // alone, so calling this repeatedly does not replace a good banner.
        if (_bannerState is AdsState.NotStart or AdsState.Failed or AdsState.Closed) RequestBanner();
        CheckShowNativeBanner();
    }

    public void CheckShowNativeBanner()
    {
        if (_nativeBannerState is AdsState.NotStart or AdsState.Failed or AdsState.Closed) RequestNativeBanner();
    }

    public override void HideBanner()
    {
        // Listeners hear false even when nothing is loaded, because the state check comes after
        // the call. A banner still loading is not marked Hidden, so its load handler will announce
        // it as shown.
        OnBannerShow.Action?.Invoke(false);
        if (_bannerState != AdsState.Loaded) return;
        _bannerView?.Hide();
        _bannerState = AdsState.Hidden;
    }

    public override void ShowBanner()
    {
        // Only a Hidden banner can be brought back. One still being requested announces itself
        // from HandleBannerAdLoaded when it arrives.
        if (_bannerState != AdsState.Hidden)
        {
            OnBannerShow.Action?.Invoke(false);
            return;
        }
        OnBannerShow.Action?.Invoke(true);
        _bannerView?.Show();
        _bannerState = AdsState.Loaded;
    }

    public override bool BannerIsShowing()
    {
        UIDebugLog.Log(_bannerState.ToString(), LogType.Ads);
        return _bannerState == AdsState.Loaded;
    }

    public override void DestroyBanner()
    {
        // NotStart is an idle state, so the next CheckShowBanner may request a new banner straight
        // away.
        _bannerState = AdsState.NotStart;
        OnBannerShow.Action?.Invoke(false);
        DestroyBannerView();
    }

    public override float BannerRoomPixels()
    {
        // The native height counts only while that banner is switched in and visible. Otherwise
        // the standard slot decides; after a switch to native that slot is normally Hidden and
        // gives 0.
        if (isNative && _nativeBannerState == AdsState.Loaded && _nativeBannerView != null) return _nativeBannerView.GetHeightInPixels();
        if (_bannerState != AdsState.Loaded) return 0;
        // The view's height as drawn now: a window resized since the load draws it at another density.
        return _bannerView?.GetHeightInPixels() ?? (_managerShared ??= AdsManager.SharedOf(engine)).BannerHeight;
    }

    // The manager's set of this game, looked up once: the layout asks for the banner's room every frame.
    private AdsManager.Shared? _managerShared;

    /// <summary>
    /// SwitchNativeBanner refuses to go native unless this is true. Hidden is the usual answer,
    /// since a native ad that loads while the standard banner is in use is hidden at once.
    /// </summary>
    public override bool IsNativeReady() => _nativeBannerState is AdsState.Loaded or AdsState.Hidden;

    public override void HideNativeBanner()
    {
        // Unlike HideBanner, this raises no OnBannerShow event, so preloading a native ad in the
        // background does not tell listeners that the banner went away.
        if (_nativeBannerState != AdsState.Loaded) return;
        _nativeBannerView?.Hide();
        _nativeBannerState = AdsState.Hidden;
    }

    public override void ShowNativeBanner()
    {
        if (_nativeBannerState != AdsState.Hidden) return;
        _nativeBannerView?.Show();
        _nativeBannerState = AdsState.Loaded;
    }

    public void DestroyNativeBanner()
    {
        _nativeBannerState = AdsState.NotStart;
        OnBannerShow.Action?.Invoke(false);
        DestroyNativeBannerView();
    }

    // Scheduled banner requests wait game time.

    // A request made meanwhile that already filled the slot (the game's banner check at the start of a game)
    // makes a scheduled one moot: asking again would replace a fresh banner and pay its impression twice.
    private IEnumerator IeRequestBanner(float seconds)
    {
        Dbg("IeRequestBanner", LogType.Ads);
        // Remembered before the wait. Say it is 3 here: if it is 4 afterwards and the slot is
        // Loaded or Hidden, the newer request filled the slot and this one stops. If the newer
        // request is still loading, the coroutine goes on, and RequestBanner returns at its
        // Requesting check.
        var requests = _bannerRequests;
        yield return new WaitForSeconds(seconds);
        if (requests != _bannerRequests && _bannerState is AdsState.Loaded or AdsState.Hidden) yield break;
        RequestBanner();
    }

    private IEnumerator IeRequestNativeBanner(float seconds)
    {
        Dbg("IeRequestNativeBanner", LogType.Ads);
        var requests = _nativeRequests;
        yield return new WaitForSeconds(seconds);
        if (requests != _nativeRequests && _nativeBannerState is AdsState.Loaded or AdsState.Hidden) yield break;
        RequestNativeBanner();
    }

    // Standard banner.

    public void RequestBanner()
    {
        // The refusals below differ in what they leave behind. A missing id or the remote switch
        // marks the slot Failed without a retry, missing internet or consent goes through the
        // failure handler and schedules one, and the no-ads checks return with the state
        // untouched.
        var id = BannerId;
        if (string.IsNullOrEmpty(id))
        {
            _bannerState = AdsState.Failed;
            Dbg("RequestBanner Fail BannerId null", LogType.Ads);
            return;
        }
        if (RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.no_banner))
        {
            _bannerState = AdsState.Failed;
            Dbg("RequestBanner Fail RemoteConfigKey.no_banner", LogType.Ads);
            return;
        }
        if (!Kernel.IsInternetConnection(engine))
        {
            Detail("AdsInstanceAdmob: RequestBanner failed no Internet", LogType.Service);
            // A null error marks a failure that no ad request caused. The handler still drops the
            // current view and schedules a retry, but no load-fail event is posted, since that is
            // done only in the view's own failure event.
            HandleBannerFailedToLoad(id, null);
            return;
        }
        if (!ConsentReady)
        {
            Detail("AdsInstanceAdmob: Consent is not set", LogType.Service);
            HandleBannerFailedToLoad(id, null);
            return;
        }
        if (AdsManager.NoAds)
        {
            Dbg("Banner not show NoAds", LogType.Ads);
            return;
        }
        if (AdsManager.NotShowBanner)
        {
            Dbg("Banner not show NotShowBanner", LogType.Ads);
            return;
        }
        if (!showBanner)
        {
            // Back to idle rather than Failed, with no retry: a later CheckShowBanner can request
            // again once showBanner is true.
            _bannerState = AdsState.NotStart;
            return;
        }
        // KeepsBannerOpen comes last, so its log line is written only when a request would
        // otherwise have gone out.
        if (_bannerState == AdsState.Requesting || !Initialized || KeepsBannerOpen()) return;

        var tail = GetLast(id, 6);
        Detail("AdsInstanceAdmob: RequestBanner" + tail, LogType.Ads);
        // The old view goes before the new one is created, so the slot never holds two and late
        // events of the old one no longer match _bannerView.
        DestroyBannerView();
        try
        {
            // Measured again for each request, so a new banner fits the width at that moment.
            _adaptiveSize = Sdk.GetAnchoredAdaptiveBannerSizeAtFullWidth();
            var view = Sdk.CreateBannerView(id, _adaptiveSize, AdPosition.Bottom);
            // Handlers are attached and the field is set before LoadAd. A load event that came
            // back at once would otherwise find no handler, or fail the reference check and be
            // dropped.
            SubscribeBanner(view, id);
            _bannerView = view;
            view.LoadAd(new AdRequest());
        }
        catch (Exception e)
        {
            Log.Exception(e, "banner request");
        }
        // State and counter change only past all the refusals. A refused request therefore does
        // not make a waiting retry believe that the slot was filled.
        _bannerState = AdsState.Requesting;
        _bannerRequests++;
        PostAdmob("admob_ad_request", 3, AdTypeLog.banner, new LogParameter(ParameterEnum.ad_id, tail, 0));
    }

    private void SubscribeBanner(IBannerView view, string id)
    {
        view.OnBannerAdLoaded += () => OnMain(() =>
        {
            if (ReferenceEquals(view, _bannerView)) HandleBannerAdLoaded(view, id);
        });
        view.OnBannerAdLoadFailed += error =>
        {
            OnMain(() =>
            {
                // A late failure of a replaced view must not destroy its successor or schedule
                // another retry.
                if (!ReferenceEquals(view, _bannerView)) return;
                HandleBannerFailedToLoad(id, error);
                PostAdmob("admob_ad_load_fail", 5, AdTypeLog.banner, ErrorCode(error));
            });
        };
        view.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            // Only the current view sets the slot's own flag, while the manager's BannerOpened is
            // set for a replaced view as well.
            if (ReferenceEquals(view, _bannerView)) _bannerContentOpen = true;
            AdsManager.BannerOpened = true;
            StartCoroutine(BannerShowLater(false));
            Detail("HandleBannerAdOpened event received", LogType.Ads);
        });
        view.OnAdFullScreenContentClosed += () =>
        {
            // Posted before the block below can destroy the view, because BannerSource reads the
            // response info from it.
            PostAdmob("admob_ad_close", 12, AdTypeLog.banner, BannerSource(view));
            OnMain(() =>
            {
                if (ReferenceEquals(view, _bannerView))
                {
                    // Cleared before DestroyBanner: DestroyBannerView would otherwise take the
                    // page for still open and start a second ClearBannerOpened.
                    _bannerContentOpen = false;
                    DestroyBanner();
                }
                // DestroyBanner has just set the slot to NotStart, so after half a second this
                // request finds it idle, unless another request came first.
                StartCoroutine(IeRequestBanner(0.5f));
                StartCoroutine(BannerShowLater(false));
                Detail("HandleBannerAdClosed event received", LogType.Ads);
                StartCoroutine(ClearBannerOpened());
            });
        };
        view.OnAdClicked += () => Clicked(AdTypeLog.banner, "banner", leavesApp: false);
        // The adapter name is passed as a function, so it is read when asked for and not when the
        // handlers are attached, at which point this view has not loaded yet.
        view.OnAdPaid += value => Paid(value, AdTypeLog.banner, () => bannerAdapter, view.GetResponseInfo());
    }

    private void HandleBannerAdLoaded(IBannerView view, string id)
    {
        _bannerState = AdsState.Loaded;
        // Logged only when the unit id differs from the last one loaded, so refreshes of the same
        // unit do not repeat the line.
        if (!string.Equals(_lastBanner, id, StringComparison.Ordinal))
        {
            _lastBanner = id;
            Dbg("HandleBannerAdLoaded=" + GetLast(id, 6), LogType.Ads);
        }
        OnBannerShow.Action?.Invoke(true);
        // Without response info the banner still counts as loaded and shown, but the stored height
        // and adapter name keep their earlier values and no success event is posted.
        if (view.GetResponseInfo() is not { } info) return;
        AdsManager.BannerHeight = view.GetHeightInPixels();
        bannerAdapter = info.MediationAdapterClassName;
        try
        {
            PostAdmob("admob_ad_load_success", 4, AdTypeLog.banner,
                new LogParameter("ad_source", info.MediationAdapterClassName, 0), new LogParameter("ad_response_id", info.ResponseId, 1));
        }
        catch (Exception e)
        {
            FireBaseController.LogCrashException(e);
        }
    }

    private void HandleBannerFailedToLoad(string id, LoadAdError? error)
    {
        _bannerState = AdsState.Failed;
        StartCoroutine(BannerShowLater(false));
        // Raised before the delay is computed, so the first failure asks for the delay of attempt
        // 1, not 0.
        _retryBannerAttempt++;
        var delay = RetryDelay(_retryBannerAttempt, 7);
        DestroyBannerView();
        _bannerRetry = StartCoroutine(IeRequestBanner(delay));
        Detail("HandleBannerAdFailedToLoad (" + GetLast(id, 6) + ")  event received with message: " + (error?.Message ?? "adError=null"), LogType.Ads);
        Detail(string.Format(CultureInfo.InvariantCulture, "Reload Banner in {0} seconds", delay), LogType.Ads);
    }

    /// <summary>
    /// While the player is on the page a banner click opened, a new request would destroy the view
    /// whose close event is still awaited. The request is simply dropped, as the close handler
    /// schedules the next one.
    /// </summary>
    private bool KeepsBannerOpen()
    {
        if (!_bannerContentOpen || _bannerView == null) return false;
        Detail("AdsInstanceAdmob: Banner page open; the next one loads after its close", LogType.Ads);
        return true;
    }

    /// <summary>
    /// The value is fixed when the coroutine starts; the slot's state is not looked at again after
    /// the 0.1 second wait.
    /// </summary>
    private IEnumerator BannerShowLater(bool value)
    {
        yield return _bannerShowDelay;
        OnBannerShow.Action?.Invoke(value);
    }

    /// <summary>
    /// BannerOpened stays true for five more seconds after the page closes or its view is
    /// destroyed.
    /// </summary>
    private IEnumerator ClearBannerOpened()
    {
        yield return new WaitForSeconds(5f);
        AdsManager.BannerOpened = false;
    }

    private void DestroyBannerView()
    {
        // The field is cleared before Destroy is called, so an event raised during the destruction
        // no longer matches the slot.
        var view = _bannerView;
        _bannerView = null;
        DestroyQuietly(view);
        if (!_bannerContentOpen) return;
        // Destroyed with its page open (no-ads, a dropped banner): no close will come to clear the flag.
        _bannerContentOpen = false;
        StartCoroutine(ClearBannerOpened());
    }

    // Native banner.

    public void RequestNativeBanner()
    {
        var id = NativeBannerId;
        if (string.IsNullOrEmpty(id))
        {
            // Left idle rather than Failed, and no retry is scheduled. CheckShowNativeBanner
            // treats both states alike and will ask again.
            _nativeBannerState = AdsState.NotStart;
            Dbg("RequestNativeBanner Fail NativeBannerId null", LogType.Ads);
            return;
        }
        // With native ads switched off the slot's state stays as it was and no retry is scheduled.
        if (!LoadNative) return;
        if (!Kernel.IsInternetConnection(engine))
        {
            Detail("AdsInstanceAdmob: RequestNativeBanner failed no Internet", LogType.Service);
            HandleNativeBannerFailedToLoad(id, null);
            return;
        }
        if (!ConsentReady)
        {
            Detail("AdsInstanceAdmob: Consent is not set", LogType.Service);
            HandleNativeBannerFailedToLoad(id, null);
            return;
        }
        if (AdsManager.NoAds)
        {
            Dbg("Banner not show NoAds", LogType.Ads);
            return;
        }
        if (AdsManager.NotShowBanner)
        {
            Dbg("NativeBanner not showNotShowBanner", LogType.Ads);
            return;
        }
        if (!showBanner)
        {
            _nativeBannerState = AdsState.NotStart;
            return;
        }
        if (_nativeBannerState == AdsState.Requesting || !Initialized) return;

        var tail = GetLast(id, 6);
        Detail("AdsInstanceAdmob: RequestNativeBanner" + tail, LogType.Ads);
        DestroyNativeBannerView();
        try
        {
            var view = Sdk.CreateBannerView(id, Sdk.MediumRectangle, AdPosition.Bottom);
            // Hidden from the start unless it is the banner showing: seen while it loads, it would be paid for nothing.
            if (!isNative) view.Hide();
            SubscribeNativeBanner(view, id);
            _nativeBannerView = view;
            view.LoadAd(new AdRequest());
        }
        catch (Exception e)
        {
            Log.Exception(e, "native banner request");
        }
        // As in the standard slot, only a request that passed the refusals counts, which is what
        // IeRequestNativeBanner relies on after its wait.
        _nativeBannerState = AdsState.Requesting;
        _nativeRequests++;
        PostAdmob("admob_ad_request", 3, AdTypeLog.native_banner, new LogParameter(ParameterEnum.ad_id, tail, 0));
    }

    private void SubscribeNativeBanner(IBannerView view, string id)
    {
        view.OnBannerAdLoaded += () => OnMain(() =>
        {
            if (!ReferenceEquals(view, _nativeBannerView)) return;
            // Must be set before HideNativeBanner is called below: that method acts only on a
            // Loaded slot and would otherwise leave the ad visible. A background load thus goes
            // from Requesting through Loaded to Hidden within this handler.
            _nativeBannerState = AdsState.Loaded;
            Dbg("on NativeBanner Load:" + GetLast(id, 6), LogType.Service);
            var info = view.GetResponseInfo();
            nativeBannerAdapter = info?.MediationAdapterClassName ?? "";
            // A new ad in the rectangle that is switched in stays on screen.
            if (!isNative) HideNativeBanner();
            if (info == null) return;
            try
            {
                PostAdmob("admob_ad_load_success", 4, AdTypeLog.native_banner,
                    new LogParameter("ad_source", info.MediationAdapterClassName, 0), new LogParameter("ad_response_id", info.ResponseId, 1));
            }
            catch (Exception e)
            {
                Log.Exception(e, "native banner load success");
            }
        });
        view.OnBannerAdLoadFailed += error => OnMain(() =>
        {
            if (ReferenceEquals(view, _nativeBannerView)) HandleNativeBannerFailedToLoad(id, error);
        });
        view.OnAdFullScreenContentOpened += () => OnMain(() => Detail("HandleNativeBannerAdOpened event received", LogType.Ads));
        view.OnAdFullScreenContentClosed += () =>
        {
            PostAdmob("admob_ad_close", 12, AdTypeLog.native_banner, BannerSource(view));
            OnMain(() =>
            {
                // A replaced view's close leaves the current banner in place, though a new request
                // is scheduled either way.
                if (ReferenceEquals(view, _nativeBannerView)) DestroyNativeBanner();
                StartCoroutine(IeRequestNativeBanner(0.5f));
                Detail("HandleNativeBannerAdClosed event received", LogType.Ads);
            });
        };
        view.OnAdClicked += () => Clicked(AdTypeLog.native, "banner", leavesApp: false);
        view.OnAdPaid += value => Paid(value, AdTypeLog.native_banner, () => nativeBannerAdapter, view.GetResponseInfo());
    }

    private void HandleNativeBannerFailedToLoad(string id, LoadAdError? error)
    {
        _nativeBannerState = AdsState.Failed;
        _retryNativeBannerAttempt++;
        var delay = RetryDelay(_retryNativeBannerAttempt, 7);
        DestroyNativeBannerView();
        _nativeRetry = StartCoroutine(IeRequestNativeBanner(delay));
        Detail("HandleNativeBannerAdFailedToLoad (" + GetLast(id, 6) + ")  event received with message: " + (error?.Message ?? "adError=null"), LogType.Ads);
        Detail(string.Format(CultureInfo.InvariantCulture, "Reload NativeBanner in {0} seconds", delay), LogType.Ads);
        // Posted only for a failure reported by the network. Missing internet or consent arrives
        // here with a null error and is only logged.
        if (error != null) PostAdmob("admob_ad_load_fail", 5, AdTypeLog.native_banner, ErrorCode(error));
    }

    private void DestroyNativeBannerView()
    {
        var view = _nativeBannerView;
        _nativeBannerView = null;
        DestroyQuietly(view);
    }

    /// <summary>
    /// Missing response info gives empty strings, so the close event is still posted with both
    /// parameters.
    /// </summary>
    private static LogParameter[] BannerSource(IBannerView view)
    {
        var info = view.GetResponseInfo();
        return [new LogParameter("ad_response_id", info?.ResponseId ?? "", 0), new LogParameter("ad_source", info?.MediationAdapterClassName ?? "", 1)];
    }

    /// <summary>
    /// A failing Destroy is logged and swallowed, so callers can finish their own steps, such as
    /// scheduling the retry after a failed load.
    /// </summary>
    private static void DestroyQuietly(IBannerView? view)
    {
        if (view == null) return;
        try { view.Destroy(); }
        catch (Exception e) { Log.Exception(e, "banner Destroy"); }
    }
}
