using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// A background behind the standard banner: it follows the banner's visibility and height, so the
/// banner never sits over the game's own artwork. It shows and hides its own object with the
/// background, so it belongs on an object of its own (the background's holder), not on a panel's.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the system's own.")]
[SuppressMessage("Naming", "CA1708", Justification = "addHeight and AddHeight are both the system's names.")]
public sealed class SyncToBanner : KernelLoadedView
{
    public RectTransform? bannerUiBackground;
    public float addHeight;
    public float iosHomeButtonHeight = 100;
    public bool test;

    private AdsManager? _ads;

    public float AddHeight => addHeight;

    protected override void Start()
    {
        SizeBackground();
        base.Start();
    }

    public override void OnKernelLoaded()
    {
        _ads = Kernel.ResolveDirty<AdsManager>(engine);
        SetShown(_ads?.IsBannerShowing() ?? false);
        if (_ads != null) _ads.onBannerShow.Action += OnBannerShow;
    }

    protected override void OnDestroy()
    {
        // _ads stays null if the kernel never loaded, and then there is no handler to remove.
        if (_ads != null) _ads.onBannerShow.Action -= OnBannerShow;
    }

    private void OnBannerShow(bool value)
    {
        UIDebugLog.Log("SyncToBanner: " + value, LogType.Service);
        SetShown(value);
        SizeBackground();
    }

    public void Check()
    {
        SetShown(_ads?.IsBannerShowing() ?? false);
        SizeBackground();
    }

    public bool HaveNotch() => Screen.safeArea.height < Screen.height;

    private void SetShown(bool shown)
    {
        gameObject.SetActive(shown);
        bannerUiBackground?.gameObject.SetActive(shown);
    }

    // The banner's height is in pixels; the background lives in canvas units.
    private void SizeBackground()
    {
        if (bannerUiBackground == null) return;
        Canvas? canvas = null;
        // Walks up from the background itself and stops at the nearest Canvas.
        for (var t = bannerUiBackground.transform; t != null && canvas == null; t = t.parent) canvas = t.gameObject.GetComponent<Canvas>();
        var k = canvas?.scaleFactor ?? 1f;
        // Guards the division below; a scale of 1 treats pixels as canvas units.
        if (k <= 0) k = 1f;
        // addHeight is in pixels too, as it is added before dividing: banner 150, addHeight 30 and
        // scale 1.5 give 120 units. The width is kept.
        bannerUiBackground.sizeDelta = new Vector2(bannerUiBackground.sizeDelta.X, (AdsManager.BannerHeight + addHeight) / k);
    }
}
