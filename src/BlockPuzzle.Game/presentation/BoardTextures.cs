using System.Numerics;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Draws the board's artwork in code at start-up: shaded block skins with a mark each, background
/// cells, the board frame, the screen background, the particle sprite and the gradient material.
/// Every texture keeps its pixels readable, as the gray ramps need them; a deferred one is painted
/// when they are first read (where no window shows it, perhaps never).
/// </summary>
public static class BoardTextures
{
    public const int GlyphCount = 7;

    /// <summary>One skin per palette colour; skin n has ID n. Deferred, each is painted when its pixels are first read.</summary>
    public static SpriteData[] CreateSkins(bool deferred = false)
    {
        var colors = PresentationData.skinColors;
        var skins = new SpriteData[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var tex = CreateBlockTexture(colors[i], i % GlyphCount, PresentationData.skinPixels, deferred);
            tex.name = "skin" + i;
            skins[i] = new SpriteData(Sprite.Create(tex, PresentationData.skinPixels), i);
        }
        return skins;
    }

    /// <summary>A rounded cube seen from the front: lit from the top left, a soft gloss, and a mark in the middle.</summary>
    public static Texture2D CreateBlockTexture(Color baseColor, int glyph, int size, bool deferred = false) =>
        Texture2D.Painted(size, size, "", px => PaintBlock(px, baseColor, glyph, size), deferred);

    private static void PaintBlock(Span<Color32> px, Color baseColor, int glyph, int size)
    {
        var inset = size / 32f;
        var radius = size * 0.15f;
        var bevel = size * 0.11f;
        var lum = Luminance(baseColor);
        var markColor = lum > 0.35f ? Scale(baseColor, 0.62f) : Color.Lerp(baseColor, Color.white, 0.45f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = x + 0.5f;
                var fy = y + 0.5f;
                var d = RoundRectDistance(fx, fy, inset, inset, size - inset, size - inset, radius);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0)
                {
                    px[y * size + x] = new Color32(0, 0, 0, 0);
                    continue;
                }
                // Face: a gentle top-to-bottom gradient.
                var v = fy / size;
                var c = Scale(baseColor, 0.9f + 0.16f * v);
                // Bevel: the nearest edge decides the light; the top and left catch it.
                var depth = -d;
                if (depth < bevel)
                {
                    var left = fx - inset;
                    var right = size - inset - fx;
                    var bottom = fy - inset;
                    var top = size - inset - fy;
                    var m = Math.Min(Math.Min(left, right), Math.Min(bottom, top));
                    Color edge;
                    if (m == top) edge = Color.Lerp(baseColor, Color.white, 0.42f);
                    else if (m == left) edge = Color.Lerp(baseColor, Color.white, 0.22f);
                    else if (m == right) edge = Scale(baseColor, 0.78f);
                    else edge = Scale(baseColor, 0.6f);
                    c = Color.Lerp(edge, c, Smooth(depth / bevel));
                }
                // Gloss near the top-left corner of the face.
                var gx = (fx - size * 0.3f) / (size * 0.2f);
                var gy = (fy - size * 0.74f) / (size * 0.1f);
                var gloss = 1f - (gx * gx + gy * gy);
                if (gloss > 0) c = Color.Lerp(c, Color.white, 0.28f * gloss);
                // The mark: what tells the skins apart without their colour.
                var mark = Glyph(glyph, (fx - size / 2f) / (size * 0.16f), (fy - size / 2f) / (size * 0.16f));
                if (mark > 0) c = Color.Lerp(c, markColor, 0.5f * mark);
                px[y * size + x] = c with { a = cover };
            }
        }
    }

    /// <summary>A background cell, pivot at its bottom-left corner so that it grows from there.</summary>
    public static Sprite CreateCellSprite(bool deferred = false)
    {
        var size = PresentationData.skinPixels;
        var tex = RoundedPanel("cell", size, size, size / 16f, size * 0.14f, PresentationData.cellColor, 0.12f, deferred);
        return Sprite.Create(tex, new Rect(0, 0, size, size), Vector2.Zero, size);
    }

    /// <summary>The frame behind the cells: one world unit, scaled by its object to the board's size.</summary>
    public static Sprite CreateFrameSprite(bool deferred = false)
    {
        const int size = 128;
        var tex = RoundedPanel("frame", size, size, 0, size * 0.04f, PresentationData.frameColor, 0.08f, deferred);
        return Sprite.Create(tex, size);
    }

    /// <summary>A vertical gradient one world unit wide, for a full-screen background.</summary>
    public static Sprite CreateBackgroundSprite(bool deferred = false)
    {
        const int w = 4, h = 64;
        var tex = Texture2D.Painted(w, h, "background", px =>
        {
            for (var y = 0; y < h; y++)
            {
                Color32 c = Color.Lerp(PresentationData.backgroundBottom, PresentationData.backgroundTop, y / (h - 1f));
                for (var x = 0; x < w; x++) px[y * w + x] = c;
            }
        }, deferred);
        return Sprite.Create(tex, w);
    }

    /// <summary>A cell where a drop would be refused: a white rounded square with a cross, tinted by its renderer.</summary>
    public static Sprite CreateRefusedSprite(bool deferred = false)
    {
        var size = PresentationData.skinPixels;
        var tex = Texture2D.Painted(size, size, "refused", px => PaintRefused(px, size), deferred);
        return Sprite.Create(tex, size);
    }

    private static void PaintRefused(Span<Color32> px, int size)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                var d = RoundRectDistance(fx, fy, 2, 2, size - 2, size - 2, size * 0.15f);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                // The cross: distance to either diagonal, within the middle of the cell.
                var u = fx / size - 0.5f;
                var v = fy / size - 0.5f;
                var diag = Math.Min(Math.Abs(u - v), Math.Abs(u + v)) * 0.7071f * size;
                var inMiddle = Math.Abs(u) < 0.28f && Math.Abs(v) < 0.28f;
                var cross = inMiddle ? Math.Clamp(0.5f - (diag - size * 0.045f), 0f, 1f) : 0f;
                var a = cover * (0.55f + 0.45f * cross);
                px[y * size + x] = new Color(1, 1, 1, a);
            }
    }

    /// <summary>The one-place hint: a soft rounded outline of a cell, white, tinted and pulsed by its renderer.</summary>
    public static Sprite CreateHintSprite(bool deferred = false)
    {
        var size = PresentationData.skinPixels;
        var tex = Texture2D.Painted(size, size, "hint", px => PaintHint(px, size), deferred);
        return Sprite.Create(tex, size);
    }

    private static void PaintHint(Span<Color32> px, int size)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = RoundRectDistance(x + 0.5f, y + 0.5f, 4, 4, size - 4, size - 4, size * 0.18f);
                // A line about 3 px wide with a soft glow inside it.
                var line = Math.Clamp(1.8f - Math.Abs(d + 2f), 0f, 1f);
                var glow = d < 0 ? 0.18f * Math.Clamp(1f + d / (size * 0.25f), 0f, 1f) : 0f;
                px[y * size + x] = new Color(1, 1, 1, Math.Max(line, glow));
            }
    }

    /// <summary>A rounded outline <paramref name="worldSize"/> units across: the mark around a tray slot picked with the keys.</summary>
    public static Sprite CreateSlotMarkSprite(float worldSize, bool deferred = false)
    {
        const int size = 128;
        var tex = Texture2D.Painted(size, size, "slotmark", px =>
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = RoundRectDistance(x + 0.5f, y + 0.5f, 3, 3, size - 3, size - 3, size * 0.16f);
                    px[y * size + x] = new Color(1, 1, 1, Math.Clamp(2f - Math.Abs(d + 2.5f), 0f, 1f));
                }
        }, deferred);
        return Sprite.Create(tex, size / worldSize);
    }

    /// <summary>A small soft white square, tinted by each particle system.</summary>
    public static Sprite CreateParticleSprite(bool deferred = false)
    {
        const int size = 16;
        var tex = RoundedPanel("particle", size, size, 1, 3, Color.white, 0f, deferred);
        return Sprite.Create(tex, size);
    }

    /// <summary>A material for the gradient quads: top colours at the corners, middle colours on the band.</summary>
    public static Material CreateGradientMaterial(Color topLeft, Color topRight, Color middleRight, Color middleLeft)
    {
        var m = new Material("Gradient", supportsGray: true);
        m.SetColor("_Color0", topLeft);
        m.SetColor("_Color1", topRight);
        m.SetColor("_Color23", middleRight);
        m.SetColor("_Color67", middleLeft);
        return m;
    }

    /// <summary>Rec. 709 luminance.</summary>
    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    private static Texture2D RoundedPanel(string name, int w, int h, float inset, float radius, Color color, float rim, bool deferred) =>
        Texture2D.Painted(w, h, name, px => PaintRoundedPanel(px, w, h, inset, radius, color, rim), deferred);

    private static void PaintRoundedPanel(Span<Color32> px, int w, int h, float inset, float radius, Color color, float rim)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = RoundRectDistance(x + 0.5f, y + 0.5f, inset, inset, w - inset, h - inset, radius);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                // A faint darker rim inside the edge gives the panel depth.
                var c = rim > 0 && -d < 2.5f ? Scale(color, 1f - rim) : color;
                px[y * w + x] = c with { a = c.a * cover };
            }
        }
    }

    /// <summary>Signed distance to a rounded rectangle: negative inside.</summary>
    private static float RoundRectDistance(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var cx = (x0 + x1) / 2;
        var cy = (y0 + y1) / 2;
        var hx = (x1 - x0) / 2 - r;
        var hy = (y1 - y0) / 2 - r;
        var qx = Math.Abs(x - cx) - hx;
        var qy = Math.Abs(y - cy) - hy;
        var outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>Coverage in [0, 1] of mark n at (u, v), where the mark spans about [-1, 1].</summary>
    private static float Glyph(int n, float u, float v)
    {
        float d; // signed distance in mark units, negative inside
        switch (n)
        {
            case 0: d = MathF.Sqrt(u * u + v * v) - 0.55f; break;
            case 1: d = Math.Abs(MathF.Sqrt(u * u + v * v) - 0.6f) - 0.2f; break;
            case 2: d = Math.Min(Box(u, v, 0.85f, 0.22f), Box(u, v, 0.22f, 0.85f)); break;
            case 3: d = (Math.Abs(u) + Math.Abs(v) - 0.8f) * 0.7071f; break;
            case 4: d = Math.Min(Box(u, v - 0.35f, 0.8f, 0.17f), Box(u, v + 0.35f, 0.8f, 0.17f)); break;
            case 5:
                // Upward triangle: inside three half-planes.
                var e1 = -v - 0.55f;
                var e2 = (v * 0.5f + Math.Abs(u) * 0.866f) - 0.5f;
                d = Math.Max(e1, e2);
                break;
            default: d = Math.Abs(Box(u, v, 0.62f, 0.62f)) - 0.17f; break;
        }
        const float pixel = 1f / (PresentationData.skinPixels * 0.16f);
        return Math.Clamp(0.5f - d / pixel, 0f, 1f);
    }

    private static float Box(float u, float v, float hx, float hy) => Math.Max(Math.Abs(u) - hx, Math.Abs(v) - hy);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}
