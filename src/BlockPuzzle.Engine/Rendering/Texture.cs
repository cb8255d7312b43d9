using System.Numerics;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Paints a texture's pixels (row 0 is the bottom row).</summary>
public delegate void PixelPainter(Span<Color32> pixels);

/// <summary>A picture made at run time. Its pixels stay readable; row 0 is the bottom row.</summary>
public sealed class Texture2D
{
    private readonly Lock _gate = new();

    // Null until painted where the painting is deferred: an unpainted texture holds no pixels.
    private Color32[]? _pixels;

    // What is still to be painted, the first time the pixels are read; null once painted.
    private PixelPainter? _unpainted;

    public Texture2D(int width, int height, string name = "")
        : this(width, height, name, allocate: true)
    {
    }

    private Texture2D(int width, int height, string name, bool allocate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        this.width = width;
        this.height = height;
        this.name = name;
        if (allocate) _pixels = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }

    /// <summary>Bumped by <see cref="Apply"/> so that a backend knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>A backend's own handle for the uploaded copy.</summary>
    public object? nativeHandle { get; set; }

    /// <summary>
    /// A texture painted by <paramref name="paint"/>: at once, or, when <paramref name="deferred"/>, the first time its
    /// pixels are read (a backend's upload, a colour picked from it): a run that shows no pictures never paints them.
    /// </summary>
    public static Texture2D Painted(int width, int height, string name, PixelPainter paint, bool deferred)
    {
        var texture = new Texture2D(width, height, name, allocate: !deferred);
        if (deferred) texture._unpainted = paint;
        else paint(texture._pixels!);
        texture.Apply();
        return texture;
    }

    /// <summary>Whether a deferred painting is still to be done.</summary>
    public bool paintPending => Volatile.Read(ref _pixels) == null;

    /// <summary>Does a deferred painting now (any thread; once), so that the first read does not.</summary>
    public void PaintNow() => Read();

    private Color32[] Read() => Volatile.Read(ref _pixels) ?? Paint();

    private Color32[] Paint()
    {
        lock (_gate)
        {
            if (_pixels != null) return _pixels;
            var pixels = new Color32[width * height];
            _unpainted!(pixels);
            _unpainted = null;
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

    public Color32 GetPixel(int x, int y) => Read()[y * width + x];
    public void SetPixel(int x, int y, Color32 c) => Read()[y * width + x] = c;
    public Color32[] GetPixels32() => (Color32[])Read().Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count differs from the texture's size.", nameof(pixels));
        Array.Copy(pixels, Read(), pixels.Length);
    }

    /// <summary>Direct access for generators and backends; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> Pixels => Read();

    public void Apply() => version++;
}

/// <summary>A region of a texture with a pivot, drawn at <see cref="pixelsPerUnit"/> pixels per world unit.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }

    /// <summary>Pivot as a fraction of the rect: (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public string name { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.name);
    }

    /// <summary>The whole texture, centred.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
}
