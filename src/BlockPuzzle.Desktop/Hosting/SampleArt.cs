using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>Artwork of the sample scene, generated in code: a rounded, shaded block and a rounded panel for buttons.</summary>
public sealed class SampleArt
{
    public const int BlockPixels = 64;

    private SampleArt(Sprite block, Sprite panel, AudioClip click)
    {
        Block = block;
        Panel = panel;
        Click = click;
    }

    /// <summary>A white block (tinted by the renderer's colour), one world unit wide.</summary>
    public Sprite Block { get; }

    /// <summary>A plain rounded panel with nine-slice borders.</summary>
    public Sprite Panel { get; }

    /// <summary>A short falling blip.</summary>
    public AudioClip Click { get; }

    public static SampleArt Generate()
    {
        var block = new Texture2D(BlockPixels, BlockPixels, "block");
        Paint(block, radius: 12, bevel: 6, shaded: true);
        var panel = new Texture2D(48, 48, "panel");
        Paint(panel, radius: 16, bevel: 0, shaded: false);
        return new SampleArt(
            Sprite.Create(block, BlockPixels),
            Sprite.Create(panel, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(18, 18, 18, 18), "panel"),
            SynthesizeClick());
    }

    private static AudioClip SynthesizeClick()
    {
        const int rate = 44100;
        var samples = new float[rate / 12];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            phase += 2 * Math.PI * (880 - 440 * t) / rate;
            samples[i] = (float)Math.Sin(phase) * 0.4f * (1 - t) * (1 - t);
        }
        return new AudioClip("click", samples, rate);
    }

    private static void Paint(Texture2D tex, float radius, float bevel, bool shaded)
    {
        int w = tex.width, h = tex.height;
        var px = tex.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Signed distance to the rounded rectangle: below 0 inside.
                var qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius);
                var qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius);
                var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var alpha = Math.Clamp(0.5f - d, 0, 1);
                var shade = 1f;
                if (shaded)
                {
                    // Lit from the top: a light bevel above, a dark one below, a soft gradient between.
                    shade = 0.78f + 0.22f * y / (h - 1f);
                    if (-d < bevel) shade *= y > h / 2 ? 1.18f : 0.72f;
                }
                var v = (byte)Math.Clamp(shade * 235, 0, 255);
                px[y * w + x] = new Color32(v, v, v, (byte)(alpha * 255));
            }
        }
        tex.Apply();
    }
}
