using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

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
