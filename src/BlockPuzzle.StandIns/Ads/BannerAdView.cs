using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using static BlockPuzzle.StandIns.Ads.AdParts;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// The objects of a banner at the bottom of the window, the anchored banner across it or the medium rectangle
/// centred on it: the advertiser's icon, name, tagline and call to action on its colour, with the "Ad" badge
/// and the "Test ad" tag. Laid out for the size the network gives it, so the words keep in proportion.
/// </summary>
internal sealed class BannerAdView
{
    private readonly bool _rectangle;
    private readonly Image _back;
    private readonly Image _icon;
    private readonly AdCopy _copy;
    private readonly Image _badge;
    private readonly Text _badgeLabel;
    private readonly Image _testTag;
    private readonly Text _testLabel;
    private float _markMinimum;

    public BannerAdView(Transform root, string name, bool rectangle, AdButtonLooks looks, Action click)
    {
        _rectangle = rectangle;
        _back = Rect(root, name, Color.white, touch: true);
        Rect = _back.rectTransform;
        // The rectangle stands on the middle of the bottom edge; the banner spans the edge.
        Rect.anchorMin = rectangle ? new Vector2(0.5f, 0) : Vector2.Zero;
        Rect.anchorMax = rectangle ? new Vector2(0.5f, 0) : new Vector2(1, 0);
        Rect.pivot = new Vector2(0.5f, 0);
        // A press anywhere on the banner is a click on it.
        _back.gameObject.AddComponent<Button>().AddListener(click);
        _icon = AdParts.Rect(_back.transform, "Icon", Color.white);
        _icon.preserveAspect = true;
        _copy = new AdCopy(_back.transform, looks, click, 40, 30);
        (_badge, _badgeLabel) = Mark(_back.transform, "AdBadge", "Ad");
        (_testTag, _testLabel) = Mark(_back.transform, "TestAd", "Test ad");
        Root = _back.gameObject;
        Root.SetActive(false);
    }

    public GameObject Root { get; }
    public RectTransform Rect { get; }

    public Advertiser? Advertiser { get; private set; }

    public void Apply(Advertiser a, Sprite icon)
    {
        Advertiser = a;
        _back.color = a.Ground;
        _icon.sprite = icon;
        _copy.Apply(a);
    }

    /// <summary>Sizes the view (canvas units) and lays its parts out in proportion to it.</summary>
    /// <param name="pixelsPerUnit">The canvas's scale: the marks keep room for the smallest type drawn.</param>
    public void Layout(Vector2 size, float pixelsPerUnit = 1)
    {
        _markMinimum = (Text.MinPixels + 1) / Math.Max(1e-4f, pixelsPerUnit);
        Rect.sizeDelta = _rectangle ? size : new Vector2(0, size.Y);
        Rect.anchoredPosition = Vector2.Zero;
        var h = size.Y;
        if (_rectangle)
        {
            var w = size.X;
            Span(_icon.rectTransform, 0.3f, 0.5f, 0.7f, 0.9f);
            Span(_copy.Name.rectTransform, 0.04f, 0.37f, 0.96f, 0.49f);
            Span(_copy.Tagline.rectTransform, 0.06f, 0.22f, 0.94f, 0.37f);
            At(_copy.Action.rectTransform, new Vector2(0.5f, 0.11f), Vector2.Zero, new Vector2(w * 0.78f, h * 0.14f));
            _copy.Name.fontSize = h * 0.085f;
            _copy.Tagline.fontSize = h * 0.055f;
            _copy.Caption.fontSize = h * 0.06f;
            LayMarks(h * 0.075f, 0.5f);
            return;
        }
        // Across the window: the words keep to a middle part of a wide banner, as a creative sized for a phone would.
        var width = Math.Max(1, size.X);
        var used = Math.Min(width, h * 9);
        var left = (width - used) / 2 / width;
        float X(float share) => left + share * used / width;
        Span(_icon.rectTransform, X(0.02f), 0.12f, X(0.02f) + h * 0.76f / width, 0.88f);
        var textFrom = X(0.02f) + h * 0.86f / width;
        Span(_copy.Name.rectTransform, textFrom, 0.54f, X(0.7f), 0.9f);
        Span(_copy.Tagline.rectTransform, textFrom, 0.06f, X(0.7f), 0.54f);
        _copy.Name.alignment = _copy.Tagline.alignment = TextAnchor.MiddleLeft;
        // The test tag above it on the top edge: a tag grown for the smallest type takes from the button's height.
        var mark = Math.Max(h * 0.2f, _markMinimum);
        At(_copy.Action.rectTransform, new Vector2(X(0.85f), 0.5f), Vector2.Zero, new Vector2(used * 0.26f, Math.Min(h * 0.56f, h - 2 * mark)));
        _copy.Name.fontSize = h * 0.26f;
        _copy.Tagline.fontSize = h * 0.16f;
        _copy.Caption.fontSize = Math.Min(h * 0.2f, used * 0.26f / 9);
        LayMarks(h * 0.2f, X(0.85f));
    }

    // The badge in the top left corner, the test tag on the top edge at tagAt (across), clear of the words.
    private void LayMarks(float height, float tagAt)
    {
        // A small window would draw their words taller than the plates.
        height = Math.Max(height, _markMinimum);
        _badge.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(height * 1.6f, height));
        _badge.rectTransform.pivot = new Vector2(0, 1);
        _testTag.rectTransform.Place(new Vector2(tagAt, 1), Vector2.Zero, new Vector2(height * 3.8f, height));
        _testTag.rectTransform.pivot = new Vector2(0.5f, 1);
        _badgeLabel.fontSize = _testLabel.fontSize = height * 0.72f;
    }
}
