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

    /// <summary>
    /// Keeps to its box's height: where the window is so small that the lines raised to
    /// <see cref="MinPixels"/> would run past it, the lines that do not fit are left out and the last
    /// one kept ends in "…" (a list's rows, which would otherwise run into each other).
    /// </summary>
    public bool cutToBox;

    public Text() => raycastTarget = false;
}
