using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>The pieces every ad of the local network is built from, in canvas units.</summary>
internal static class AdParts
{
    /// <summary>The yellow of the marks that say an ad is an ad.</summary>
    public static readonly Color MarkYellow = new(1f, 0.8f, 0.12f);

    public static readonly Color MarkText = new(0.1f, 0.1f, 0.1f);

    public static GameObject Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Rect(Transform parent, string name, Color color, bool touch = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = touch;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, bool bold = true)
    {
        var label = UiBuild.Label(parent, name, text, size, color, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, bold);
        return label;
    }

    public static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>Spans the fractions of its parent from (x0, y0) to (x1, y1), inset by nothing.</summary>
    public static void Span(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        rt.anchorMin = new Vector2(x0, y0);
        rt.anchorMax = new Vector2(x1, y1);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>A fixed size at an anchor of its parent, offset by <paramref name="position"/> from it.</summary>
    public static void At(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.Place(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>A mark with a label on a coloured plate: the "Ad" badge and the "Test ad" tag every ad carries.</summary>
    public static (Image plate, Text label) Mark(Transform parent, string name, string text)
    {
        var plate = Rect(parent, name, MarkYellow);
        var label = Label(plate.transform, "Label", text, 40, MarkText);
        Span(label.rectTransform, 0, 0, 1, 1);
        return (plate, label);
    }

    /// <summary>A call-to-action button: a plate of the advertiser's accent with its caption, pressing it clicks the ad.</summary>
    public static (Image plate, Text caption, Button button) ActionButton(Transform parent, Action click)
    {
        var plate = Rect(parent, "Action", Color.white, touch: true);
        var button = plate.gameObject.AddComponent<Button>();
        button.AddListener(click);
        var caption = Label(plate.transform, "Caption", "", 60, Color.white);
        Span(caption.rectTransform, 0.04f, 0, 0.96f, 1);
        return (plate, caption, button);
    }
}

/// <summary>The words every ad carries, in the advertiser's colours: its name, its tagline and its call to action.</summary>
internal sealed class AdCopy
{
    private readonly AdButtonLooks _looks;

    public AdCopy(Transform parent, AdButtonLooks looks, Action click, float nameSize, float taglineSize)
    {
        _looks = looks;
        Name = AdParts.Label(parent, "Name", "", nameSize, Color.white);
        Tagline = AdParts.Label(parent, "Tagline", "", taglineSize, Color.white, bold: false);
        Button button;
        (Action, Caption, button) = AdParts.ActionButton(parent, click);
        looks.Add(button, Action);
    }

    public Text Name { get; }
    public Text Tagline { get; }
    public Image Action { get; }
    public Text Caption { get; }

    public void Apply(Advertiser a)
    {
        Name.text = a.Name;
        Name.color = a.Text;
        Tagline.text = a.Tagline;
        Tagline.color = AdParts.Fade(a.Text, 0.85f);
        _looks.SetBase(Action, a.Accent);
        Caption.text = a.Action;
        Caption.color = a.ActionText;
    }
}

/// <summary>
/// Hover and press on the ads' buttons: the plate lightens under the pointer, darkens and shrinks a little
/// while held. Checked every frame; a look is applied only when it changes, so a frame allocates nothing.
/// </summary>
internal sealed class AdButtonLooks
{
    private sealed class Entry(Button button, Image plate)
    {
        public readonly Button button = button;
        public readonly Image plate = plate;
        public Color baseColor = plate.color;
        public Vector3 baseScale = plate.transform.localScale;
        public int shown = -1;
    }

    private readonly List<Entry> _entries = new();
    // Entries not drawn plain (hovered, pressed, or not drawn yet): with none, and no button engaged, a frame changes nothing.
    private int _unsettled;

    public void Add(Button button, Image plate)
    {
        _entries.Add(new Entry(button, plate));
        _unsettled++;
    }

    /// <summary>The plate's own colour changed (another advertiser): the looks tint from it now.</summary>
    public void SetBase(Image plate, Color color)
    {
        plate.color = color;
        foreach (var e in _entries)
        {
            if (!ReferenceEquals(e.plate, plate)) continue;
            e.baseColor = color;
            if (e.shown == 0) _unsettled++;
            e.shown = -1;
        }
    }

    public void Update(EngineInput input)
    {
        if (_unsettled == 0 && !input.AnyButtonEngaged) return;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            // Whether the button is active is asked last: it walks the hierarchy, and most frames nothing is under the pointer.
            var look = e.button.isPressed ? 2 : e.button.isHovered ? 1 : 0;
            if (look != 0 && !e.button.isActiveAndEnabled) look = 0;
            if (look == e.shown) continue;
            if (e.shown == 0) _unsettled++;
            if (look == 0) _unsettled--;
            e.shown = look;
            var k = look switch { 2 => 0.8f, 1 => 1.15f, _ => 1f };
            var c = e.baseColor;
            // A pale plate has no room to lighten: it darkens a touch under the pointer instead.
            if (look == 1 && c.r + c.g + c.b > 2.5f) k = 0.92f;
            e.plate.color = new Color(MathF.Min(1, c.r * k), MathF.Min(1, c.g * k), MathF.Min(1, c.b * k), c.a);
            var s = look == 2 ? 0.96f : 1f;
            e.plate.transform.localScale = e.baseScale * new Vector3(s, s, 1);
        }
    }
}
