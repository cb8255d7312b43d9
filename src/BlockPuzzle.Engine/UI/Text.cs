using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>Text laid out in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>No text is drawn smaller than this many pixels high, however small the window makes it.</summary>
    public const float MinPixels = 12f;

    /// <summary>
    /// Hidden instead where the window is so small that the text would be raised to
    /// <see cref="MinPixels"/> (a line of help that would spill out of its box there).
    /// </summary>
    public bool hideWhenTooSmall;

    public Text() => raycastTarget = false;
}
