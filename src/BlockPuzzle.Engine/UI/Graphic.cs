using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.UI;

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
