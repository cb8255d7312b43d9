/*
 * Checks that Texture2D.Painted with deferred set behaves as a texture painted at once, only
 * later. Stripes gives each pixel a colour that follows from its index, so a missing or partial
 * painting shows. The first test reads from several threads; the second tries each way to the
 * pixels alone and then a write before any read.
 */
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.Tests;

public class PaintedTextureTests
{
    /// <summary>
    /// Pixel i is (i, 3i, 7, 255). In an 8 by 4 texture i ends at 31, so 3i is at most 93 and fits
    /// a byte.
    /// </summary>
    private static void Stripes(Span<Color32> px)
    {
        for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(i * 3), 7, 255);
    }

    [Fact]
    public void A_deferred_texture_is_painted_once_on_its_first_read_and_reads_as_one_painted_at_once()
    {
        var eager = Texture2D.Painted(8, 4, "eager", Stripes, deferred: false);
        var paints = 0;
        var deferred = Texture2D.Painted(8, 4, "deferred", px =>
        {
            // Counted atomically, so that paintings running at the same time would show as more
            // than one.
            Interlocked.Increment(ref paints);
            Stripes(px);
        }, deferred: true);

        // Size, version and paintPending can be read without setting off the painting.
        Assert.Equal(0, paints);
        Assert.True(deferred.paintPending);
        Assert.Equal(eager.version, deferred.version);
        Assert.Equal((8, 4), (deferred.width, deferred.height));

        // Readers on several threads at once: one painting, and every reader sees it whole.
        var seen = new Color32[16][];
        Parallel.For(0, seen.Length, i => seen[i] = deferred.GetPixels32());
        Assert.Equal(1, paints);
        Assert.False(deferred.paintPending);
        Assert.All(seen, pixels => Assert.Equal(eager.GetPixels32(), pixels));
        Assert.Equal(eager.GetPixel(5, 3), deferred.GetPixel(5, 3));
    }

    [Fact]
    public void Every_way_in_to_the_pixels_paints_first()
    {
        Func<Texture2D, Color32>[] reads =
        [
            t => t.GetPixel(1, 1),
            t => t.Pixels[9],
            t => t.GetPixels32()[9],
            t =>
            {
                // A write must paint first as well, or the later read at (1, 1) would find an
                // unpainted pixel.
                t.SetPixel(0, 0, default);
                return t.GetPixel(1, 1);
            },
        ];
        foreach (var read in reads)
        {
            var t = Texture2D.Painted(8, 4, "t", Stripes, deferred: true);
            // Position (1, 1) in a row of 8 is index 9, hence (9, 27, 7).
            Assert.Equal(new Color32(9, 27, 7, 255), read(t));
            Assert.False(t.paintPending);
        }

        // A write over a pending painting is not undone by it.
        var written = Texture2D.Painted(8, 4, "t", Stripes, deferred: true);
        written.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        Assert.Equal(new Color32(1, 2, 3, 4), written.GetPixel(1, 1));
        // The write has already brought the painting on, so asking for it again must leave the
        // written pixel alone.
        written.PaintNow();
        Assert.Equal(new Color32(1, 2, 3, 4), written.GetPixel(1, 1));
    }
}
