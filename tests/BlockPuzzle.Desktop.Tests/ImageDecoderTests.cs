/*
 * Checks ImageDecoder against a PNG built byte by byte here and against bytes that hold no image.
 * Png writes the signature and three chunks, and Chunk frames each with its length and the
 * checksum from Crc32. Building the file in code keeps the expected pixels next to the input and
 * needs no image on disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Tests;

public class ImageDecoderTests
{
    [Fact]
    public void A_png_decodes_with_its_top_row_last_as_engine_textures_keep_it()
    {
        // Rows top-down as a PNG stores them: red green / blue white.
        var png = Png(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, new byte[] { 0, 0, 255, 255, 255, 255, 255, 255 });

        var tex = ImageDecoder.Decode(png);

        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex.width, tex.height));
        // Row 0 is the bottom, so it holds the second PNG row, blue and white.
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255), tex.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0), tex.GetPixel(1, 1));
    }

    /// <summary>
    /// Two cases start with a PNG or JPEG signature and then stop, so a known signature alone must
    /// not give a texture. The result is null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void Bytes_that_are_not_an_image_give_no_texture(byte[] data) => Assert.Null(ImageDecoder.Decode(data));

    /// <summary>
    /// Each row must hold width times 4 bytes, and there must be as many rows as height; neither is
    /// checked here.
    /// </summary>
    private static byte[] Png(int width, int height, params byte[][] rgbaRows)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(ms, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor has to be closed before raw is read, or the end of the data and its
        // checksum would be missing.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (var row in rgbaRows)
            {
                // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(row);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body alone, while the checksum below covers the type and the body.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32 as PNG needs it, worked bit by bit from the lowest. Empty input gives 0,
    /// since the start value is just inverted.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
