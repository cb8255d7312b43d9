using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.ui;

/// <summary>
/// The loading overlay's pictures, drawn into textures at start so no image files are needed; where nothing
/// shows them (no window), only when their pixels are read.
/// </summary>
internal static class LoadingArtwork
{
    private const int Size = 128;

    public static GameObject SmoothSpinner(GameEngine engine, Transform parent)
    {
        var content = Content(engine, "Smooth", parent);
        var deferred = !engine.Platform.ShowsPictures;
        var glow = Picture(engine, "Glow", content.transform, Glow(deferred), 360);
        content.AddComponent(new FadeScript { img = glow });
        var ring = Picture(engine, "Ring", content.transform, Ring(deferred), 200);
        ring.gameObject.AddComponent<RotateScriptSmooth>().rotateVector = new Vector3(0, 0, -240);
        return content;
    }

    public static GameObject SnapSpinner(GameEngine engine, Transform parent)
    {
        var content = Content(engine, "Snap", parent);
        var dots = Picture(engine, "Dots", content.transform, Dots(!engine.Platform.ShowsPictures), 200);
        dots.gameObject.AddComponent<RotateScriptSnap>();
        return content;
    }

    private static GameObject Content(GameEngine engine, string name, Transform parent)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static Image Picture(GameEngine engine, string name, Transform parent, Texture2D texture, float size)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        // Touches are left to the overlay's backdrop.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>An open ring whose opacity trails off around it, so turning reads as motion.</summary>
    private static Texture2D Ring(bool deferred) => Paint("loading_ring", deferred, (dx, dy, r) =>
    {
        var edge = Band(r, 0.62f, 0.9f);
        var turn = (MathF.Atan2(dy, dx) / MathF.Tau + 1) % 1;
        return edge * (0.15f + 0.85f * turn);
    });

    /// <summary>A soft round light behind the ring.</summary>
    private static Texture2D Glow(bool deferred) => Paint("loading_glow", deferred, (_, _, r) =>
    {
        var k = Math.Clamp(1 - r, 0, 1);
        return k * k * 0.6f;
    });

    /// <summary>Eight dots, 45° apart, fading from the first to the last: one snap step moves the bright one on.</summary>
    private static Texture2D Dots(bool deferred) => Paint("loading_dots", deferred, (dx, dy, _) =>
    {
        var best = 0f;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = Vector2.Distance(new Vector2(dx, dy), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.72f);
            var dot = Band(d, -1, 0.16f) * (1 - i / 9f);
            if (dot > best) best = dot;
        }
        return best;
    });

    /// <summary>1 inside [inner, outer], with a one-pixel soft edge.</summary>
    private static float Band(float r, float inner, float outer)
    {
        // The range -1 to 1 spans Size pixels, so one pixel is 2/128. The ramps lie inside the
        // band: opacity is 0 at either bound and full one pixel in.
        var soft = 2f / Size;
        return Math.Clamp((r - inner) / soft, 0, 1) * Math.Clamp((outer - r) / soft, 0, 1);
    }

    private static Texture2D Paint(string name, bool deferred, Func<float, float, float, float> alphaAt) =>
        Texture2D.Painted(Size, Size, name, pixels => Paint(pixels, alphaAt), deferred);

    private static void Paint(Span<Color32> pixels, Func<float, float, float, float> alphaAt)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size * 2 - 1;
                var dy = (y + 0.5f) / Size * 2 - 1;
                var a = Math.Clamp(alphaAt(dx, dy, MathF.Sqrt(dx * dx + dy * dy)), 0, 1);
                pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        }
    }
}
