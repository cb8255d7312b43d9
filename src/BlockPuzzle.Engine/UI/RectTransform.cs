using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the
/// parent), pivot (fraction of itself), anchored position and size delta in canvas units. The
/// object's <see cref="Transform.localScale"/> and z rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Sets equal anchors and a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>This element's size for a parent of the given size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>Its own rectangle in local units, the pivot at the origin.</summary>
    public Rect LocalRect(Vector2 parentSize)
    {
        var size = SizeIn(parentSize);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where its pivot sits in the parent's local space (parent pivot at the origin).</summary>
    public Vector2 PivotInParent(Rect parentRect)
    {
        var reference = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(parentRect.x, parentRect.y) + reference * parentRect.size + anchoredPosition;
    }
}
