/*
 * Stands for one banner view and records loads, visibility and destruction. LoadAd only counts the
 * request; the test decides the outcome by calling Loaded or Fail, whose handlers have finished on
 * another thread by the time the call returns.
 */
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Testing.Fakes.Ads;

/// <summary>A banner view of the fake SDK; its events arrive on an SDK thread.</summary>
public sealed class FakeBanner : IBannerView
{
    public FakeBanner(string unitId, AdSize size)
    {
        UnitId = unitId;
        Size = size;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    /// <summary>
    /// A new banner starts out visible, so code that wants it hidden must call Hide.
    /// </summary>
    public bool Visible { get; private set; } = true;
    public bool Destroyed { get; private set; }
    public int LoadsAsked { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request) => LoadsAsked++;
    public void Hide() => Visible = false;
    public void Show() => Visible = true;
    public void Destroy() => Destroyed = true;
    /// <summary>
    /// Acts as a screen with two pixels per unit: a height of 56 gives 112.
    /// </summary>
    public float GetHeightInPixels() => Size.Height * 2;
    public ResponseInfo? GetResponseInfo() => new("banner-resp", "com.google.ads.mediation.admob.AdMobAdapter");

    public void Loaded() => FakeMobileAds.OnSdkThread(() => OnBannerAdLoaded?.Invoke());
    public void Fail() => FakeMobileAds.OnSdkThread(() => OnBannerAdLoadFailed?.Invoke(new LoadAdError(LoadAdError.NoFill, "No fill.")));
    public void Open() => FakeMobileAds.OnSdkThread(() => OnAdFullScreenContentOpened?.Invoke());
    public void Close() => FakeMobileAds.OnSdkThread(() => OnAdFullScreenContentClosed?.Invoke());
    public void Click() => FakeMobileAds.OnSdkThread(() => OnAdClicked?.Invoke());
    /// <summary>
    /// Reports an estimated amount in millionths of a dollar, where the full-screen fake reports a
    /// precise one.
    /// </summary>
    public void Pay(long micros) => FakeMobileAds.OnSdkThread(() => OnAdPaid?.Invoke(new AdValue(micros, AdValuePrecision.Estimated, "USD")));
}
