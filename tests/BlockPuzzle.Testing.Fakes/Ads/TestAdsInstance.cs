using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Testing.Fakes.Ads;

/// <summary>
/// Stands for a network that has ads loaded: it reports ready (initialised and consent-ready) as soon
/// as the manager sets it up, answers from switches the test sets, and records what it was asked.
/// </summary>
public sealed class TestAdsInstance : AdsInstance
{
    public bool interstitialReady = true;
    public bool videoReady = true;
    public bool nativeReady;
    public bool remoteActive;
    public bool reportConsentReady = true;

    /// <summary>Whether a show puts an ad on screen (false: the ad was gone when asked).</summary>
    public bool showSucceeds = true;

    /// <summary>Whether a shown ad reports itself opened at once (false: the test reports it).</summary>
    public bool opensAtOnce = true;

    public int interstitialsShown;
    public int interstitialsShownOnFocus;
    public int videosShown;
    public int adsRequestedAgain;
    public int bannerChecks;
    public int bannersDestroyed;
    public int gdprRequests;
    public readonly List<string> bannerCalls = new();

    public override void SetupAction(int index, IntAction onInitialized, BooleanAction onVideoAdsLoaded,
        BaseAction onVideoAdsRewarded, BooleanAction bannerShowed, bool bannerShow)
    {
        base.SetupAction(index, onInitialized, onVideoAdsLoaded, onVideoAdsRewarded, bannerShowed, bannerShow);
        Initialized = true;
        ConsentReady = reportConsentReady;
        CheckInitialized();
    }

    /// <summary>The network reports that the user earned the reward.</summary>
    public void EarnReward() => VideoRewarded.Action?.Invoke();

    public override bool ShowVideoAds()
    {
        videosShown++;
        if (showSucceeds && opensAtOnce) Step(Talvo.AdTypeLog.rewarded_video, FullScreenStep.Opened);
        return showSucceeds;
    }
    public override void LoadVideoAds() { }
    public override bool IsVideoAdsReady() => videoReady;
    public override bool IsInterstitialReady() => interstitialReady;

    public override bool ShowInterstitial(bool isOnFocus)
    {
        interstitialsShown++;
        if (isOnFocus) interstitialsShownOnFocus++;
        if (showSucceeds && opensAtOnce) Step(Talvo.AdTypeLog.interstitial, FullScreenStep.Opened);
        return showSucceeds;
    }

    /// <summary>The network reports what became of the ad it was asked to show.</summary>
    public void Step(Talvo.AdTypeLog format, FullScreenStep step) => FullScreenChanged?.Invoke(format, step);

    public override void CheckShowBanner() => bannerChecks++;
    public override bool BannerIsShowing() => false;
    public override bool IntersIsShowing() => false;
    public override bool VideoIsShowing() => false;
    public override void DestroyBanner() => bannersDestroyed++;
    public override bool IsInitialized() => true;
    public override void HideBanner() => bannerCalls.Add("hide banner");
    public override void ShowBanner() => bannerCalls.Add("show banner");
    public override void HideNativeBanner() => bannerCalls.Add("hide native");
    public override void ShowNativeBanner() => bannerCalls.Add("show native");
    public override bool IsNativeReady() => nativeReady;
    public override bool IsRemoteActive() => remoteActive;
    public override void RequestNewAds() => adsRequestedAgain++;
    public override void ShowDebugger() { }
    public override void LoadGDPR() => gdprRequests++;
}
