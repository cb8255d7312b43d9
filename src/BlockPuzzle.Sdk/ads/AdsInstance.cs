using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using Talvo;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// Base of an ad-network adapter: a component beside <see cref="AdsManager"/> on the service
/// layer's object. The manager picks the active adapters at start, hands each its index and the
/// manager's callbacks through <see cref="SetupAction"/>, and from then on only calls these
/// operations. Readiness queries answer from the adapter's own state and never start a request;
/// the show calls do nothing while nothing is loaded.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "showBanner and ShowBanner are both the system's names.")]
[SuppressMessage("Naming", "CA1707", Justification = "LoadGDPR is the system's name.")]
public abstract class AdsInstance : Component
{
    /// <summary>Load state of one ad slot.</summary>
    public enum AdsState
    {
        NotStart,
        Requesting,
        Failed,
        Loaded,
        Showing,
        Closed,
        Hidden,
    }

    /// <summary>What became of a full-screen ad the manager asked to show.</summary>
    public enum FullScreenStep
    {
        Opened,
        FailedToShow,
        Closed,
    }

    public bool testAds;

    // Own holders until set-up replaces them with the manager's.
    public IntAction InitializedEvent = new();
    public BaseAction VideoRewarded = new();
    public BooleanAction OnBannerShow = new();
    public BooleanAction VideoLoaded = new();

    /// <summary>
    /// The manager hears here, on the main thread, when a full-screen ad it showed opened, failed to show
    /// or closed (format <see cref="AdTypeLog.interstitial"/>, <see cref="AdTypeLog.app_open"/> or
    /// <see cref="AdTypeLog.rewarded_video"/>): a show counts only once the ad is on screen.
    /// </summary>
    public Action<AdTypeLog, FullScreenStep>? FullScreenChanged;

    /// <summary>Whether banners may be requested (the opposite of no-ads).</summary>
    public bool showBanner = true;

    /// <summary>The adapter the manager falls back to when several compete.</summary>
    public bool isDefault = true;

    protected int _index;

    /// <summary>The native banner, not the standard one, is the visible banner.</summary>
    public bool isNative;

    public int Index => _index;

    public virtual bool LoadNative => RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.load_native_ads);

    /// <summary>Consent for this network is settled.</summary>
    public virtual bool ConsentReady { get; set; }

    /// <summary>The adapter finished its start-up step.</summary>
    public virtual bool Initialized { get; set; }

    /// <summary>Takes the manager's callbacks. Adapters that override it run this first, then start their network.</summary>
    public virtual void SetupAction(int index, IntAction onInitialized, BooleanAction onVideoAdsLoaded,
        BaseAction onVideoAdsRewarded, BooleanAction bannerShowed, bool bannerShow)
    {
        InitializedEvent = onInitialized;
        VideoLoaded = onVideoAdsLoaded;
        VideoRewarded = onVideoAdsRewarded;
        OnBannerShow = bannerShowed;
        showBanner = bannerShow;
        _index = index;
    }

    /// <summary>Runs this network's consent request.</summary>
    public virtual void LoadGDPR() { }

    public virtual void OnTrackingYes(bool value) { }

    /// <summary>Replaces the unit ids by the network's test ids.</summary>
    public virtual void FillTestAdsId() { }

    public virtual void EnableTestAds() => testAds = true;

    /// <summary>Logs the unit ids.</summary>
    public virtual void ShowId() { }

    /// <summary>Shows the loaded rewarded ad; true when one was put on screen.</summary>
    public abstract bool ShowVideoAds();
    public abstract void LoadVideoAds();
    public abstract bool IsVideoAdsReady();
    public abstract bool IsInterstitialReady();

    /// <summary>An interstitial can be shown now for this kind of request (a return to the app may use other formats).</summary>
    public virtual bool IsInterstitialReady(bool isOnFocus) => IsInterstitialReady();

    /// <summary>
    /// Shows the loaded interstitial; <paramref name="isOnFocus"/> when the player is returning to the app.
    /// True when an ad was put on screen.
    /// </summary>
    public abstract bool ShowInterstitial(bool isOnFocus);

    /// <summary>Requests the banners whose slots are idle.</summary>
    public abstract void CheckShowBanner();

    public abstract bool BannerIsShowing();
    public abstract bool IntersIsShowing();
    public abstract bool VideoIsShowing();
    public abstract void DestroyBanner();
    public abstract bool IsInitialized();
    public abstract void HideBanner();
    public abstract void ShowBanner();
    public abstract void HideNativeBanner();
    public abstract void ShowNativeBanner();

    /// <summary>A native banner is loaded, visible or hidden.</summary>
    public abstract bool IsNativeReady();

    /// <summary>Remote configuration selects this network.</summary>
    public abstract bool IsRemoteActive();

    public virtual void HideNative() => HideNativeBanner();

    /// <summary>The pixels at the bottom of the screen the banner on screen takes (the native one when switched in); 0 when none shows.</summary>
    public virtual float BannerRoomPixels() => 0;

    /// <summary>Switches the visible banner between standard and native; false when nothing changed.</summary>
    public virtual bool SwitchNativeBanner(bool toNative)
    {
        if (toNative == isNative) return false;
        if (toNative)
        {
            if (!IsNativeReady()) return false;
            HideBanner();
            ShowNativeBanner();
            isNative = true;
        }
        else
        {
            isNative = false;
            HideNativeBanner();
            ShowBanner();
        }
        return true;
    }

    /// <summary>Drops every loaded ad and requests all formats again.</summary>
    public abstract void RequestNewAds();

    /// <summary>Opens the network's debugging tool.</summary>
    public abstract void ShowDebugger();

    /// <summary>Reports this adapter ready to the manager once it is both initialised and consent-ready.</summary>
    public void CheckInitialized()
    {
        if (Initialized && ConsentReady) InitializedEvent.Action?.Invoke(_index);
    }

    /// <summary>The last <paramref name="tailLength"/> characters, or empty when the text is shorter (for logging unit ids).</summary>
    public static string GetLast(string? source, int tailLength)
    {
        if (string.IsNullOrEmpty(source) || tailLength < 0 || source.Length < tailLength) return "";
        return source[^tailLength..];
    }
}
