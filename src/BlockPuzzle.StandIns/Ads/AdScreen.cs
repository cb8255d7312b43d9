using System.Globalization;
using System.Numerics;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using static BlockPuzzle.StandIns.Ads.AdParts;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// Draws the local network's ads in the window, on a canvas above every other one (the loading
/// overlay included): a full-screen ad with its close button (a rewarded one counts down and pays
/// only at the end), the anchored banner across the bottom, the medium rectangle, and the ad
/// inspector. It also pumps the network's deliveries once a frame. Presses on an ad raise its
/// clicked event and never open anything outside the game.
/// </summary>
public sealed class AdScreen : Component
{
    public const int SortingOrder = 5000;
    private const float CloseAfterRewardSeconds = 0.5f;
    private const float InspectorRefreshSeconds = 0.5f;
    private const float ClickAtShare = 0.4f;

    private LocalAdNetwork _network = null!;
    private Canvas _canvas = null!;

    private FullScreenAdView _fullScreen = null!;
    private BannerAdView _banner = null!;
    private BannerAdView _native = null!;
    private readonly AdButtonLooks _looks = new();
    private readonly Dictionary<Advertiser, Sprite> _art = new();

    private GameObject _inspector = null!;
    private Text _inspectorText = null!;
    private Action? _inspectorClosed;
    private float _inspectorAge;
    private readonly StringBuilder _inspectorLines = new();

    private LocalFullScreenAd? _shown;
    private float _shownFor;
    private float _rewardedFor = -1;
    private float _clickAt = -1;
    /// <summary>
    /// Indexed by whole seconds left, with the earned message at index 0.
    /// </summary>
    private string[] _countdownTexts = [];
    private int _lastCountdown = -1;

    private LocalBannerView? _bannerShown;
    private LocalBannerView? _nativeShown;
    private ResponseInfo? _bannerInfo, _nativeInfo;
    private int _laidOutWidth, _laidOutHeight;
    private int _bannerChangesFollowed = -1;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public LocalFullScreenAd? Shown => _shown;

    public LocalBannerView? BannerShown => _bannerShown;
    public LocalBannerView? NativeShown => _nativeShown;

    /// <summary>Whose ads are on screen now: the full-screen ad's, the banner's and the rectangle's advertiser names.</summary>
    public string? ShownAdvertiser => _shown == null ? null : _fullScreen.Advertiser?.Name;

    public string? BannerAdvertiser => _bannerShown == null ? null : _banner.Advertiser?.Name;
    public string? NativeAdvertiser => _nativeShown == null ? null : _native.Advertiser?.Name;

    /// <summary>The made-up advertisers whose ads the network serves.</summary>
    public static string[] AdvertiserNames() => Ads.Advertiser.All.Select(a => a.Name).ToArray();
    public bool InspectorOpen => _inspector.activeSelf;
    public string InspectorText => _inspectorText.text;

    /// <summary>Builds the ad canvas, kept for the whole run, and ties it to the network.</summary>
    public static AdScreen Create(GameEngine engine, LocalAdNetwork network)
    {
        var root = engine.CreateObject("AdNetworkScreen");
        root.SetActive(false);
        engine.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // The reference fits the window whatever its shape, so the ads' words keep their size in landscape too.
        root.AddComponent<CanvasFit>();
        var screen = new AdScreen { _network = network, _canvas = canvas };
        root.AddComponent(screen);
        screen.Build();
        network.Screen = screen;
        root.SetActive(true);
        return screen;
    }

    private void Build()
    {
        var root = transform;
        // Drawn in this order: a full-screen ad covers the banners, the inspector covers everything.
        _banner = new BannerAdView(root, "Banner", rectangle: false, _looks, () => _bannerShown?.Click(Time.realtimeSinceStartupAsDouble));
        _native = new BannerAdView(root, "MediumRectangle", rectangle: true, _looks, () => _nativeShown?.Click(Time.realtimeSinceStartupAsDouble));
        _fullScreen = new FullScreenAdView(root, _looks, ClickShown, CloseShown);
        BuildInspector(root);
    }

    /// <summary>The advertiser's picture, painted the first time one of its ads shows.</summary>
    private Sprite ArtOf(Advertiser advertiser)
    {
        if (!_art.TryGetValue(advertiser, out var sprite)) _art[advertiser] = sprite = AdArtwork.Paint(advertiser, deferred: !engine.Platform.ShowsPictures);
        return sprite;
    }

    private void BuildInspector(Transform root)
    {
        _inspector = Stretch(root, "AdInspector");
        Rect(_inspector.transform, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.94f), touch: true).rectTransform.Stretch();
        Label(_inspector.transform, "Title", "Ad inspector", 72, Color.white, new Vector2(0.5f, 0.95f), new Vector2(1000, 110));
        _inspectorText = Label(_inspector.transform, "Slots", "", 34, new Color(0.85f, 0.9f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: false);
        _inspectorText.alignment = TextAnchor.UpperLeft;
        _inspectorText.rectTransform.anchorMin = new Vector2(0.05f, 0.08f);
        _inspectorText.rectTransform.anchorMax = new Vector2(0.95f, 0.9f);
        var close = Rect(_inspector.transform, "Close", new Color(0.26f, 0.65f, 0.96f), touch: true);
        Place(close.rectTransform, new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120));
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.AddListener(CloseInspector);
        _looks.Add(closeButton, close);
        Label(close.transform, "X", "×", 90, Color.white, new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        _inspector.SetActive(false);
    }

    // Full-screen ads.

    internal void Present(LocalFullScreenAd ad)
    {
        if (_shown != null) _shown.Close();
        _shown = ad;
        _shownFor = 0;
        _rewardedFor = -1;
        _lastCountdown = -1;
        // An unattended player who clicks does so while the ad is on, before it closes by itself.
        _clickAt = _network.AutoClose && _network.ClicksShownAd?.Invoke() == true ? (float)ad.LengthSeconds * ClickAtShare : -1;
        var advertiser = Advertiser.For(ad.Info);
        _fullScreen.Apply(advertiser, ArtOf(advertiser));
        _fullScreen.Layout(Screen.width > Screen.height);
        var rewarded = ad is LocalRewardedAd;
        _fullScreen.Close.SetActive(!rewarded);
        _fullScreen.Countdown.text = "";
        if (rewarded) PrepareCountdown((int)Math.Ceiling(ad.LengthSeconds));
        _fullScreen.Root.SetActive(true);
    }

    // Built when the ad shows, so the countdown itself allocates nothing.
    private void PrepareCountdown(int seconds)
    {
        // The texts depend only on the number of seconds, so an ad of the same rounded length
        // reuses them. A length of 4.2 s rounds up to 5 and needs six entries, 0 to 5.
        if (_countdownTexts.Length == seconds + 1) return;
        _countdownTexts = new string[seconds + 1];
        for (var i = 1; i <= seconds; i++) _countdownTexts[i] = string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", i);
        _countdownTexts[0] = "Reward earned!";
    }

    /// <summary>The player closed the ad on screen.</summary>
    public void CloseShown()
    {
        var ad = _shown;
        if (ad == null) return;
        if (ad is LocalRewardedAd && _rewardedFor < 0 && !_fullScreen.Close.activeSelf) return;
        _shown = null;
        _fullScreen.Root.SetActive(false);
        ad.Close();
    }

    /// <summary>The player pressed the ad on screen.</summary>
    public void ClickShown() => _shown?.Click();

    // Inspector.

    internal void ShowInspector(Action onClosed)
    {
        _inspectorClosed = onClosed;
        // Filled before the panel appears, so it does not open with the text of its last use. This
        // also restarts the refresh interval.
        RefreshInspector();
        _inspector.SetActive(true);
    }

    public void CloseInspector()
    {
        if (!_inspector.activeSelf) return;
        _inspector.SetActive(false);
        // Taken out of the field before it is called, so it runs once, and a callback that opens
        // the inspector again keeps its new handler.
        var closed = _inspectorClosed;
        _inspectorClosed = null;
        closed?.Invoke();
    }

    private void RefreshInspector()
    {
        _inspectorAge = 0;
        var b = _inspectorLines.Clear();
        b.Append(CultureInfo.InvariantCulture, $"Profile {_network.Settings.Profile}, loads answered {_network.LoadsAnswered}\n");
        b.Append(CultureInfo.InvariantCulture, $"A request now is served {_network.ServingMode?.Name()}\n");
        _network.Session.Describe(b, _network.Settings.Currency, _network.Now);
        b.Append('\n');
        // Two lines a slot: the type reads in columns, so nothing is lined up with spaces.
        foreach (var ad in _network.FullScreenAds)
            b.Append(CultureInfo.InvariantCulture, $"{ad.Format}: {ad.State} · {ad.Info.ServingMode?.Name()}\n    unit …{Tail(ad.UnitId)} · {ShortName(ad.Info.MediationAdapterClassName)}\n");
        foreach (var view in _network.Banners)
        {
            var state = view.Destroyed ? "Destroyed" : !view.Loaded ? "Loading" : view.Visible ? "Showing" : "Hidden";
            var info = view.GetResponseInfo();
            b.Append(CultureInfo.InvariantCulture, $"{view.Format}: {state} · {info?.ServingMode?.Name()}\n    unit …{Tail(view.UnitId)} · {ShortName(info?.MediationAdapterClassName ?? "")}\n");
        }
        _inspectorText.text = b.ToString();
    }

    /// <summary>
    /// Ids of six characters or fewer are shown whole; a longer one ending in 1234567890 is cut to
    /// 567890.
    /// </summary>
    private static string Tail(string id) => id.Length <= 6 ? id : id[^6..];

    private static string ShortName(string adapter)
    {
        // Keeps what follows the last dot: "com.google.android.gms.ads.MobileAds" becomes
        // "MobileAds". Without a dot, as with the empty name of a banner that has no response, the
        // text is returned unchanged.
        var dot = adapter.LastIndexOf('.');
        return dot >= 0 ? adapter[(dot + 1)..] : adapter;
    }

    // Every frame.

    protected override void Update()
    {
        _network.Pump();
        if (Screen.width != _laidOutWidth || Screen.height != _laidOutHeight)
        {
            _bannerShown = _nativeShown = null;
            _fullScreen.Layout(Screen.width > Screen.height);
        }
        FollowBanners();
        _looks.Update(engine.Input);
        if (_shown != null) StepShown();
        TakeKeys();
        if (_inspector.activeSelf && (_inspectorAge += Time.unscaledDeltaTime) >= InspectorRefreshSeconds) RefreshInspector();
    }

    /// <summary>
    /// A full-screen ad or the ad inspector on screen has the keys, as on a phone it has the back key:
    /// Escape closes it (an ad when it may be closed), and nothing underneath answers a key meanwhile.
    /// </summary>
    private void TakeKeys()
    {
        var input = engine.Input;
        if (_shown == null && !_inspector.activeSelf)
        {
            // Only its own claim is given up; keys held by another owner are left alone.
            if (ReferenceEquals(input.KeyOwner, this)) input.KeyOwner = null;
            return;
        }
        // Claims the keys only if nobody holds them. When Escape closes the last panel below, the
        // claim lasts until the next Update, so the keys stay owned for the rest of this frame.
        input.KeyOwner ??= this;
        if (!input.GetKeyDown(Key.Escape, this)) return;
        // The inspector covers everything, an ad under it included, so it goes first.
        if (_inspector.activeSelf) CloseInspector();
        else CloseShown();
    }

    private void StepShown()
    {
        var ad = _shown!;
        if (ad.State == LocalFullScreenAd.AdState.Destroyed)
        {
            _shown = null;
            _fullScreen.Root.SetActive(false);
            return;
        }
        _shownFor += Time.unscaledDeltaTime;
        if (_clickAt >= 0 && _shownFor >= _clickAt)
        {
            _clickAt = -1;
            Log.Info($"Auto player: clicks the {ad.Format} ad");
            ClickShown();
        }
        var length = (float)ad.LengthSeconds;
        if (ad is LocalRewardedAd rewarded)
        {
            var left = Math.Max(0, (int)MathF.Ceiling(length - _shownFor));
            if (left != _lastCountdown && left < _countdownTexts.Length)
            {
                _lastCountdown = left;
                _fullScreen.Countdown.text = _countdownTexts[left];
            }
            if (_rewardedFor < 0 && _shownFor >= length)
            {
                _rewardedFor = 0;
                rewarded.Earn();
                _fullScreen.Close.SetActive(true);
            }
            if (_rewardedFor >= 0) _rewardedFor += Time.unscaledDeltaTime;
            if (_network.AutoClose && _rewardedFor >= CloseAfterRewardSeconds) CloseShown();
            return;
        }
        if (_network.AutoClose && _shownFor >= length) CloseShown();
    }

    private void FollowBanners()
    {
        // Read before the banners: a change made meanwhile is followed next frame.
        var changes = _network.BannerChanges;
        if (changes == _bannerChangesFollowed && Screen.width == _laidOutWidth && Screen.height == _laidOutHeight) return;
        _bannerChangesFollowed = changes;
        LocalBannerView? banner = null, native = null;
        var banners = _network.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var v = banners[i];
            if (!v.OnScreen) continue;
            if (v.Format == AdFormat.NativeBanner) native ??= v;
            else banner ??= v;
        }
        Follow(_banner, banner, ref _bannerShown, ref _bannerInfo);
        Follow(_native, native, ref _nativeShown, ref _nativeInfo);
        _laidOutWidth = Screen.width;
        _laidOutHeight = Screen.height;
    }

    /// <summary>Shows the view for the banner on screen, sized and dressed for its ad; again when a refresh brings another ad.</summary>
    private void Follow(BannerAdView view, LocalBannerView? banner, ref LocalBannerView? shown, ref ResponseInfo? info)
    {
        var now = banner?.GetResponseInfo();
        if (ReferenceEquals(banner, shown) && ReferenceEquals(now, info)) return;
        shown = banner;
        info = now;
        if (banner != null)
        {
            var k = _canvas.scaleFactor;
            // The anchored banner spans the window's bottom edge whatever width it was loaded for, so its
            // parts are laid out across the window: after a resize they stood at the width of the load.
            var width = banner.Format == AdFormat.NativeBanner ? banner.WidthInPixels : Screen.width;
            view.Layout(new Vector2(width / k, banner.GetHeightInPixels() / k), k);
            var advertiser = Advertiser.For(now);
            view.Apply(advertiser, ArtOf(advertiser));
        }
        view.Root.SetActive(banner != null);
    }

    // Builders.

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Place(anchor, position, size);

    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, bool bold = true) =>
        UiBuild.Label(parent, name, text, size, color, anchor, Vector2.Zero, box, bold);
}
