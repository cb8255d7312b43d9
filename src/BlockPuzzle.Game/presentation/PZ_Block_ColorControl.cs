using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Owns the block skins, deals them to new pieces in turn and holds each skin's gray ramp, so the
/// game-over gray-out swaps sprites instead of running a shader.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed class PZ_Block_ColorControl : Component
{
    public SpriteData[] sprites = Array.Empty<SpriteData>();
    public int count;
    public Texture2D[] spriteTexs = Array.Empty<Texture2D>();
    public Sprite[][] preloadSprite = Array.Empty<Sprite[]>();
    public int preload = PresentationData.grayRampSteps;
    public int width;
    public int height;
    public float pixelsPerUnit;

    private bool _ready;
    private bool _rampsMade;

    protected override void Start() => EnsureReady();

    /// <summary>
    /// The start-up work, also done on first use: other components may deal skins in their own
    /// start, which can run before this one's.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        if (sprites.Length == 0)
        {
            Log.Error("PZ_Block_ColorControl: no skins set; using the generated ones");
            sprites = BoardTextures.CreateSkins();
        }
        if (preload < 1)
        {
            Log.Warning($"PZ_Block_ColorControl: preload {preload} is below 1; using 1");
            preload = 1;
        }
        count = Random.Range(0, sprites.Length);
        if (!_rampsMade) SettupTextureBlock();
    }

    /// <summary>
    /// Takes gray ramps made ahead by <see cref="MakeRamps"/> (on a worker, while the scene is
    /// built behind the loading screen), so that the frame the scene wakes in does not make them.
    /// </summary>
    public void UseRamps(Sprite[][] ramps)
    {
        if (ramps.Length != sprites.Length || ramps.Any(r => r.Length != preload)) return;
        SetSize();
        preloadSprite = ramps;
        _rampsMade = true;
    }

    public void SettupTextureBlock()
    {
        SetSize();
        preloadSprite = MakeRamps(sprites, preload);
        _rampsMade = true;
    }

    private void SetSize()
    {
        var first = sprites[0].sprite;
        width = (int)first.rect.width;
        height = (int)first.rect.height;
        pixelsPerUnit = first.pixelsPerUnit;
        spriteTexs = new Texture2D[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
            spriteTexs[i] = sprites[i].sprite.texture;
    }

    /// <summary>Each skin's ramp of <paramref name="steps"/> sprites from its own colours toward gray; plain data, made on any thread.</summary>
    public static Sprite[][] MakeRamps(SpriteData[] skins, int steps, bool deferred = false)
    {
        var ramps = new Sprite[skins.Length][];
        if (skins.Length == 0) return ramps;
        var first = skins[0].sprite;
        for (var k = 0; k < skins.Length; k++)
        {
            ramps[k] = new Sprite[steps];
            for (var l = 0; l < steps; l++)
                ramps[k][l] = Gray(skins[k].sprite.texture, l / (float)steps, (int)first.rect.width, (int)first.rect.height, first.pixelsPerUnit, deferred);
        }
        return ramps;
    }

    public SpriteData GetSpriteData(int index)
    {
        EnsureReady();
        return sprites[index];
    }

    public SpriteData GetRandSpriteData()
    {
        EnsureReady();
        return sprites[count++ % sprites.Length];
    }

    public SpriteData GetNextSpriteData()
    {
        EnsureReady();
        return sprites[count % sprites.Length];
    }

    /// <summary>Skin <paramref name="ID"/> grayed by t (0 own colours, 1 gray), from its ramp.</summary>
    public Sprite GetSprite(int ID, float t)
    {
        EnsureReady();
        var s = (int)Math.Round(t * preload, MidpointRounding.ToEven);
        s = Math.Clamp(s, 0, preload - 1);
        return preloadSprite[ID][s];
    }

    /// <summary>A copy of the skin's texture moved toward its Rec. 709 luminance by t.</summary>
    public Sprite CreateSpriteBlock(Texture2D texture, float t) => Gray(texture, t, width, height, pixelsPerUnit, deferred: false);

    /// <summary>Deferred, the copy is painted (and its skin read) when its pixels are first read.</summary>
    private static Sprite Gray(Texture2D texture, float t, int width, int height, float pixelsPerUnit, bool deferred)
    {
        t = Math.Clamp(t, 0f, 1f);
        var name = texture.name + "_gray" + t.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        var tex = Texture2D.Painted(width, height, name, to => PaintGray(texture, t, width, height, to), deferred);
        return Sprite.Create(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    private static void PaintGray(Texture2D texture, float t, int width, int height, Span<Color32> to)
    {
        var w = Math.Min(width, texture.width);
        var h = Math.Min(height, texture.height);
        ReadOnlySpan<Color32> from = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Color c = from[y * texture.width + x];
                var lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
                to[y * width + x] = new Color(c.r + t * (lum - c.r), c.g + t * (lum - c.g), c.b + t * (lum - c.b), c.a);
            }
        }
    }
}
