/*
 * Id gives the GPU id to draw a texture with, and does the uploading on the way. The record of
 * each GPU copy hangs on the texture's own nativeHandle, so a later call finds it without a
 * lookup, and also sits in _all, from which Dispose unloads it. New and changed pixels both pass
 * through Flip and its one shared buffer.
 */
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Uploads engine textures to the GPU on first use and again when their version changes. Engine
/// rows run bottom-up and GPU rows top-down, so rows are flipped on the way.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly List<Uploaded> _all = new();
    private byte[] _flipped = Array.Empty<byte>();

    private sealed class Uploaded
    {
        public Rl.Texture2D texture;
        public int version;
        public bool smooth;
    }

    public uint Id(Texture2D tex)
    {
        if (tex.nativeHandle is Uploaded up)
        {
            if (up.version != tex.version)
            {
                // Overwrites the existing GPU texture in place, so the id stays the same; the size
                // must too.
                fixed (byte* p = Flip(tex)) UpdateTexture(up.texture, p);
                up.version = tex.version;
            }
            if (up.smooth != tex.smooth) SetFilter(up, tex.smooth);
            return up.texture.Id;
        }

        var created = new Uploaded { version = tex.version };
        fixed (byte* p = Flip(tex))
        {
            // The image only borrows the pinned buffer, so it must not be unloaded.
            var image = new Rl.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            created.texture = LoadTextureFromImage(image);
        }
        SetTextureWrap(created.texture, Rl.TextureWrap.Clamp);
        SetFilter(created, tex.smooth);
        tex.nativeHandle = created;
        _all.Add(created);
        return created.texture.Id;
    }

    private static void SetFilter(Uploaded up, bool smooth)
    {
        SetTextureFilter(up.texture, smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
        up.smooth = smooth;
    }

    private byte[] Flip(Texture2D tex)
    {
        var rowBytes = tex.width * 4;
        var size = rowBytes * tex.height;
        // Grows but never shrinks: bytes past size are leftovers from a larger texture.
        if (_flipped.Length < size) _flipped = new byte[size];
        var src = MemoryMarshal.AsBytes(tex.Pixels);
        // With height 3, row 0 lands in row 2 and row 1 stays.
        for (var y = 0; y < tex.height; y++)
            src.Slice(y * rowBytes, rowBytes).CopyTo(_flipped.AsSpan((tex.height - 1 - y) * rowBytes, rowBytes));
        return _flipped;
    }

    public void Dispose()
    {
        foreach (var up in _all) UnloadTexture(up.texture);
        _all.Clear();
    }
}
