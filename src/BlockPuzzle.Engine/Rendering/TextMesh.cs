using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Text in the world; <see cref="characterSize"/> is the line height in world units.</summary>
public sealed class TextMesh : WorldRenderer, IFadeable
{
    public string text = "";
    public float characterSize = 0.5f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Lines longer than this many world units wrap between words.</summary>
    public float maxWidth = float.PositiveInfinity;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}
