using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>Text laid out in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    public Text() => raycastTarget = false;
}
