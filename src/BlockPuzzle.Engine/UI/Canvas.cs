using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// A screen-space canvas. Its units are scaled from a reference resolution: the scale factor
/// blends the width and height ratios by <see cref="matchWidthOrHeight"/> (0 width, 1 height).
/// Canvases draw above the world, lower <see cref="sortingOrder"/> first; inside one, elements
/// draw in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;

    // Only ever compared, so one count for every engine of the process will do; never reset, and
    // safe for engines made on several threads at once.
    private static long s_sequence;

    /// <summary>Order of creation, to keep equal sorting orders stable.</summary>
    internal long createdSequence = Interlocked.Increment(ref s_sequence);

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
