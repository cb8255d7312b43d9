using System.Numerics;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Tests;

public sealed class TextLayoutAndPointerTests
{
    /// <summary>Every character 10 units wide.</summary>
    private readonly struct Monospace : ITextMeasure
    {
        public float Width(ReadOnlySpan<char> text) => text.Length * 10;
    }

    private static List<string> Lines(string text, float maxWidth)
    {
        var measure = new Monospace();
        var lines = new List<string>();
        // NextLine moves pos itself and returns false when the text is used up, so the loop has no
        // step of its own. Empty text still yields one empty line.
        for (var pos = 0; TextLayout.NextLine(text, ref pos, maxWidth, ref measure, out var start, out var length);)
            lines.Add(text.Substring(start, length));
        return lines;
    }

    /// <summary>
    /// At width 80 "one two" takes 70 and fits, while adding " three" would take 130; at exactly
    /// 130 the whole text stays on one line. The space at a break belongs to neither line, and
    /// "unbreakable", 110 wide, stays whole even at 40.
    /// </summary>
    [Theory]
    [InlineData("one two three", float.PositiveInfinity, new[] { "one two three" })]
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 30, new[] { "one", "two", "three" })]
    [InlineData("unbreakable word", 40, new[] { "unbreakable", "word" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("first line\nsecond", 60, new[] { "first", "line", "second" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_line_breaks_and_between_words_that_do_not_fit(string text, float maxWidth, string[] expected) =>
        Assert.Equal(expected, Lines(text, maxWidth));

    [Theory]
    // Two lines of 12 px: both fit a row of 25 px (and one of 23, within the slack), one a row of 17, one even a row of 5.
    [InlineData(2, 12, 25, 2)]
    [InlineData(2, 12, 23, 2)]
    [InlineData(2, 12, 17, 1)]
    [InlineData(2, 12, 5, 1)]
    [InlineData(3, 10, float.PositiveInfinity, 3)]
    public void A_text_cut_to_its_box_keeps_the_lines_that_fit_and_at_least_one(int lines, float size, float height, int kept) =>
        Assert.Equal(kept, TextLayout.KeptLines(lines, size, height));

    [Theory]
    [InlineData("one two three", 200, "one two three…")]
    [InlineData("one two three", 80, "one two…")]
    // The space before the cut goes with it.
    [InlineData("one two three", 90, "one two…")]
    [InlineData("one", 5, "…")]
    public void A_line_cut_short_ends_in_an_ellipsis_within_the_width(string line, float maxWidth, string expected)
    {
        var measure = new Monospace();
        var into = new char[line.Length + 1];
        var n = TextLayout.CutWithEllipsis(line, into, maxWidth, ref measure);
        Assert.Equal(expected, new string(into, 0, n));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Each_anchor_places_the_block_by_its_fractions(TextAnchor anchor, float across, float down) =>
        Assert.Equal((across, down), TextLayout.Alignment(anchor));

    [Theory]
    // Each string is the raw events of one frame's read: p a press, r a release.
    [InlineData(new[] { "pr" }, new[] { 1 })]
    // The release read a frame after its press still ends a click.
    [InlineData(new[] { "p", "r" }, new[] { 0, 1 })]
    [InlineData(new[] { "prp", "", "r" }, new[] { 1, 0, 1 })]
    // A release with no press before it (the press came before the watcher) is no click.
    [InlineData(new[] { "r", "pr" }, new[] { 0, 1 })]
    public void Raw_presses_and_releases_make_clicks_across_reads(string[] reads, int[] clicks)
    {
        var edges = new RawClicks();
        Assert.Equal(clicks, reads.Select(read => read.Count(e => edges.Take(e == 'p'))).ToArray());
    }

    /// <summary>
    /// Both axes scale by render size over window size, and y is flipped: (100, 200) in 540x960
    /// drawn at 1080x1920 gives 200 and (960 - 200) * 2 = 1520. A zero window size acts as 1, hence
    /// 10 * 540 = 5400 and 960 - 10 * 960 = -8640.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 540, 960, 540, 960, 0, 960)]
    [InlineData(100, 200, 540, 960, 540, 960, 100, 760)]
    // A display scaled twice: window units are half the render pixels.
    [InlineData(100, 200, 540, 960, 1080, 1920, 200, 1520)]
    [InlineData(540, 960, 540, 960, 1080, 1920, 1080, 0)]
    // A window reported as 0 high (minimized) maps without dividing by zero.
    [InlineData(10, 10, 0, 0, 540, 960, 5400, -8640)]
    public void The_pointer_maps_from_window_units_top_down_to_render_pixels_bottom_up(
        float x, float y, int windowW, int windowH, int renderW, int renderH, float sx, float sy) =>
        Assert.Equal(new Vector2(sx, sy), RaylibInput.ToScreen(new Vector2(x, y), windowW, windowH, renderW, renderH));
}
