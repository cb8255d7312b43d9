/*
 * Paints two sprites in code, a game board and a strip of three blocks, both coloured from the
 * shared Blocks palette. Each method fills a new texture pixel by pixel, applies it and wraps it
 * in a sprite with a centred pivot. The patterns are computed from cell positions without
 * randomness, so each call paints the same picture again.
 */
using System.Numerics;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>The ads' pictures, painted at start: a promotion of the maker's block puzzle game.</summary>
internal static class AdArtwork
{
    private static readonly Color32[] Blocks =
    [
        new(239, 83, 80, 255), new(255, 167, 38, 255), new(255, 213, 79, 255),
        new(102, 187, 106, 255), new(66, 165, 245, 255), new(171, 71, 188, 255),
    ];

    /// <summary>A board of 8 × 8 cells on a deep blue ground, some filled with coloured blocks, one row about to clear.</summary>
    public static Sprite Board()
    {
        const int size = 256, cells = 8, margin = 16;
        var texture = new Texture2D(size, size, "ad_board");
        var pixels = texture.Pixels;
        // (256 - 32) / 8 = 28 pixels, with no remainder, so the cells fill the area between the
        // margins exactly.
        var cell = (size - 2 * margin) / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var t = y / (float)size;
                var ground = new Color32((byte)(20 + 20 * t), (byte)(30 + 30 * t), (byte)(70 + 50 * t), 255);
                var cx = (x - margin) / cell;
                var cy = (y - margin) / cell;
                // The margin tests are needed because integer division rounds towards zero: x = 10
                // gives -6 / 28 = 0, which would pass for column 0.
                var inside = x >= margin && y >= margin && cx < cells && cy < cells;
                if (!inside)
                {
                    pixels[y * size + x] = ground;
                    continue;
                }
                var lx = (x - margin) % cell;
                var ly = (y - margin) % cell;
                var edge = lx < 2 || ly < 2 || lx >= cell - 2 || ly >= cell - 2;
                // Row 3 is full. Other rows below 5 follow the remainder: in row 0, column 1 gives
                // 7 and stays empty, column 2 gives 14 % 11 = 3 and is filled. Rows 5 to 7 stay
                // empty.
                var filled = cy == 3 || ((cx * 7 + cy * 5) % 11 < 4 && cy < 5);
                Color32 c = filled ? Blocks[(cx + cy * 3) % Blocks.Length] : new Color32(40, 55, 110, 255);
                // The two-pixel border is tested first, so the lighter band on filled cells covers
                // only ly 21 to 25.
                if (edge) c = new Color32((byte)(c.r * 0.6f), (byte)(c.g * 0.6f), (byte)(c.b * 0.6f), 255);
                else if (filled && ly > cell - 8) c = new Color32((byte)Math.Min(255, c.r + 40), (byte)Math.Min(255, c.g + 40), (byte)Math.Min(255, c.b + 40), 255);
                pixels[y * size + x] = c;
            }
        }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Three blocks in a row, for the banners.</summary>
    public static Sprite Strip()
    {
        const int w = 96, h = 32;
        var texture = new Texture2D(w, h, "ad_strip");
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var block = x / 32;
                var lx = x % 32;
                var inside = lx >= 2 && lx < 30 && y >= 2 && y < 30;
                // Blocks 0, 1 and 2 take palette entries 1, 3 and 5. The two-pixel inset leaves a
                // transparent gap of four pixels between neighbours.
                pixels[y * w + x] = inside ? Blocks[(block * 2 + 1) % Blocks.Length] : new Color32(0, 0, 0, 0);
            }
        }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}
