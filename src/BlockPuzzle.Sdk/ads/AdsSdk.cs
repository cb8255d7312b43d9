/*
 * Holds the ad SDK for each game and supplies a do-nothing one until a real one is set. Reads and
 * writes of MobileAds go through the current game's Shared slot, while Use fills the slot of a
 * named engine. The do-nothing SDK answers full-screen load requests with an error, and its
 * banners stay silent and zero pixels high. It leaves ServingMode to the interface's default,
 * null.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// Where the AdMob adapter finds the outside ad SDK. The composition root sets it; until then the
/// SDK is absent: it never finishes initialising, so no ad is ever requested.
/// </summary>
public static class AdsSdk
{
    /// <summary>Each game's own SDK.</summary>
    private sealed class Shared
    {
        public IMobileAds MobileAds = new AbsentMobileAds();
    }

    public static IMobileAds MobileAds
    {
        // The volatile read pairs with the volatile writes below, so a thread that sees a newly
        // set SDK also sees it fully constructed.
        get => Volatile.Read(ref PerGame<Shared>.Current.MobileAds);
        // Setting null puts a fresh absent SDK in the slot, so IsAbsent becomes true again.
        set => Volatile.Write(ref PerGame<Shared>.Current.MobileAds, value ?? new AbsentMobileAds());
    }

    /// <summary>Hands <paramref name="ads"/> to the game of <paramref name="engine"/> (the composition root does).</summary>
    public static void Use(GameEngine engine, IMobileAds ads) => Volatile.Write(ref PerGame<Shared>.Of(engine).MobileAds, ads);

    /// <summary>
    /// Tests the type, not a particular instance, because each slot can hold its own absent SDK.
    /// </summary>
    public static bool IsAbsent => MobileAds is AbsentMobileAds;

    public static void ResetStatics() => PerGame<Shared>.Forget();

    private sealed class AbsentMobileAds : IMobileAds
    {
        private static readonly AdSize Banner = new(320, 50);

        public AdSize MediumRectangle { get; } = new(300, 250);

        public void SetRequestConfiguration(RequestConfiguration configuration) { }

        /// <summary>
        /// Only logs: onComplete is not called, so work that waits for it does not start.
        /// </summary>
        public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete) =>
            Log.Debug("No ad network in this run: ads stay off");

        /// <summary>
        /// The callback runs before this method returns, on the caller's thread, with a null ad and
        /// an error.
        /// </summary>
        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded) =>
            onLoaded(null, new LoadAdError(LoadAdError.InternalError, "No ad network."));

        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
            onLoaded(null, new LoadAdError(LoadAdError.InternalError, "No ad network."));

        public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<IFullScreenAd?, LoadAdError?> onLoaded) =>
            onLoaded(null, new LoadAdError(LoadAdError.InternalError, "No ad network."));

        public AdSize GetAnchoredAdaptiveBannerSizeAtFullWidth() => Banner;

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new AbsentBanner();

        public void OpenAdInspector(Action<AdError?> onClosed) => onClosed(new AdError(0, "No ad network."));

        /// <summary>
        /// Still queues the action, so work passed here is not dropped when ads are absent.
        /// </summary>
        public void ExecuteInUpdate(Action action)
        {
            RunningGame.Post(action);
        }
    }

    private sealed class AbsentBanner : IBannerView
    {
        /// <summary>
        /// Raises neither the loaded nor the failed event.
        /// </summary>
        public void LoadAd(AdRequest request) { }
        public void Hide() { }
        public void Show() { }
        public void Destroy() { }
        public float GetHeightInPixels() => 0;
        public ResponseInfo? GetResponseInfo() => null;
        /// <summary>
        /// The empty accessors discard handlers, so subscribing keeps no reference to the
        /// subscriber.
        /// </summary>
        public event Action? OnBannerAdLoaded { add { } remove { } }
        public event Action<LoadAdError>? OnBannerAdLoadFailed { add { } remove { } }
        public event Action? OnAdFullScreenContentOpened { add { } remove { } }
        public event Action? OnAdFullScreenContentClosed { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }
        public event Action<AdValue>? OnAdPaid { add { } remove { } }
    }
}
