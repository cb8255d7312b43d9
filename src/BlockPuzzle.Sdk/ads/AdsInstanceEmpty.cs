namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// An adapter whose network is not part of this app: every operation does nothing, every query
/// of what is ready or on screen answers false, and it never reports ready, so the manager
/// never counts it.
/// </summary>
public abstract class AdsInstanceEmpty : AdsInstance
{
    public override bool ShowVideoAds() => false;
    public override void LoadVideoAds() { }
    public override bool IsVideoAdsReady() => false;
    public override bool IsInterstitialReady() => false;
    public override bool ShowInterstitial(bool isOnFocus) => false;
    public override void CheckShowBanner() { }
    public override bool BannerIsShowing() => false;
    public override bool IntersIsShowing() => false;
    public override bool VideoIsShowing() => false;
    public override void DestroyBanner() { }
    public override bool IsInitialized() => true;
    public override void HideBanner() { }
    public override void ShowBanner() { }
    public override void HideNativeBanner() { }
    public override void ShowNativeBanner() { }
    public override bool IsNativeReady() => false;
    public override void RequestNewAds() { }
    public override void ShowDebugger() { }
}
