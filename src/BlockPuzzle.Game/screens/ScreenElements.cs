/*
 * Builds canvas elements under a given parent and returns the component the caller goes on with.
 * Image and Label leave placement to UiBuild, Button and Card are composed from them, and Layer
 * and Cover stretch instead of taking an anchor and size. Nothing is remembered here, so a caller
 * that wants to change an element later must keep what it gets back.
 */
using BlockPuzzle.Game.presentation;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>Small builders for the screens' interface elements, in canvas units (1080 × 1920 reference).</summary>
public static class ScreenElements
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors are fractions of the parent with y growing upward, so an element on this one needs a
    /// negative y to hang below the top edge.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f);

    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuild.Element(parent, name, anchor, position, size);

    /// <summary>A full-screen layer with a canvas group, for a panel.</summary>
    public static CanvasGroup Layer(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Touches are off unless asked for, so decoration does not block what lies under it.
    /// </summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool touch = false)
    {
        var image = Element(parent, name, anchor, position, size).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = touch;
        // Only a sprite with a border is nine-sliced: RoundedPanel keeps its corners at any size,
        // while Disc, which has none, is scaled whole.
        if (sprite != null && sprite.border != Vector4.Zero) image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A full-screen plain colour that swallows touches (a dimmer behind a panel, a fader).</summary>
    public static Image Cover(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool bold = true) =>
        UiBuild.Label(parent, name, text, fontSize, color, anchor, position, size, bold);

    /// <summary>A rounded button with an icon and, when given, a caption beside it.</summary>
    public static Button Button(Transform parent, string name, Color face, string icon, string? caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var back = Image(parent, name, caption == null ? ScreenTextures.Disc : ScreenTextures.RoundedPanel, face, anchor, position, size, touch: true);
        var button = back.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        back.gameObject.AddComponent<ButtonLook>().Bind(back);
        var iconSize = MathF.Min(size.X, size.Y) * (caption == null ? 0.5f : 0.55f);
        // The icon sits near the left edge and the caption takes the rest. For 400 × 100 the icon
        // is 55 wide at x = -145, ending at -117.5, and the caption is 290 wide around 35, from
        // -110 to 180. The width must exceed 1.1 times the height, or no room is left for the
        // caption.
        var iconX = caption == null ? 0 : -size.X / 2 + size.Y * 0.55f;
        Image(back.transform, "Icon", ScreenTextures.Icon(icon), Palette.Text, Centre, new Vector2(iconX, 2), new Vector2(iconSize, iconSize));
        if (caption != null)
            Label(back.transform, "Caption", caption, size.Y * 0.4f, Palette.Text, Centre, new Vector2(size.Y * 0.35f, 0), new Vector2(size.X - size.Y * 1.1f, size.Y));
        return button;
    }

    /// <summary>A rounded card with a soft shadow under it.</summary>
    public static Image Card(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        // The shadow is a sibling made before the card, not its child, so moving or hiding the
        // returned image leaves the shadow where it was.
        Image(parent, name + "Shadow", ScreenTextures.RoundedPanel, Palette.Shade, Centre, position + new Vector2(0, -14), size);
        return Image(parent, name, ScreenTextures.RoundedPanel, color, Centre, position, size, touch: true);
    }
}
