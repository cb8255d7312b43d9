using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Window;

/// <summary>Measures a run of text at the size being drawn.</summary>
internal interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text);
}

/// <summary>Where the lines of a text block break and how the block sits on its anchor; no drawing.</summary>
internal static class TextLayout
{
    /// <summary>No text is drawn smaller than this many pixels high, however small the window's scale makes it.</summary>
    public const float MinPixels = Engine.UI.Text.MinPixels;

    /// <summary>The height a text is drawn at: its scaled size, raised to <see cref="MinPixels"/>.</summary>
    public static float DrawnSize(float scaled) => Math.Max(scaled, MinPixels);

    /// <summary>Fractions across (0 left) and down (0 top) of an anchor.</summary>
    public static (float across, float down) Alignment(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };

    /// <summary>The marker that ends a line cut short.</summary>
    public const char Ellipsis = '…';

    /// <summary>How many of <paramref name="lines"/> lines of <paramref name="size"/> px fit in <paramref name="maxHeight"/> px: at least one.</summary>
    public static int KeptLines(int lines, float size, float maxHeight)
    {
        // Half a pixel or so over is still a fit: a box is often made for exactly its lines.
        const float slack = 1.5f;
        if (!float.IsFinite(maxHeight) || lines * size <= maxHeight + slack) return lines;
        return Math.Clamp((int)((maxHeight + slack) / size), 1, lines);
    }

    /// <summary>
    /// <paramref name="line"/> with <see cref="Ellipsis"/> after it, into <paramref name="into"/>, as many of its
    /// characters kept as let the whole fit in <paramref name="maxWidth"/>; the length written.
    /// </summary>
    public static int CutWithEllipsis<TMeasure>(ReadOnlySpan<char> line, Span<char> into, float maxWidth, ref TMeasure measure)
        where TMeasure : struct, ITextMeasure
    {
        var keep = Math.Min(line.Length, into.Length - 1);
        while (true)
        {
            line[..keep].CopyTo(into);
            into[keep] = Ellipsis;
            if (keep == 0 || !float.IsFinite(maxWidth) || measure.Width(into[..(keep + 1)]) <= maxWidth) return keep + 1;
            keep--;
            // A cut between words drops the space before the marker.
            while (keep > 0 && line[keep - 1] == ' ') keep--;
        }
    }

    /// <summary>
    /// The next line from <paramref name="pos"/>: up to a line break, or as many whole words as fit
    /// in <paramref name="maxWidth"/> (a longer word stands alone). False once the text is used up.
    /// </summary>
    public static bool NextLine<TMeasure>(string text, ref int pos, float maxWidth, ref TMeasure measure, out int start, out int length)
        where TMeasure : struct, ITextMeasure
    {
        start = pos;
        length = 0;
        if (pos > text.Length) return false;
        var end = text.IndexOf('\n', pos);
        if (end < 0) end = text.Length;
        length = end - start;
        pos = end + 1;
        if (!float.IsFinite(maxWidth) || length == 0 || measure.Width(text.AsSpan(start, length)) <= maxWidth) return true;

        var fit = -1;
        for (var i = start + 1; i < end; i++)
        {
            if (text[i] != ' ') continue;
            if (measure.Width(text.AsSpan(start, i - start)) > maxWidth) break;
            fit = i;
        }
        if (fit < 0) fit = text.IndexOf(' ', start + 1, end - start - 1);
        if (fit < 0) return true;
        length = fit - start;
        pos = fit + 1;
        return true;
    }
}
