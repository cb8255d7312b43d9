/*
 * Checks the HTML and text reports made from an EventSummary, and the bars of their histograms.
 * One test renders a store with six games and looks for the titles, the inline images and the
 * absence of outside references. Another renders a summary of no events, where notes and dashes
 * must replace plots and figures. The last recounts histogram values from the returned centres and
 * width alone.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Warehouse.Tests;

public class SummaryReportTests
{
    private static readonly string Font = Path.Combine(RepoFolder.Root, "src", "BlockPuzzle.Desktop", "Assets", "Fonts", "DejaVuSans.ttf");

    [Fact]
    public void The_report_is_one_page_with_its_tables_and_every_plot_inline_and_nothing_fetched()
    {
        using var store = new HandBuiltStore(new DateTime(2027, 6, 1, 9, 0, 0, DateTimeKind.Utc));
        // Game lengths run from 40 to 90 s and scores from 100 to 225, so the plots have a spread
        // to draw.
        for (var game = 0; game < 6; game++)
        {
            store.Wait(40 + game * 10).Log("level_end", new("play_time", 40L + game * 10), new("score", 100L + game * 25));
            store.Log("paid_ad_impression", new("value", 0.01), new("currency", "USD"), new("ad_format", "interstitial"));
        }
        store.EndSession();
        EventSummary summary;
        using (var rows = StoreRows.Open(store.Folder.Path)) summary = EventSummary.Compute(rows.Read());

        var html = SummaryReport.Html(summary, Font);

        Assert.StartsWith("<!DOCTYPE html>", html, StringComparison.Ordinal);
        foreach (var title in new[] { "Ads by format", "Revenue", "Revenue over play time", "Game length", "Final score", "First-launch funnel" })
            Assert.Contains($"<h2>{title}</h2>", html, StringComparison.Ordinal);
        var images = Regex.Matches(html, "data:image/png;base64,([A-Za-z0-9+/=]+)").Select(m => Convert.FromBase64String(m.Groups[1].Value)).ToList();
        Assert.Equal(SummaryReport.Plots(summary).Count, images.Count);
        // The first four bytes of the PNG signature show that each image decoded from base64
        // really is a PNG.
        Assert.All(images, png => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]));
        Assert.DoesNotContain("http:", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("https:", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Throws<WarehouseException>(() => SummaryReport.Html(summary, Font + ".missing"));
    }

    /// <summary>A plot with nothing to draw says so, rather than showing bare axes that run to minus ten.</summary>
    [Fact]
    public void A_range_with_no_events_draws_no_empty_plots()
    {
        var empty = EventSummary.Compute([]);

        var html = SummaryReport.Html(empty, Font);

        Assert.DoesNotContain("<img", html, StringComparison.Ordinal);
        foreach (var (name, _) in SummaryReport.Plots(empty))
            Assert.Contains($"<h2>{name}</h2><p class=\"note\">none</p>", html, StringComparison.Ordinal);
        // Nor are percentiles of no games zeros.
        using var text = new StringWriter();
        SummaryText.Write(empty, text);
        // Single also fails if a figure's line is missing or appears twice.
        foreach (var figure in new[] { "game length p50 / p90 / max", "score p50 / p90 / max" })
            Assert.EndsWith(" -", text.ToString().Split('\n').Single(l => l.Contains(figure, StringComparison.Ordinal)).TrimEnd());
    }

    /// <summary>
    /// The second case has no spread, so a bin width taken from maximum minus minimum alone would
    /// be zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 58.0, 58, 66, 71, 71, 79, 84, 92, 97, 105, 109, 118, 122, 144, 161, 174 })]
    [InlineData(new[] { 30.0, 30, 30 })]
    public void A_histogram_bar_stands_in_the_middle_of_the_values_it_counts(double[] values)
    {
        var (centres, counts, width) = SummaryReport.HistogramBars(values);

        Assert.Equal(values.Length, counts.Sum());
        for (var i = 0; i < centres.Length; i++)
        {
            // A value on an inner edge belongs to the bar on its right. The last bar includes its
            // right edge as well, so that a maximum lying on it is counted.
            var inBin = values.Count(v => v >= centres[i] - width / 2 && (v < centres[i] + width / 2 || (i == centres.Length - 1 && v <= centres[i] + width / 2)));
            Assert.Equal(counts[i], inBin);
        }
        // The first bar starts exactly at the smallest value, so its centre is half a width
        // further on.
        Assert.Equal(values.Min() + width / 2, centres[0], 9);
    }
}
