using BlockPuzzle.Engine.Core;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// The bundled DejaVu faces, rasterized large and mipmapped so that text stays crisp at every size.
/// Rasterizing takes longer than a frame, so workers do it (glyphs and atlas are plain memory) from
/// the moment this is made, as the window opens; <see cref="Update"/> uploads the atlases on
/// the main thread once they are ready. Until then <see cref="Ready"/> is false and text waits.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int BakeSize = 96;
    // raylib's own padding around each glyph of an atlas, as drawn.
    private const int Padding = 4;
    // The room between glyphs in the atlas: small type reads the atlas's third mipmap (a texel for 8x8),
    // whose samples at a glyph's drawn edge reach this far into the next glyph's room.
    private const int AtlasPadding = 8;

    // Latin-1 and the few signs a game's texts use.
    private const string Extra = "€…—–‘’“”•★☆✓✗←→↑↓×";

    private sealed class Baked
    {
        public required string path;
        public Rl.GlyphInfo* glyphs;
        public Rl.Rectangle* recs;
        public Rl.Image atlas;
        public int count;
    }

    private readonly Task<Baked?> _regularBaking;
    private readonly Task<Baked?> _boldBaking;
    private bool _ownsRegular;
    private bool _ownsBold;
    // The faces are uploaded one a frame, the regular one first.
    private bool _regularUploaded;

    public Fonts()
    {
        // Made as the window begins to open: all but starting the workers is theirs.
        _regularBaking = Task.Run(static () => Bake("DejaVuSans.ttf", Codepoints()));
        _boldBaking = Task.Run(static () => Bake("DejaVuSans-Bold.ttf", Codepoints()));
    }

    public bool Ready { get; private set; }

    public Rl.Font Regular { get; private set; }
    public Rl.Font Bold { get; private set; }

    /// <summary>On the main thread, with the window open: takes the faces once both are rasterized, one a frame.</summary>
    public void Update()
    {
        if (Ready || !_regularBaking.IsCompleted || !_boldBaking.IsCompleted) return;
        if (!_regularUploaded)
        {
            (Regular, _ownsRegular) = Upload(_regularBaking);
            _regularUploaded = true;
            return;
        }
        (Bold, _ownsBold) = Upload(_boldBaking);
        Ready = true;
    }

    /// <summary>Waits for the faces, at most <paramref name="timeout"/>, and takes them: for a frame that must have its text (the first, a screenshot).</summary>
    public void WaitUntilReady(TimeSpan timeout)
    {
        Task.WaitAll([_regularBaking, _boldBaking], timeout);
        Update();
        Update();
    }

    private static int[] Codepoints() => Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Extra.Select(c => (int)c)).ToArray();

    private static Baked? Bake(string file, int[] codepoints)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);
        if (!File.Exists(path))
        {
            Log.Warning($"Font '{path}' is missing: text uses raylib's built-in font");
            return null;
        }
        var data = File.ReadAllBytes(path);
        var baked = new Baked { path = path, count = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            baked.glyphs = LoadFontData(bytes, data.Length, BakeSize, cps, codepoints.Length, Rl.FontType.Default);
        if (baked.glyphs == null)
        {
            Log.Warning($"Font '{path}' could not be read: text uses raylib's built-in font");
            return null;
        }
        Rl.Rectangle* recs = null;
        baked.atlas = GenImageFontAtlas(baked.glyphs, &recs, baked.count, BakeSize, AtlasPadding, 0);
        baked.recs = recs;
        // Mipmaps made here, in memory: made by the GPU driver at upload they held the first frame for 100 ms and more.
        fixed (Rl.Image* atlas = &baked.atlas) ImageMipmaps(atlas);
        return baked;
    }

    private static (Rl.Font, bool) Upload(Task<Baked?> baking)
    {
        var baked = baking.TryGetResult(out var done) ? done : null;
        if (baking.IsFaulted) Log.Warning($"A font could not be rasterized ({baking.Exception?.InnerException?.Message}): text uses raylib's built-in font");
        if (baked == null) return (GetFontDefault(), false);
        var font = new Rl.Font
        {
            BaseSize = BakeSize,
            GlyphCount = baked.count,
            GlyphPadding = Padding,
            Glyphs = baked.glyphs,
            Recs = baked.recs,
            Texture = LoadTextureFromImage(baked.atlas),
        };
        UnloadImage(baked.atlas);
        if (!IsFontValid(font))
        {
            Log.Warning($"Font '{baked.path}' could not be uploaded: text uses raylib's built-in font");
            UnloadFont(font);
            return (GetFontDefault(), false);
        }
        SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) UnloadFont(Regular);
        if (_ownsBold) UnloadFont(Bold);
        if (Ready) return;
        // Rasterized but never uploaded: the memory is still the workers'.
        Task.WaitAll([_regularBaking, _boldBaking], TimeSpan.FromSeconds(10));
        foreach (var baking in _regularUploaded ? new[] { _boldBaking } : [_regularBaking, _boldBaking])
        {
            if (!baking.TryGetResult(out var done) || done is not { } baked) continue;
            UnloadFontData(baked.glyphs, baked.count);
            MemFree(baked.recs);
            UnloadImage(baked.atlas);
        }
    }
}
