using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// A banner view of the local network at the bottom of the window: the anchored adaptive banner or
/// the medium rectangle. Visible from creation until hidden; a loaded banner counts an impression
/// (its paid event) once it is seen, and loads a new ad after a refresh period of being seen. Hidden or
/// under a full-screen ad it is not seen, as a real network counts only ads on screen.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    private const double ClickThroughSeconds = 1;

    private readonly LocalAdNetwork _network;
    private volatile bool _loaded;
    private volatile ResponseInfo? _info;
    private bool _impressionCounted;
    private double _seenFor;
    private double _lastTick = -1;
    private bool _reloading;
    private double _closeClickAt = -1;

    internal LocalBannerView(LocalAdNetwork network, string unitId, AdSize size, AdFormat format)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Format = format;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdFormat Format { get; }
    public bool Visible { get; private set; } = true;
    public bool Destroyed { get; private set; }
    public bool Loaded => _loaded;
    public bool IsTest => LocalAdNetwork.IsTestUnit(UnitId);

    /// <summary>Drawn: loaded, visible and not destroyed.</summary>
    public bool OnScreen => _loaded && Visible && !Destroyed;

    /// <summary>On screen and not under a full-screen ad.</summary>
    public bool Seen => OnScreen && _network.Screen?.Shown is not { State: LocalFullScreenAd.AdState.Showing };

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        var (error, info, latency) = _network.Answer(UnitId, Format);
        _reloading = true;
        // The banner takes its ad on the main thread, so that its impression in the same pump goes with the result.
        _network.ScheduleOnMain(latency, () =>
        {
            _reloading = false;
            if (Destroyed) return;
            if (error != null)
            {
                _network.Raise(() => OnBannerAdLoadFailed?.Invoke(error));
                return;
            }
            _info = info;
            _loaded = true;
            _impressionCounted = false;
            _seenFor = 0;
            _network.BannerChanged();
            _network.Raise(() => OnBannerAdLoaded?.Invoke());
        });
    }

    public void Hide() => SetVisible(false);

    public void Show() => SetVisible(true);

    private void SetVisible(bool visible)
    {
        if (Visible == visible) return;
        Visible = visible;
        _network.BannerChanged();
    }

    public void Destroy()
    {
        Destroyed = true;
        _loaded = false;
        _network.BannerChanged();
    }

    public float GetHeightInPixels() => (float)(Size.Height * Scale);

    public float WidthInPixels => (float)(Size.Width * Scale);

    /// <summary>
    /// Pixels per dp. The medium rectangle is drawn smaller where the window is too low or narrow for it at the
    /// phone's density (a landscape window): at most this share of the window's height, and never wider than it.
    /// </summary>
    private double Scale
    {
        get
        {
            var density = _network.Density;
            if (Format != AdFormat.NativeBanner) return density;
            var screen = _network.Engine.Screen;
            return Math.Min(density, Math.Min(screen.height * MaxRectangleShare / Size.Height, (double)screen.width / Size.Width));
        }
    }

    private const double MaxRectangleShare = 0.4;

    public ResponseInfo? GetResponseInfo() => _info;

    /// <summary>Impressions, refreshes and the end of a click-through (main thread, once a frame).</summary>
    internal void Tick(double now)
    {
        if (Destroyed) return;
        if (_closeClickAt >= 0 && now >= _closeClickAt)
        {
            _closeClickAt = -1;
            _network.Raise(() => OnAdFullScreenContentClosed?.Invoke());
            return;
        }
        // Frames stop in the background: a gap that long is not time on screen.
        var step = _lastTick < 0 ? 0 : Math.Min(now - _lastTick, 0.5);
        _lastTick = now;
        if (!Seen) return;
        _seenFor += step;
        if (!_impressionCounted)
        {
            _impressionCounted = true;
            var value = _network.ImpressionValue(Format, _info);
            _network.Raise(() => OnAdPaid?.Invoke(value));
        }
        var refresh = _network.Settings.BannerRefreshSeconds;
        if (refresh > 0 && !_reloading && _seenFor >= refresh) LoadAd(new AdRequest());
    }

    /// <summary>
    /// The player pressed the banner: clicked, then its click-through opens as full-screen content
    /// and closes a moment later. No page outside the game is opened.
    /// </summary>
    internal void Click(double now)
    {
        if (!OnScreen || _closeClickAt >= 0) return;
        // A limited ad tracks no clicks: its click-through opens, unreported.
        var tracked = _info?.ServingMode != AdServingMode.Limited;
        _network.Raise(() =>
        {
            if (tracked) OnAdClicked?.Invoke();
            OnAdFullScreenContentOpened?.Invoke();
        });
        _closeClickAt = now + ClickThroughSeconds;
    }
}
