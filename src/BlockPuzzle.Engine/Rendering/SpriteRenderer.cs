/*
 * Holds a sprite's draw state as plain data and exposes its opacity for fading.
 */
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : WorldRenderer, IFadeable
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>
    /// Stored in color, so assigning color also overwrites a fade.
    /// </summary>
    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}
