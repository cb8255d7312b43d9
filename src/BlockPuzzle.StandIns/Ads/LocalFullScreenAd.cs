using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// An interstitial or app-open ad of the local network. It can be shown once; its events are raised
/// on the network's thread. While on screen, <see cref="AdScreen"/> draws it and closes it.
/// </summary>
public class LocalFullScreenAd : IFullScreenAd
{
    public enum AdState
    {
        Loading,
        Loaded,
        Showing,
        Shown,
        Destroyed,
    }

    private volatile AdState _state = AdState.Loading;

    internal LocalFullScreenAd(LocalAdNetwork network, AdFormat format, string unitId, ResponseInfo info)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        Info = info;
    }

    internal LocalAdNetwork Network { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }
    public ResponseInfo Info { get; }
    public AdState State => _state;
    public bool IsTest => LocalAdNetwork.IsTestUnit(UnitId);

    /// <summary>Seconds it lasts when it closes by itself (a rewarded ad's countdown).</summary>
    public double LengthSeconds => Format switch
    {
        AdFormat.AppOpen => Network.Settings.AppOpenSeconds,
        AdFormat.Rewarded => Network.Settings.RewardedSeconds,
        _ => Network.Settings.InterstitialSeconds,
    };

    /// <summary>Seconds after loading that it can still be shown.</summary>
    public double LifetimeSeconds => Format switch
    {
        AdFormat.AppOpen => Network.Settings.AppOpenLifetimeSeconds,
        AdFormat.Rewarded => Network.Settings.RewardedLifetimeSeconds,
        _ => Network.Settings.InterstitialLifetimeSeconds,
    };

    private double _loadedAt;

    /// <summary>Loaded, but past its lifetime: it can no longer be shown.</summary>
    public bool Expired => _state == AdState.Loaded && Network.Engine.Time.realtimeSinceStartupAsDouble - _loadedAt >= LifetimeSeconds;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    internal void MarkLoaded()
    {
        if (_state != AdState.Loading) return;
        _loadedAt = Network.Engine.Time.realtimeSinceStartupAsDouble;
        _state = AdState.Loaded;
    }

    public bool CanShowAd() => _state == AdState.Loaded && !Expired;

    public ResponseInfo? GetResponseInfo() => Info;

    public void Show() => Present(null);

    /// <summary>Puts it on screen, or reports why it cannot be shown.</summary>
    private protected void Present(Action<Reward>? onReward)
    {
        // One full-screen ad at a time: another on screen would be covered by this one.
        var error = _state == AdState.Shown ? new AdError(1, "The ad has already been shown.", Info)
            : _state != AdState.Loaded ? new AdError(2, "The ad is not ready.", Info)
            : Expired ? new AdError(2, "The ad has expired.", Info)
            : Network.Screen?.Shown is { State: AdState.Showing } ? new AdError(0, "Another full-screen ad is on screen.", Info)
            : null;
        if (error != null)
        {
            Network.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        _state = AdState.Showing;
        RewardCallback = onReward;
        Network.Screen?.Present(this);
        var value = Network.ImpressionValue(Format, Info);
        Network.Raise(() => OnAdFullScreenContentOpened?.Invoke(), () => OnAdPaid?.Invoke(value));
    }

    internal Action<Reward>? RewardCallback { get; private set; }

    /// <summary>The player (or the run's own timer) closed it.</summary>
    internal void Close()
    {
        if (_state != AdState.Showing) return;
        _state = AdState.Shown;
        Network.Raise(() => OnAdFullScreenContentClosed?.Invoke());
        Network.ShownAdClosed?.Invoke();
    }

    /// <summary>The player pressed the ad. Nothing outside the game is opened; a limited ad tracks no clicks.</summary>
    internal void Click()
    {
        if (Info.ServingMode == AdServingMode.Limited) return;
        Network.Raise(() => OnAdClicked?.Invoke());
    }

    public void Destroy() => _state = AdState.Destroyed;
}

/// <summary>A rewarded ad: it pays its reward when watched to the end of its countdown.</summary>
public sealed class LocalRewardedAd : LocalFullScreenAd, IRewardedAd
{
    internal LocalRewardedAd(LocalAdNetwork network, string unitId, ResponseInfo info) : base(network, AdFormat.Rewarded, unitId, info) { }

    public bool Rewarded { get; private set; }

    public void Show(Action<Reward> onUserEarnedReward) => Present(onUserEarnedReward);

    /// <summary>The countdown ran out: the reward is earned, once.</summary>
    internal void Earn()
    {
        if (Rewarded || State != AdState.Showing) return;
        Rewarded = true;
        var callback = RewardCallback;
        if (callback != null) Network.Raise(() => callback(new Reward("coins", 1)));
    }
}
