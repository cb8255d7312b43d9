using System.Numerics;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// Draws the screens' artwork into textures at start-up: shaded rounded shapes (white, tinted by
/// the image colour), icons, stars, the trophy and the tutorial hand. Shapes are signed-distance
/// fields with one pixel of smoothing, so edges stay clean at any size. Each is painted when its
/// pixels are first read, or ahead by <see cref="PaintAhead"/> where a window shows them.
/// </summary>
public static class ScreenTextures
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>A rounded panel, lighter at the top, nine-sliced so it stretches to any size.</summary>
    public static Sprite RoundedPanel => Get("panel", () =>
    {
        const int size = 96, radius = 36;
        var tex = Paint(size, size, (x, y) =>
        {
            var d = RoundBox(new Vector2(x, y), new Vector2(size / 2f), new Vector2(size / 2f - 1), radius);
            var cover = Cover(d);
            if (cover <= 0) return default;
            var light = 0.86f + 0.14f * (y / size);
            // A thin rim of light along the top edge.
            if (d > -5 && y > size * 0.55f) light = MathF.Min(1, light + 0.08f);
            return Gray(light, cover);
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 4, radius + 4, radius + 4, radius + 4), "panel");
    });

    /// <summary>A rounded outline, nine-sliced: the keyboard focus ring.</summary>
    public static Sprite RoundedRing => Get("ring", () =>
    {
        const int size = 96, radius = 40;
        var tex = Paint(size, size, (x, y) =>
        {
            var d = RoundBox(new Vector2(x, y), new Vector2(size / 2f), new Vector2(size / 2f - 1), radius);
            return Gray(1, Cover(MathF.Abs(d + 4) - 3.5f));
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 4, radius + 4, radius + 4, radius + 4), "ring");
    });

    /// <summary>A round button face with a soft drop shade.</summary>
    public static Sprite Disc => Get("disc", () =>
    {
        const int size = 128;
        var c = new Vector2(size / 2f, size / 2f + 3);
        var tex = Paint(size, size, (x, y) =>
        {
            var p = new Vector2(x, y);
            var shadow = Cover(Vector2.Distance(p, c - new Vector2(0, 6)) - (size / 2f - 8)) * 0.35f;
            var d = Vector2.Distance(p, c) - (size / 2f - 8);
            var cover = Cover(d);
            var light = 0.82f + 0.18f * ((y - 8) / (float)size);
            return Over(Gray(light, cover), new Color32(0, 0, 0, (byte)(shadow * 255)));
        });
        return Sprite.Create(tex);
    });

    public static Sprite Square => Get("square", () => Sprite.Create(Paint(4, 4, (_, _) => new Color32(255, 255, 255))));

    public static Sprite Star => Get("star", () => Sprite.Create(Paint(128, 128, (x, y) =>
    {
        var d = StarDistance(new Vector2(x, y) - new Vector2(64, 62), 58, 25);
        return Gray(0.88f + 0.12f * (y / 128f), Cover(d));
    })));

    public static Sprite StarOutline => Get("starline", () => Sprite.Create(Paint(128, 128, (x, y) =>
    {
        var d = StarDistance(new Vector2(x, y) - new Vector2(64, 62), 58, 25);
        return Gray(1, Cover(MathF.Abs(d + 4) - 4));
    })));

    /// <summary>A cup on a stem and base, gold-tinted by its image.</summary>
    public static Sprite Trophy => Get("trophy", () => Sprite.Create(Paint(256, 256, (x, y) =>
    {
        var p = new Vector2(x, y);
        var bowl = MathF.Max(Vector2.Distance(p, new Vector2(128, 170)) - 78, p.Y - 230);
        bowl = MathF.Min(bowl, RoundBox(p, new Vector2(128, 212), new Vector2(78, 20), 6));
        var handles = MathF.Min(Ring(p, new Vector2(52, 180), 30, 9), Ring(p, new Vector2(204, 180), 30, 9));
        var stem = RoundBox(p, new Vector2(128, 86), new Vector2(14, 22), 4);
        var plinth = RoundBox(p, new Vector2(128, 46), new Vector2(62, 18), 8);
        var d = MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, plinth));
        var shine = Vector2.Distance(p, new Vector2(96, 190)) < 22 && bowl < 0 ? 0.12f : 0;
        return Gray(MathF.Min(1, 0.78f + 0.22f * (y / 256f) + shine), Cover(d));
    })));

    /// <summary>The tutorial's pointing hand: white with a dark outline, fingertip at the top left.</summary>
    public static Sprite Finger => Get("finger", () =>
    {
        var tex = Paint(160, 200, (x, y) =>
        {
            var p = new Vector2(x, y);
            var finger = Capsule(p, new Vector2(58, 178), new Vector2(58, 96), 17);
            var palm = RoundBox(p, new Vector2(90, 62), new Vector2(48, 46), 22);
            var knuckles = MathF.Min(Capsule(p, new Vector2(92, 118), new Vector2(92, 96), 15), Capsule(p, new Vector2(122, 110), new Vector2(122, 92), 14));
            var thumb = Capsule(p, new Vector2(30, 78), new Vector2(52, 52), 15);
            var d = MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
            var outline = Cover(d - 5);
            var fill = Cover(d);
            var skin = new Color(1f, 0.95f, 0.9f);
            var fillColor = Color.Lerp(new Color(0.12f, 0.14f, 0.25f), skin, fill);
            return (Color32)(fillColor with { a = outline });
        });
        // The pivot sits on the fingertip, so the hand's position is where it points.
        return Sprite.Create(tex, new Rect(0, 0, 160, 200), new Vector2(58 / 160f, 190 / 200f), 100f);
    });

    public static Sprite Icon(string name) => Get("icon-" + name, () => Sprite.Create(Paint(128, 128, (x, y) => Gray(1, Cover(IconDistance(name, new Vector2(x, y)))))));

    /// <summary>Icon names: pause, play, restart, sound-on, sound-off, privacy, quit, close, star.</summary>
    private static float IconDistance(string name, Vector2 p)
    {
        switch (name)
        {
            case "pause":
                return MathF.Min(RoundBox(p, new Vector2(46, 64), new Vector2(11, 38), 5), RoundBox(p, new Vector2(82, 64), new Vector2(11, 38), 5));
            case "play":
                return Triangle(p, new Vector2(42, 24), new Vector2(42, 104), new Vector2(104, 64)) - 3;
            case "restart":
                {
                    var arc = RingArc(p, new Vector2(64, 62), 36, 9, -40, 250);
                    var arrow = Triangle(p, new Vector2(84, 96), new Vector2(112, 96), new Vector2(96, 70)) - 1;
                    return MathF.Min(arc, arrow);
                }
            case "sound-on":
            case "sound-off":
                {
                    var body = MathF.Min(RoundBox(p, new Vector2(30, 64), new Vector2(12, 16), 3), Triangle(p, new Vector2(28, 64), new Vector2(66, 100), new Vector2(66, 28)) - 1);
                    if (name == "sound-off")
                    {
                        var cross = MathF.Min(Capsule(p, new Vector2(80, 48), new Vector2(108, 80), 6), Capsule(p, new Vector2(80, 80), new Vector2(108, 48), 6));
                        return MathF.Min(body, cross);
                    }
                    var waves = MathF.Min(RingArc(p, new Vector2(64, 64), 22, 6, -50, 50), RingArc(p, new Vector2(64, 64), 42, 6, -50, 50));
                    return MathF.Min(body, waves);
                }
            case "privacy":
                {
                    // A shield with a tick cut out of it.
                    var shield = MathF.Max(RoundBox(p, new Vector2(64, 78), new Vector2(38, 34), 10), -(p.Y - 10));
                    shield = MathF.Min(shield, Triangle(p, new Vector2(26, 60), new Vector2(102, 60), new Vector2(64, 14)) - 2);
                    var tick = MathF.Min(Capsule(p, new Vector2(46, 66), new Vector2(60, 52), 6), Capsule(p, new Vector2(60, 52), new Vector2(84, 82), 6));
                    return MathF.Max(shield, -tick);
                }
            case "quit":
                {
                    var arc = RingArc(p, new Vector2(64, 58), 38, 9, 125, 415);
                    var bar = Capsule(p, new Vector2(64, 64), new Vector2(64, 110), 9);
                    return MathF.Min(arc, bar);
                }
            case "close":
                return MathF.Min(Capsule(p, new Vector2(34, 34), new Vector2(94, 94), 10), Capsule(p, new Vector2(34, 94), new Vector2(94, 34), 10));
            default:
                return StarDistance(p - new Vector2(64, 62), 56, 24);
        }
    }

    /// <summary>
    /// Makes the shapes and the named icons now (safe on a worker), so that building the screens finds them made,
    /// and paints them too where <paramref name="showsPictures"/>; elsewhere nothing reads them, and they stay unpainted.
    /// </summary>
    public static void PaintAhead(bool showsPictures, params string[] icons)
    {
        Sprite[] made = [RoundedPanel, RoundedRing, Disc, Square, Star, StarOutline, Trophy, Finger];
        if (showsPictures) foreach (var sprite in made) sprite.texture.PaintNow();
        foreach (var icon in icons)
        {
            var sprite = Icon(icon);
            if (showsPictures) sprite.texture.PaintNow();
        }
    }

    /// <summary>For tests: draws everything again in the next run.</summary>
    internal static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    private static Texture2D Paint(int w, int h, Func<int, int, Color32> pixel) => Texture2D.Painted(w, h, "screens", px =>
    {
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = pixel(x, y);
    }, deferred: true);

    private static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);

    private static Color32 Gray(float light, float alpha) => new Color(light, light, light, alpha);

    private static Color32 Over(Color32 top, Color32 under)
    {
        var a = top.a / 255f;
        if (a >= 1) return top;
        Color t = top, u = under;
        var outA = a + u.a * (1 - a);
        if (outA <= 0) return default;
        return new Color((t.r * a + u.r * u.a * (1 - a)) / outA, (t.g * a + u.g * u.a * (1 - a)) / outA, (t.b * a + u.b * u.a * (1 - a)) / outA, outA);
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    private static float Ring(Vector2 p, Vector2 c, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - radius) - halfWidth;

    /// <summary>A ring between two angles (degrees, counter-clockwise from +x), with round ends.</summary>
    private static float RingArc(Vector2 p, Vector2 c, float radius, float halfWidth, float from, float to)
    {
        var v = p - c;
        var angle = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        while (angle < from) angle += 360;
        if (angle <= to) return Ring(p, c, radius, halfWidth);
        Vector2 End(float deg) => c + radius * new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
        return MathF.Min(Vector2.Distance(p, End(from)), Vector2.Distance(p, End(to))) - halfWidth;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Edge(Vector2 e0, Vector2 e1)
        {
            var e = e1 - e0;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - e0, n);
        }
        // Right-hand normals point outward for a counter-clockwise triangle.
        var sign = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0 ? 1 : -1;
        return MathF.Max(MathF.Max(Edge(a, b) * sign, Edge(b, c) * sign), Edge(c, a) * sign);
    }

    /// <summary>Signed distance to a five-pointed star, point up: outer radius r, inner radius as a share rf of it.</summary>
    private static float StarDistance(Vector2 p, float r, float inner)
    {
        var rf = inner / r;
        var k1 = new Vector2(0.809016994f, -0.587785252f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2 * MathF.Max(Vector2.Dot(k1, p), 0) * k1;
        p -= 2 * MathF.Max(Vector2.Dot(k2, p), 0) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = rf * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
