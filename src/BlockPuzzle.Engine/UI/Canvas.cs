using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// A screen-space canvas. Its units are scaled from a reference resolution: the scale factor
/// blends the width and height ratios by <see cref="matchWidthOrHeight"/> (0 width, 1 height).
/// Canvases draw above the world, lower <see cref="sortingOrder"/> first; inside one, elements
/// draw in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private static long s_sequence;

    internal static void ResetStatics() => s_sequence = 0;

    public int sortingOrder;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;

    internal long createdSequence = ++s_sequence;

    public float scaleFactor
    {
        get
        {
            if (Screen.width <= 0 || Screen.height <= 0) return 1f;
            var lw = MathF.Log2(Screen.width / referenceResolution.X);
            var lh = MathF.Log2(Screen.height / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units, origin bottom-left.</summary>
    public Rect rect
    {
        get
        {
            var k = scaleFactor;
            return new Rect(0, 0, Screen.width / k, Screen.height / k);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
}

/// <summary>
/// The touch receiver of a canvas. A canvas without one takes touches; with one, only while it is
/// enabled, so an overlay can stay drawn and let presses through to what lies below.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>Fades and gates a subtree: its alpha multiplies the children's; while it blocks no raycasts, nothing below takes touches.</summary>
public sealed class CanvasGroup : Component, IFadeable
{
    public float alpha { get; set; } = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Base of drawn interface elements.</summary>
public abstract class Graphic : Component, IFadeable
{
    public Color color = Color.white;

    /// <summary>Whether it takes touches (and hides what is behind it from them).</summary>
    public bool raycastTarget = true;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no RectTransform.");
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>A sprite, or a plain rectangle of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public bool preserveAspect;

    /// <summary>For <see cref="ImageType.Filled"/>: the part shown, from the left.</summary>
    public float fillAmount = 1f;
}

/// <summary>Text laid out in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    public Text() => raycastTarget = false;
}

/// <summary>Calls its listeners when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    private List<Action> _listeners = new();

    public bool interactable = true;

    /// <summary>How much the button shrinks while held.</summary>
    public float pressedScale = 0.95f;

    public bool isPressed { get; internal set; }

    /// <summary>The pointer is over it.</summary>
    public bool isHovered { get; internal set; }

    /// <summary>Keyboard focus is on it (set by whoever moves the focus).</summary>
    public bool isFocused { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Clicks it as a player would (also what tests call).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, $"button '{name}'"); }
        }
    }

    protected override void OnCopied() => _listeners = new List<Action>(_listeners);
}
