using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace BlockPuzzle.Desktop.Window;

internal enum DrawKind
{
    Clear,
    Quad,
    Triangles,
    Text,
}

/// <summary>
/// One drawing call of a frame, in render pixels. Plain numbers only, with no padding, so that two
/// commands are the same drawing exactly when their bytes are.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct DrawCommand
{
    public DrawKind kind;
    /// <summary>GL texture id (a text: its face's atlas).</summary>
    public uint texture;
    /// <summary>The texture's content as uploaded (its version and filter); a text: which face.</summary>
    public int stamp;
    /// <summary>How gray the gray shader draws it; 0 without the shader.</summary>
    public float gray;
    /// <summary>A quad's corners: top-left, bottom-left, bottom-right, top-right. A text: where, its origin, (size, rotation).</summary>
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates: left, top, right, bottom.</summary>
    public float u0, v0, u1, v1;
    /// <summary>RGBA, a byte each.</summary>
    public uint color;
    /// <summary>The triangles' vertices or the text's UTF-8 bytes in the list.</summary>
    public int start, length;
}

/// <summary>A vertex of a triangle list: where, and its colour (RGBA, a byte each).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct DrawVertex
{
    public Vector2 position;
    public uint color;
}

/// <summary>
/// A frame's drawing as recorded before any of it is drawn, with the vertices and texts it refers
/// to: compared with an earlier frame's, it tells how much of the picture is the same. The arrays
/// grow to the largest frame and are kept, so recording allocates nothing in steady state.
/// </summary>
internal sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawVertex[] _vertices = new DrawVertex[256];
    private byte[] _text = new byte[2048];
    private int _vertexCount;
    private int _textLength;

    public int Count { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public ref readonly DrawCommand this[int index] => ref _commands[index];

    /// <summary>The texts' bytes, each text followed by a zero (pin it to hand a text to raylib).</summary>
    public byte[] TextBytes => _text;

    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand command) => _vertices.AsSpan(command.start, command.length);

    /// <summary>Starts a frame of this size in render pixels.</summary>
    public void Begin(int width, int height)
    {
        Count = 0;
        _vertexCount = 0;
        _textLength = 0;
        Width = width;
        Height = height;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = command;
    }

    /// <summary>Room for <paramref name="count"/> vertices of the next command, starting at <paramref name="start"/>.</summary>
    public Span<DrawVertex> AddVertices(int count, out int start)
    {
        if (_vertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + count));
        start = _vertexCount;
        _vertexCount += count;
        return _vertices.AsSpan(start, count);
    }

    /// <summary>Keeps a text's UTF-8 bytes (and a zero after them) for the next command: where they start and how many.</summary>
    public (int start, int length) AddText(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_textLength + need > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + need));
        var start = _textLength;
        var n = Encoding.UTF8.GetBytes(text, _text.AsSpan(start));
        _text[start + n] = 0;
        _textLength += n + 1;
        return (start, n);
    }

    /// <summary>How many leading commands draw the same as <paramref name="other"/>'s (none at another size).</summary>
    public int SameStart(DrawList other)
    {
        if (Width != other.Width || Height != other.Height) return 0;
        var n = Math.Min(Count, other.Count);
        for (var i = 0; i < n; i++)
        {
            if (!Same(i, other)) return i;
        }
        return n;
    }

    private bool Same(int i, DrawList other)
    {
        ref readonly var a = ref _commands[i];
        ref readonly var b = ref other._commands[i];
        if (!MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(in b)))) return false;
        return a.kind switch
        {
            DrawKind.Triangles => MemoryMarshal.AsBytes(VerticesOf(a)).SequenceEqual(MemoryMarshal.AsBytes(other.VerticesOf(b))),
            DrawKind.Text => _text.AsSpan(a.start, a.length).SequenceEqual(other._text.AsSpan(b.start, b.length)),
            _ => true,
        };
    }

    /// <summary>Becomes the first <paramref name="count"/> commands of <paramref name="source"/>, with what they refer to.</summary>
    public void CopyFrom(DrawList source, int count)
    {
        Begin(source.Width, source.Height);
        int vertices = 0, text = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref source._commands[i];
            if (c.kind == DrawKind.Triangles) vertices = c.start + c.length;
            else if (c.kind == DrawKind.Text) text = c.start + c.length + 1;
        }
        if (_commands.Length < count) _commands = new DrawCommand[source._commands.Length];
        if (_vertices.Length < vertices) _vertices = new DrawVertex[source._vertices.Length];
        if (_text.Length < text) _text = new byte[source._text.Length];
        source._commands.AsSpan(0, count).CopyTo(_commands);
        source._vertices.AsSpan(0, vertices).CopyTo(_vertices);
        source._text.AsSpan(0, text).CopyTo(_text);
        Count = count;
        _vertexCount = vertices;
        _textLength = text;
    }
}
