/*
 * Draws an advertiser's icon pixel by pixel into a square texture and wraps it in a sprite. Paint
 * hands the texture a callback that fills the ground plate, then Motif lays the advertiser's
 * shapes over it through a Painter. Shapes overwrite what is beneath them without blending, so the
 * order of the calls decides what is in front. Nothing is cached here: each call makes a new
 * texture.
 */
using System.Numerics;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// The advertisers' pictures, each an app icon of its own: a rounded square in a shade of the advertiser's
/// colour with its motif. The ad screen paints one the first time an ad of its advertiser shows (well
/// under a millisecond) and keeps it for the run; where nothing shows it (no window), the painting waits
/// until its pixels are read.
/// </summary>
internal static class AdArtwork
{
    private const int Size = 192;

    /// <summary>
    /// With deferred set the callback can run after this method has returned, so it reads the
    /// advertiser's colours then, not now.
    /// </summary>
    public static Sprite Paint(Advertiser advertiser, bool deferred)
    {
        var texture = Texture2D.Painted(Size, Size, "ad_" + advertiser.Motif.ToString().ToLowerInvariant(), pixels =>
        {
            // Painter is a ref struct over the span, so it has to be made inside the callback and
            // cannot outlive it.
            var p = new Painter(pixels);
            var g = advertiser.Ground;
            // A pale ground is darkened, since brightening would clamp it towards white: 0.9 in
            // each channel sums to 2.7 and becomes 0.81. A ground of 0.2, 0.4, 0.6 sums to 1.2 and
            // is raised to 0.27, 0.54, 0.81.
            p.RoundRect(8, 8, Size - 8, Size - 8, 36, Shade(g, g.r + g.g + g.b > 2.2f ? 0.9f : 1.35f));
            Motif(p, advertiser);
        }, deferred);
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Coordinates are absolute pixels on the 192 canvas with y upwards, so changing Size does not
    /// scale them. A motif without a case leaves the bare plate.
    /// </summary>
    private static void Motif(Painter p, Advertiser a)
    {
        var white = new Color32(255, 255, 255, 255);
        var accent = (Color32)a.Accent;
        switch (a.Motif)
        {
            case AdMotif.Weather:
                p.Circle(116, 118, 38, accent);
                p.Circle(70, 78, 28, white);
                p.Circle(102, 90, 34, white);
                p.Circle(136, 76, 24, white);
                p.RoundRect(48, 50, 158, 78, 14, white);
                break;
            case AdMotif.Cooking:
                var pot = (Color32)a.Text;
                p.RoundRect(48, 46, 144, 108, 14, accent);
                p.RoundRect(40, 104, 152, 116, 6, pot);
                p.RoundRect(28, 84, 52, 94, 4, pot);
                p.RoundRect(140, 84, 164, 94, 4, pot);
                for (var i = 0; i < 3; i++) p.RoundRect(66 + i * 24, 126, 74 + i * 24, 160, 4, Shade(a.Ground, 0.7f));
                break;
            case AdMotif.Hiking:
                p.Triangle(new(24, 44), new(88, 148), new(152, 44), accent);
                p.Triangle(new(78, 44), new(128, 124), new(172, 44), Shade(a.Accent, 0.7f));
                // The cap follows the first peak's slopes: at y 126 that peak spans about x 74.5
                // to 101.5. It comes after both peaks so that neither covers it.
                p.Triangle(new(74, 126), new(88, 148), new(102, 126), white);
                p.Circle(150, 148, 14, new Color32(255, 236, 170, 255));
                break;
            case AdMotif.Language:
                p.RoundRect(26, 86, 118, 150, 18, accent);
                p.Triangle(new(40, 92), new(40, 66), new(66, 92), accent);
                p.RoundRect(74, 42, 166, 104, 18, white);
                p.Triangle(new(150, 48), new(152, 24), new(126, 48), white);
                // Dots at x 98, 120 and 142 centre on the white bubble, whose middle is (120, 73).
                for (var i = 0; i < 3; i++) p.Circle(98 + i * 22, 73, 6, (Color32)a.Ground);
                break;
            case AdMotif.Parcel:
                p.RoundRect(34, 36, 124, 116, 8, accent);
                p.RoundRect(72, 36, 86, 116, 2, Shade(a.Accent, 0.75f));
                p.Circle(138, 124, 28, white);
                p.Triangle(new(114, 112), new(138, 62), new(162, 112), white);
                // Painted in the ground colour over the white pin, so it reads as a hole.
                p.Circle(138, 124, 11, (Color32)a.Ground);
                break;
        }
    }

    /// <summary>
    /// Clamping before the cast keeps a brightened channel from overflowing the byte: 0.8 × 1.35 =
    /// 1.08 gives 255. The result is opaque whatever the alpha of c.
    /// </summary>
    private static Color32 Shade(Color c, float k) =>
        new((byte)(Math.Clamp(c.r * k, 0, 1) * 255), (byte)(Math.Clamp(c.g * k, 0, 1) * 255), (byte)(Math.Clamp(c.b * k, 0, 1) * 255), 255);

    /// <summary>Shapes filled over their bounding boxes, in pixels from the bottom left.</summary>
    private readonly ref struct Painter(Span<Color32> pixels)
    {
        private readonly Span<Color32> _pixels = pixels;

        public void Circle(float cx, float cy, float r, Color32 c)
        {
            for (var y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (var x = (int)(cx - r); x <= (int)(cx + r); x++)
                    if (Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy) <= r * r) Set(x, y, c);
        }

        public void RoundRect(float x0, float y0, float x1, float y1, float r, Color32 c)
        {
            for (var y = (int)y0; y < (int)y1; y++)
                for (var x = (int)x0; x < (int)x1; x++)
                {
                    // Distance from the pixel's centre to the rectangle shrunk by r, zero within
                    // it; only corners have both parts above zero. With x0 = y0 = 8 and r = 36,
                    // pixel (8, 8) gives 35.5 twice, 2520.5 against 1296, and is left out.
                    var dx = Math.Max(Math.Max(x0 + r - (x + 0.5f), x + 0.5f - (x1 - r)), 0);
                    var dy = Math.Max(Math.Max(y0 + r - (y + 0.5f), y + 0.5f - (y1 - r)), 0);
                    if (dx * dx + dy * dy <= r * r) Set(x, y, c);
                }
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 d, Color32 c)
        {
            var minX = (int)MathF.Min(a.X, MathF.Min(b.X, d.X));
            var maxX = (int)MathF.Max(a.X, MathF.Max(b.X, d.X));
            var minY = (int)MathF.Min(a.Y, MathF.Min(b.Y, d.Y));
            var maxY = (int)MathF.Max(a.Y, MathF.Max(b.Y, d.Y));
            for (var y = minY; y <= maxY; y++)
                for (var x = minX; x <= maxX; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    var e0 = Edge(a, b, q);
                    var e1 = Edge(b, d, q);
                    var e2 = Edge(d, a, q);
                    // The three signs agree inside the triangle, all positive or all negative by
                    // the order of its corners, so callers may list them either way round.
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) Set(x, y, c);
                }
        }

        private static float Edge(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);

        private static float Sq(float v) => v * v;

        private void Set(int x, int y, Color32 c)
        {
            // Without the x test, a shape past the side would spill into the neighbouring row.
            if (x >= 0 && y >= 0 && x < Size && y < Size) _pixels[y * Size + x] = c;
        }
    }
}
