/*
 * Draws the application icon once at 1024 pixels, scales that picture down to each needed size and
 * encodes every size as a PNG. Ico and Icns then wrap those same PNG bytes in their own containers
 * without encoding anything again. Pixel arrays run row by row from the top with colour not
 * multiplied by alpha, and Draw, Over, Downsample and Png all rely on that. Output goes to the
 * folder given as first argument, or to the assets folder that FindRepo locates.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.presentation;

// The icon: four of the game's blocks, two by two, on its background colours in a rounded square.
// Written as a PNG (the window's and the Linux desktop entry's), an ICO (the Windows executable's) and an ICNS (the macOS bundle's).
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "BlockPuzzle.Desktop", "Assets", "Icon");
Directory.CreateDirectory(outDir);

const int master = 1024;
var icon = Draw(master);
var pngs = new Dictionary<int, byte[]>();
// Every size that Ico and Icns ask for must be in this list, or their dictionary lookup throws.
foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 })
    pngs[size] = Png(Downsample(icon, master, size), size);

File.WriteAllBytes(Path.Combine(outDir, "blockpuzzle.png"), pngs[256]);
File.WriteAllBytes(Path.Combine(outDir, "blockpuzzle.ico"), Ico([16, 24, 32, 48, 64, 128, 256], pngs));
File.WriteAllBytes(Path.Combine(outDir, "blockpuzzle.icns"), Icns(pngs));
Console.WriteLine($"icon written to {outDir}");
return 0;

static Color32[] Draw(int size)
{
    // Rows from the top; the engine's textures keep theirs from the bottom.
    var px = new Color32[size * size];
    var radius = size * 0.2f;
    for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = RoundRect(x + 0.5f, y + 0.5f, size, radius);
            // Turns distance into edge coverage. At size 1024 it is 0.5 - 2d: full from 0.25 pixel
            // inside, half on the edge and nothing from 0.25 pixel outside.
            var cover = Math.Clamp(0.5f - d * size / 1024f * 2f, 0f, 1f);
            var c = Color.Lerp(PresentationData.backgroundTop, PresentationData.backgroundBottom, y / (size - 1f));
            px[y * size + x] = c with { a = cover };
        }
    var colours = PresentationData.skinColors;
    // Vermillion and orange above, blue and green below: the skins' own colours and marks.
    (int skin, int col, int row)[] blocks = [(1, 0, 0), (4, 1, 0), (0, 0, 1), (2, 1, 1)];
    var margin = size * 0.12f;
    var gap = size * 0.02f;
    // Cut down to whole pixels so that the blocks stay within the margins: at 1024, (1024 - 245.76
    // - 20.48) / 2 = 378.88 becomes 378.
    var cell = (int)((size - 2 * margin - gap) / 2);
    foreach (var (skin, col, row) in blocks)
    {
        var tex = BoardTextures.CreateBlockTexture(colours[skin], skin % BoardTextures.GlyphCount, cell);
        var left = (int)(margin + col * (cell + gap));
        var top = (int)(margin + row * (cell + gap));
        var src = tex.Pixels;
        for (var y = 0; y < cell; y++)
            for (var x = 0; x < cell; x++)
            {
                // Flips the rows, since the texture's first row is its bottom one.
                var s = src[(cell - 1 - y) * cell + x];
                ref var dst = ref px[(top + y) * size + left + x];
                dst = Over(s, dst);
            }
    }
    return px;
}

// Signed distance to the rounded square: negative inside, zero on the edge, positive outside. With
// size 1024 and r 204.8, h is 307.2; the centre gives 0 - 307.2 - 204.8 = -512, and the middle of
// a side gives 204.8 + 0 - 204.8 = 0.
static float RoundRect(float x, float y, int size, float r)
{
    var h = size / 2f - r;
    var qx = Math.Abs(x - size / 2f) - h;
    var qy = Math.Abs(y - size / 2f) - h;
    var outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
    return outside + Math.Min(Math.Max(qx, qy), 0) - r;
}

static Color32 Over(Color32 top, Color32 under)
{
    float ta = top.a / 255f, ua = under.a / 255f;
    var a = ta + ua * (1 - ta);
    // Both pixels are fully clear, and the division by a below would be by zero.
    if (a <= 0) return default;
    byte Mix(byte t, byte u) => (byte)Math.Clamp(MathF.Round((t * ta + u * ua * (1 - ta)) / a), 0, 255);
    return new Color32(Mix(top.r, under.r), Mix(top.g, under.g), Mix(top.b, under.b), (byte)MathF.Round(a * 255));
}

// Box filter over premultiplied colour: the edges stay clean at every size.
static Color32[] Downsample(Color32[] px, int from, int to)
{
    if (from == to) return px;
    var k = from / to;
    var result = new Color32[to * to];
    for (var y = 0; y < to; y++)
        for (var x = 0; x < to; x++)
        {
            double r = 0, g = 0, b = 0, a = 0;
            for (var j = 0; j < k; j++)
                for (var i = 0; i < k; i++)
                {
                    var p = px[(y * k + j) * from + x * k + i];
                    var pa = p.a / 255.0;
                    r += p.r * pa; g += p.g * pa; b += p.b * pa; a += pa;
                }
            // Dividing by the summed alpha, not the pixel count, keeps clear pixels from darkening
            // the colour. One opaque red pixel among four stays red 255, with alpha 63.75 rounded
            // to 64.
            result[y * to + x] = a <= 0 ? default : new Color32((byte)Math.Round(r / a), (byte)Math.Round(g / a), (byte)Math.Round(b / a), (byte)Math.Round(a / (k * k) * 255));
        }
    return result;
}

static byte[] Png(Color32[] px, int size)
{
    // Each row starts with a filter byte, left at 0 for no filter; hence 4 * size + 1 bytes a row,
    // or 65 at size 16.
    var raw = new byte[size * (size * 4 + 1)];
    for (var y = 0; y < size; y++)
    {
        var row = y * (size * 4 + 1);
        for (var x = 0; x < size; x++)
        {
            var p = px[y * size + x];
            var o = row + 1 + x * 4;
            raw[o] = p.r; raw[o + 1] = p.g; raw[o + 2] = p.b; raw[o + 3] = p.a;
        }
    }
    using var deflated = new MemoryStream();
    // The inner using closes the compressor, which writes its last block and checksum, before the
    // bytes are taken below.
    using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
    using var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    // The last three bytes stay 0: deflate compression, the standard filter method and no
    // interlacing.
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    header[8] = 8; // bits per channel
    header[9] = 6; // RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", deflated.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string kind, byte[] data)
{
    var head = new byte[8];
    BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
    for (var i = 0; i < 4; i++) head[4 + i] = (byte)kind[i];
    s.Write(head);
    s.Write(data);
    var crc = new byte[4];
    // The checksum covers the type and the data but not the length, so it starts at byte 4 of the
    // head.
    BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4).ToArray(), .. data]));
    s.Write(crc);
}

// The CRC of PNG chunks (ISO 3309, reflected polynomial 0xEDB88320).
static uint Crc32(byte[] bytes)
{
    var crc = 0xFFFFFFFFu;
    foreach (var b in bytes)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
    }
    return ~crc;
}

// ICO with PNG images inside (read by Windows since Vista); a width or height of 0 stands for 256.
static byte[] Ico(int[] sizes, Dictionary<int, byte[]> pngs)
{
    using var ico = new MemoryStream();
    using var w = new BinaryWriter(ico);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)sizes.Length);
    // Image data begins after the 6-byte header and one 16-byte entry per size: 118 for seven
    // sizes. The images must then be written in the same order as the entries, or the offsets
    // point at the wrong ones.
    var offset = 6 + 16 * sizes.Length;
    foreach (var size in sizes)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(pngs[size].Length);
        w.Write(offset);
        offset += pngs[size].Length;
    }
    foreach (var size in sizes) w.Write(pngs[size]);
    w.Flush();
    return ico.ToArray();
}

// ICNS with PNG images under the element types macOS reads as PNG.
static byte[] Icns(Dictionary<int, byte[]> pngs)
{
    (string type, int size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
    using var body = new MemoryStream();
    foreach (var (type, size) in entries)
    {
        var head = new byte[8];
        for (var i = 0; i < 4; i++) head[i] = (byte)type[i];
        // The length is big-endian and includes the 8 bytes of this element header, as the file
        // length below includes its own.
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 8 + pngs[size].Length);
        body.Write(head);
        body.Write(pngs[size]);
    }
    var file = new byte[8 + body.Length];
    "icns"u8.CopyTo(file);
    BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
    body.ToArray().CopyTo(file, 8);
    return file;
}

static string FindRepo()
{
    // Climbs from the program's own directory, not the current one, until a parent holds the
    // solution file; past the root, dir is null and the method throws.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}
