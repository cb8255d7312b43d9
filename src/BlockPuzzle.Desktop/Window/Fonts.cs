using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Window;

/// <summary>The bundled DejaVu faces, rasterized large and mipmapped so that text stays crisp at every size.</summary>
internal sealed class Fonts : IDisposable
{
    private const int BakeSize = 96;

    // Latin-1 and the few signs a game's texts use.
    private const string Extra = "€…—–‘’“”•★☆✓✗←→↑↓×";

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public Fonts()
    {
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Extra.Select(c => (int)c)).ToArray();
        (Regular, _ownsRegular) = Load("DejaVuSans.ttf", codepoints);
        (Bold, _ownsBold) = Load("DejaVuSans-Bold.ttf", codepoints);
    }

    public Rl.Font Regular { get; }
    public Rl.Font Bold { get; }

    private static (Rl.Font, bool) Load(string file, int[] codepoints)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);
        if (!File.Exists(path))
        {
            Log.Warning($"Font '{path}' is missing: text uses raylib's built-in font");
            return (GetFontDefault(), false);
        }
        var font = LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
        if (!IsFontValid(font))
        {
            Log.Warning($"Font '{path}' could not be read: text uses raylib's built-in font");
            return (GetFontDefault(), false);
        }
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) UnloadFont(Regular);
        if (_ownsBold) UnloadFont(Bold);
    }
}
