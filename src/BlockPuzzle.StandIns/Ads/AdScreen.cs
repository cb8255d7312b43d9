using System.Globalization;
using System.Numerics;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;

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

    private GameObject _fullScreen = null!;
    private Text _title = null!;
    private Text _testLabel = null!;
    private Text _countdown = null!;
    private GameObject _close = null!;

    private GameObject _banner = null!;
    private RectTransform _bannerRect = null!;
    private Text _bannerTest = null!;
    private GameObject _native = null!;
    private RectTransform _nativeRect = null!;

    private GameObject _inspector = null!;
    private Text _inspectorText = null!;
    private Action? _inspectorClosed;
    private float _inspectorAge;
    private readonly StringBuilder _inspectorLines = new();

    private LocalFullScreenAd? _shown;
    private float _shownFor;
    private float _rewardedFor = -1;
    private float _clickAt = -1;
    private string[] _countdownTexts = [];
    private int _lastCountdown = -1;

    private LocalBannerView? _bannerShown;
    private LocalBannerView? _nativeShown;
    private int _laidOutWidth, _laidOutHeight;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public LocalFullScreenAd? Shown => _shown;

    public LocalBannerView? BannerShown => _bannerShown;
    public LocalBannerView? NativeShown => _nativeShown;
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
        BuildBanner(root);
        BuildNative(root);
        BuildFullScreen(root);
        BuildInspector(root);
    }

    private void BuildFullScreen(Transform root)
    {
        _fullScreen = Stretch(root, "FullScreenAd");
        // Takes every touch: the game below waits while an ad is up.
        Rect(_fullScreen.transform, "Backdrop", new Color(0.04f, 0.05f, 0.1f, 1f), touch: true).rectTransform.Stretch();
        var art = Rect(_fullScreen.transform, "Art", Color.white, touch: true);
        art.sprite = AdArtwork.Board();
        art.preserveAspect = true;
        art.rectTransform.anchorMin = new Vector2(0.1f, 0.3f);
        art.rectTransform.anchorMax = new Vector2(0.9f, 0.78f);
        art.rectTransform.sizeDelta = Vector2.Zero;
        art.gameObject.AddComponent<Button>().AddListener(ClickShown);

        _title = Label(_fullScreen.transform, "Title", "BLOCK PUZZLE", 110, Color.white, new Vector2(0.5f, 0.86f), new Vector2(1000, 150));
        Label(_fullScreen.transform, "Tagline", "Fill rows and columns, clear the board. Free to play!", 46,
            new Color(0.8f, 0.85f, 1f), new Vector2(0.5f, 0.8f), new Vector2(1000, 80), bold: false);

        var install = Rect(_fullScreen.transform, "Install", new Color(0.26f, 0.65f, 0.96f), touch: true);
        Place(install.rectTransform, new Vector2(0.5f, 0.2f), new Vector2(560, 140));
        install.gameObject.AddComponent<Button>().AddListener(ClickShown);
        Label(install.transform, "Caption", "PLAY NOW", 64, Color.white, new Vector2(0.5f, 0.5f), new Vector2(560, 140));

        Badge(_fullScreen.transform, new Vector2(0, 1), new Vector2(110, -60), 1.4f);
        _testLabel = Label(_fullScreen.transform, "TestAd", "Test ad", 44, new Color(1f, 0.84f, 0.2f), new Vector2(0.5f, 0.95f), new Vector2(600, 70));
        _countdown = Label(_fullScreen.transform, "Countdown", "", 48, Color.white, new Vector2(0.5f, 0.1f), new Vector2(900, 80), bold: false);

        var close = Rect(_fullScreen.transform, "Close", new Color(0, 0, 0, 0.6f), touch: true);
        Place(close.rectTransform, new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120));
        close.gameObject.AddComponent<Button>().AddListener(CloseShown);
        Label(close.transform, "X", "×", 90, Color.white, new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        _close = close.gameObject;
        _fullScreen.SetActive(false);
    }

    private void BuildBanner(Transform root)
    {
        var back = Rect(root, "Banner", new Color(0.1f, 0.16f, 0.36f), touch: true);
        _bannerRect = back.rectTransform;
        _bannerRect.anchorMin = new Vector2(0, 0);
        _bannerRect.anchorMax = new Vector2(1, 0);
        _bannerRect.pivot = new Vector2(0.5f, 0);
        back.gameObject.AddComponent<Button>().AddListener(() => _bannerShown?.Click(Time.realtimeSinceStartupAsDouble));
        var strip = Rect(back.transform, "Blocks", Color.white);
        strip.sprite = AdArtwork.Strip();
        strip.preserveAspect = true;
        strip.rectTransform.anchorMin = new Vector2(0.02f, 0.15f);
        strip.rectTransform.anchorMax = new Vector2(0.22f, 0.85f);
        strip.rectTransform.sizeDelta = Vector2.Zero;
        var text = Label(back.transform, "Text", "Block Puzzle: play free!", 40, Color.white, new Vector2(0.6f, 0.5f), Vector2.Zero);
        text.rectTransform.anchorMin = new Vector2(0.25f, 0);
        text.rectTransform.anchorMax = new Vector2(0.95f, 1);
        _bannerTest = Label(back.transform, "TestAd", "Test ad", 26, new Color(1f, 0.84f, 0.2f), new Vector2(0.5f, 1), new Vector2(300, 40));
        _bannerTest.rectTransform.pivot = new Vector2(0.5f, 1);
        Badge(back.transform, new Vector2(0, 1), new Vector2(30, -16), 0.5f);
        _banner = back.gameObject;
        _banner.SetActive(false);
    }

    private void BuildNative(Transform root)
    {
        var back = Rect(root, "MediumRectangle", new Color(0.12f, 0.2f, 0.42f), touch: true);
        _nativeRect = back.rectTransform;
        _nativeRect.anchorMin = _nativeRect.anchorMax = new Vector2(0.5f, 0);
        _nativeRect.pivot = new Vector2(0.5f, 0);
        back.gameObject.AddComponent<Button>().AddListener(() => _nativeShown?.Click(Time.realtimeSinceStartupAsDouble));
        var art = Rect(back.transform, "Art", Color.white);
        art.sprite = AdArtwork.Board();
        art.preserveAspect = true;
        art.rectTransform.anchorMin = new Vector2(0.05f, 0.25f);
        art.rectTransform.anchorMax = new Vector2(0.95f, 0.95f);
        art.rectTransform.sizeDelta = Vector2.Zero;
        var text = Label(back.transform, "Text", "Block Puzzle: play free!", 36, Color.white, new Vector2(0.5f, 0.12f), Vector2.Zero);
        text.rectTransform.anchorMin = new Vector2(0, 0);
        text.rectTransform.anchorMax = new Vector2(1, 0.25f);
        Badge(back.transform, new Vector2(0, 1), new Vector2(30, -16), 0.5f);
        _native = back.gameObject;
        _native.SetActive(false);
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
        close.gameObject.AddComponent<Button>().AddListener(CloseInspector);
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
        _title.text = "BLOCK PUZZLE";
        _testLabel.gameObject.SetActive(ad.IsTest);
        var rewarded = ad is LocalRewardedAd;
        _close.SetActive(!rewarded);
        _countdown.text = "";
        if (rewarded) PrepareCountdown((int)Math.Ceiling(ad.LengthSeconds));
        _fullScreen.SetActive(true);
    }

    // Built when the ad shows, so the countdown itself allocates nothing.
    private void PrepareCountdown(int seconds)
    {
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
        if (ad is LocalRewardedAd && _rewardedFor < 0 && !_close.activeSelf) return;
        _shown = null;
        _fullScreen.SetActive(false);
        ad.Close();
    }

    /// <summary>The player pressed the ad on screen.</summary>
    public void ClickShown() => _shown?.Click();

    // Inspector.

    internal void ShowInspector(Action onClosed)
    {
        _inspectorClosed = onClosed;
        RefreshInspector();
        _inspector.SetActive(true);
    }

    public void CloseInspector()
    {
        if (!_inspector.activeSelf) return;
        _inspector.SetActive(false);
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

    private static string Tail(string id) => id.Length <= 6 ? id : id[^6..];

    private static string ShortName(string adapter)
    {
        var dot = adapter.LastIndexOf('.');
        return dot >= 0 ? adapter[(dot + 1)..] : adapter;
    }

    // Every frame.

    protected override void Update()
    {
        _network.Pump();
        if (Screen.width != _laidOutWidth || Screen.height != _laidOutHeight) _bannerShown = _nativeShown = null;
        FollowBanners();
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
            if (ReferenceEquals(input.KeyOwner, this)) input.KeyOwner = null;
            return;
        }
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
            _fullScreen.SetActive(false);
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
                _countdown.text = _countdownTexts[left];
            }
            if (_rewardedFor < 0 && _shownFor >= length)
            {
                _rewardedFor = 0;
                rewarded.Earn();
                _close.SetActive(true);
            }
            if (_rewardedFor >= 0) _rewardedFor += Time.unscaledDeltaTime;
            if (_network.AutoClose && _rewardedFor >= CloseAfterRewardSeconds) CloseShown();
            return;
        }
        if (_network.AutoClose && _shownFor >= length) CloseShown();
    }

    private void FollowBanners()
    {
        LocalBannerView? banner = null, native = null;
        var banners = _network.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var v = banners[i];
            if (!v.OnScreen) continue;
            if (v.Format == AdFormat.NativeBanner) native ??= v;
            else banner ??= v;
        }
        if (!ReferenceEquals(banner, _bannerShown))
        {
            _bannerShown = banner;
            if (banner != null)
            {
                var k = _canvas.scaleFactor;
                _bannerRect.sizeDelta = new Vector2(0, banner.GetHeightInPixels() / k);
                _bannerRect.anchoredPosition = Vector2.Zero;
                _bannerTest.gameObject.SetActive(banner.IsTest);
            }
            _banner.SetActive(banner != null);
        }
        if (!ReferenceEquals(native, _nativeShown))
        {
            _nativeShown = native;
            if (native != null)
            {
                var k = _canvas.scaleFactor;
                _nativeRect.sizeDelta = new Vector2(native.WidthInPixels / k, native.GetHeightInPixels() / k);
            }
            _native.SetActive(native != null);
        }
        _laidOutWidth = Screen.width;
        _laidOutHeight = Screen.height;
    }

    // Builders.

    private static GameObject Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static Image Rect(Transform parent, string name, Color color, bool touch = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = touch;
        return image;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 size) => rt.Place(anchor, Vector2.Zero, size);

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Place(anchor, position, size);

    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, bool bold = true) =>
        UiBuild.Label(parent, name, text, size, color, anchor, Vector2.Zero, box, bold);

    /// <summary>The yellow "Ad" mark every ad carries.</summary>
    private static void Badge(Transform parent, Vector2 anchor, Vector2 position, float scale)
    {
        var badge = Rect(parent, "AdBadge", new Color(1f, 0.78f, 0.1f));
        badge.rectTransform.Place(anchor, position, new Vector2(90, 56) * scale);
        Label(badge.transform, "Ad", "Ad", 40 * scale, new Color(0.1f, 0.1f, 0.1f), new Vector2(0.5f, 0.5f), new Vector2(90, 56) * scale);
    }
}
