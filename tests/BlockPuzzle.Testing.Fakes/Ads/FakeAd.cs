/*
 * Stands for one loaded full-screen ad and records what the code under test does with it. Showing
 * raises no event by itself: the test calls Open, Close, Pay and the like, and each runs its
 * handlers through FakeMobileAds.OnSdkThread and returns when they are done.
 */
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Testing.Fakes.Ads;

/// <summary>A full-screen ad the fake SDK filled; its events arrive on an SDK thread.</summary>
public sealed class FakeAd : IRewardedAd
{
    public FakeAd(string unitId, ResponseInfo info)
    {
        UnitId = unitId;
        Info = info;
    }

    public string UnitId { get; }
    public ResponseInfo Info { get; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public Action<Reward>? RewardCallback { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// An ad can be shown once; after Show or Destroy this stays false.
    /// </summary>
    public bool CanShowAd() => !Shown && !Destroyed;
    public void Show() => Shown = true;

    public void Show(Action<Reward> onUserEarnedReward)
    {
        Shown = true;
        RewardCallback = onUserEarnedReward;
    }

    public void Destroy() => Destroyed = true;
    public ResponseInfo? GetResponseInfo() => Info;

    public void Open() => FakeMobileAds.OnSdkThread(() => OnAdFullScreenContentOpened?.Invoke());
    public void Close() => FakeMobileAds.OnSdkThread(() => OnAdFullScreenContentClosed?.Invoke());
    /// <summary>
    /// The error is fixed and does not depend on Shown.
    /// </summary>
    public void FailToShow() => FakeMobileAds.OnSdkThread(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "The ad has already been shown.")));
    public void Click() => FakeMobileAds.OnSdkThread(() => OnAdClicked?.Invoke());
    /// <summary>
    /// The amount is in millionths: 5,000 means 0.005 USD.
    /// </summary>
    public void Pay(long micros) => FakeMobileAds.OnSdkThread(() => OnAdPaid?.Invoke(new AdValue(micros, AdValuePrecision.Precise, "USD")));
    /// <summary>
    /// Does nothing until Show was called with a callback.
    /// </summary>
    public void Reward() => FakeMobileAds.OnSdkThread(() => RewardCallback?.Invoke(new Reward("coins", 1)));
}
