using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using static BlockPuzzle.StandIns.Ads.AdParts;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// The objects of a full-screen ad: the advertiser's picture, name, tagline, rating and call to action on its
/// colour, the "Ad" badge, the "Test ad" tag (every ad of this network is one: none is real), the close button and a rewarded ad's countdown. Laid out in a
/// column in a portrait window and in two columns (picture beside the words) in a landscape one.
/// </summary>
internal sealed class FullScreenAdView
{
    private readonly Image _backdrop;
    private readonly Image _art;
    private readonly AdCopy _copy;
    private readonly Text _rating;
    private readonly Image _badge;
    private readonly Image _testTag;
    private readonly Text _badgeLabel;
    private readonly Text _testLabel;
    private readonly Image _closePlate;
    private readonly AdButtonLooks _looks;
    private bool? _landscape;

    public FullScreenAdView(Transform root, AdButtonLooks looks, Action click, Action close)
    {
        _looks = looks;
        Root = Stretch(root, "FullScreenAd");
        // Takes every touch: the game below waits while an ad is up. A press anywhere on the ad is a click on it.
        _backdrop = Rect(Root.transform, "Backdrop", Color.white, touch: true);
        _backdrop.rectTransform.Stretch();
        _backdrop.gameObject.AddComponent<Button>().AddListener(click);
        _art = Rect(Root.transform, "Art", Color.white);
        _art.preserveAspect = true;
        _copy = new AdCopy(Root.transform, looks, click, 104, 54);
        _rating = Label(Root.transform, "Rating", "", 46, Color.white, bold: false);

        (_badge, _badgeLabel) = Mark(Root.transform, "AdBadge", "Ad");
        (_testTag, _testLabel) = Mark(Root.transform, "TestAd", "Test ad");
        Countdown = Label(Root.transform, "Countdown", "", 50, Color.white, bold: false);

        _closePlate = Rect(Root.transform, "Close", new Color(0, 0, 0, 0.45f), touch: true);
        var closeButton = _closePlate.gameObject.AddComponent<Button>();
        closeButton.AddListener(close);
        looks.Add(closeButton, _closePlate);
        var x = Label(_closePlate.transform, "X", "×", 96, Color.white);
        AdParts.Span(x.rectTransform, 0, 0, 1, 1);
        Close = _closePlate.gameObject;
        Root.SetActive(false);
    }

    public GameObject Root { get; }
    public GameObject Close { get; }
    public Text Countdown { get; }

    /// <summary>The advertiser on screen, for tests and the window.</summary>
    public Advertiser? Advertiser { get; private set; }

    public string ActionCaption => _copy.Caption.text;

    /// <summary>Dresses the view in the advertiser's colours and words.</summary>
    public void Apply(Advertiser a, Sprite art)
    {
        Advertiser = a;
        _backdrop.color = a.Ground;
        _art.sprite = art;
        _copy.Apply(a);
        _rating.text = a.Rating;
        _rating.color = Fade(a.Text, 0.7f);
        Countdown.color = a.Text;
        // The close button stands out on a pale ground as on a dark one.
        var pale = a.Ground.r + a.Ground.g + a.Ground.b > 2.2f;
        _looks.SetBase(_closePlate, pale ? new Color(0, 0, 0, 0.55f) : new Color(0, 0, 0, 0.4f));
    }

    /// <summary>Lays the ad out for the window's shape, when it changed.</summary>
    public void Layout(bool landscape)
    {
        if (_landscape == landscape) return;
        _landscape = landscape;
        At(_badge.rectTransform, new Vector2(0, 1), new Vector2(100, -80), new Vector2(128, 84));
        At(_testTag.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(330, 84));
        _badgeLabel.fontSize = _testLabel.fontSize = 52;
        At(_closePlate.rectTransform, new Vector2(1, 1), new Vector2(-90, -90), new Vector2(130, 130));
        var at = landscape ? Arrangement.Landscape : Arrangement.Portrait;
        Span(_art.rectTransform, at.art);
        Span(_copy.Name.rectTransform, at.name);
        Span(_copy.Tagline.rectTransform, at.tagline);
        Span(_rating.rectTransform, at.rating);
        Span(Countdown.rectTransform, at.countdown);
        At(_copy.Action.rectTransform, at.actionAt, Vector2.Zero, at.actionSize);
        _copy.Name.fontSize = at.nameSize;
        _copy.Tagline.fontSize = at.taglineSize;
    }

    private static void Span(RectTransform rt, Vector4 span) => AdParts.Span(rt, span.X, span.Y, span.Z, span.W);

    /// <summary>
    /// Where the parts go, as fractions of the window (left, bottom, right, top): a column in portrait, the
    /// picture beside the words in landscape.
    /// </summary>
    private readonly record struct Arrangement(Vector4 art, Vector4 name, Vector4 tagline, Vector4 rating, Vector4 countdown,
        Vector2 actionAt, Vector2 actionSize, float nameSize, float taglineSize)
    {
        public static readonly Arrangement Portrait = new(new(0.16f, 0.46f, 0.84f, 0.85f), new(0.04f, 0.36f, 0.96f, 0.43f), new(0.08f, 0.26f, 0.92f, 0.35f),
            new(0.04f, 0.22f, 0.96f, 0.26f), new(0.04f, 0.03f, 0.96f, 0.07f), new(0.5f, 0.13f), new(760, 160), 104, 54);

        public static readonly Arrangement Landscape = new(new(0.05f, 0.14f, 0.46f, 0.84f), new(0.5f, 0.62f, 0.96f, 0.74f), new(0.52f, 0.46f, 0.94f, 0.6f),
            new(0.5f, 0.39f, 0.96f, 0.45f), new(0.5f, 0.08f, 0.96f, 0.15f), new(0.73f, 0.27f), new(820, 170), 120, 62);
    }


}
