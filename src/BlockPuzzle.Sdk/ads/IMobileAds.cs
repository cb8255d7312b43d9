namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// The ad SDK as the AdMob adapter uses it (Google Mobile Ads with its mediation adapters). Load
/// results and ad events arrive on the SDK's own thread; <see cref="ExecuteInUpdate"/> queues work
/// for the main thread's next frame.
/// </summary>
public interface IMobileAds
{
    /// <summary>The devices that get test ads.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the SDK; the callback lists the mediation adapters and their states.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded);

    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded);

    void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded);

    /// <summary>The anchored adaptive banner size for the current orientation at the screen's full width.</summary>
    AdSize GetAnchoredAdaptiveBannerSizeAtFullWidth();

    /// <summary>The fixed medium-rectangle size (300 × 250).</summary>
    AdSize MediumRectangle { get; }

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Opens the ad inspector; the callback gets an error when it closes with one.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);

    /// <summary>Runs the action on the main thread at the next frame update.</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>
    /// How an ad requested now would be served under the consent answer stored now (the network reads
    /// it again at each request); null when the SDK does not say. Main thread.
    /// </summary>
    AdServingMode? ServingMode => null;
}

/// <summary>A loaded interstitial or app-open ad. Its events are raised on the SDK's thread.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    ResponseInfo? GetResponseInfo();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>A loaded rewarded ad: shown with the callback that gets the reward once it is earned.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>A banner view at a fixed position. Its events are raised on the SDK's thread.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Hide();
    void Show();
    void Destroy();
    float GetHeightInPixels();
    ResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}
