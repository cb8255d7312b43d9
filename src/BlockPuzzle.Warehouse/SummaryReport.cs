using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace BlockPuzzle.Warehouse;

/// <summary>
/// The summary as one self-contained page: its tables and plots (PNG drawn by ScottPlot, inline as
/// data addresses), no script and nothing fetched. The layout flows to one column on a phone.
/// </summary>
public static class SummaryReport
{
    private const string FontName = "Report Sans";
    private const int PlotWidth = 960;
    private const int PlotHeight = 560;
    private static readonly object FontGate = new();
    private static string? s_fontFile;

    /// <summary>
    /// Writes the page. <paramref name="fontFile"/> is the TrueType font the plots are lettered in: the plot
    /// library draws through a Skia without the system's font lookup, so it is handed the font itself.
    /// </summary>
    public static string Html(EventSummary s, string fontFile, string title = "BlockPuzzle analytics")
    {
        UseFont(fontFile);
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{E(title)}}</title>
            <style>
            body { font-family: "DejaVu Sans", Verdana, sans-serif; margin: 0 auto; max-width: 1200px; padding: 16px; color: #1d2430; background: #f6f7fb; }
            h1 { font-size: 1.5em; margin: 0.2em 0 0.6em; }
            h2 { font-size: 1.1em; margin: 0 0 0.5em; }
            .grid { display: grid; grid-template-columns: repeat(2, minmax(0, 1fr)); gap: 16px; align-items: start; }
            .card { background: #fff; border-radius: 8px; padding: 12px 14px; box-shadow: 0 1px 3px rgba(0,0,0,.12); overflow-x: auto; }
            table { border-collapse: collapse; width: 100%; font-size: 0.9em; }
            td, th { padding: 3px 8px; border-bottom: 1px solid #e3e6ee; text-align: right; white-space: nowrap; }
            td:first-child, th:first-child { text-align: left; white-space: normal; }
            img { width: 100%; height: auto; display: block; }
            .note { color: #5b6578; font-size: 0.85em; }
            .wide { grid-column: 1 / -1; }
            @media (max-width: 720px) { .grid { grid-template-columns: minmax(0, 1fr); } body { padding: 8px; } td, th { white-space: normal; padding: 3px 4px; } table { font-size: 0.8em; } }
            </style></head><body>
            <h1>{{E(title)}}</h1>
            <p class="note">{{s.Events:N0}} events, {{s.Sessions:N0}} sessions, {{SummaryText.Duration(s.PlaySeconds)}} of play. Interstitials are counted once, by their shown log; ads shown are paid impressions.</p>
            <div class="grid">

            """);
        // A table of many columns takes the page's width, first, so that the others pair up below it.
        foreach (var t in SummaryText.Tables(s).OrderByDescending(t => t.Header.Length > 4)) Card(html, t.Title, Table(t), wide: t.Header.Length > 4);
        foreach (var (name, png) in Plots(s))
            Card(html, name, png == null ? NoneNote : $"<img alt=\"{E(name)}\" src=\"data:image/png;base64,{Convert.ToBase64String(png)}\">");
        html.Append("</div></body></html>\n");
        return html.ToString();
    }

    private static void Card(StringBuilder html, string title, string body, bool wide = false) =>
        html.Append(CultureInfo.InvariantCulture, $"<section class=\"card{(wide ? " wide" : "")}\"><h2>{E(title)}</h2>{body}</section>\n");

    private static string Table(SummaryText.Table t)
    {
        if (t.Rows.Count == 0) return NoneNote;
        var b = new StringBuilder("<table>");
        if (t.Header.Any(h => h.Length > 0)) b.Append("<tr>").AppendJoin("", t.Header.Select(h => $"<th>{E(h)}</th>")).Append("</tr>");
        foreach (var r in t.Rows) b.Append("<tr>").AppendJoin("", r.Select(c => $"<td>{E(c)}</td>")).Append("</tr>");
        return b.Append("</table>").ToString();
    }

    private const string NoneNote = "<p class=\"note\">none</p>";

    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>The game's DejaVu Sans, as the app ships it beside its executable.</summary>
    public static string ShippedFont => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    /// <summary>
    /// Hands <paramref name="fontFile"/> to the plot library for other pages' plots; the name to letter them in, or null
    /// when the file is missing (the library's own font then, which a machine without fonts may not have).
    /// </summary>
    public static string? TryUseFont(string fontFile)
    {
        try
        {
            UseFont(fontFile);
            return FontName;
        }
        catch (WarehouseException)
        {
            return null;
        }
    }

    private static void UseFont(string fontFile)
    {
        lock (FontGate)
        {
            if (s_fontFile == fontFile) return;
            if (!File.Exists(fontFile)) throw new WarehouseException("the report's font is missing: " + fontFile);
            Fonts.AddFontFile(FontName, fontFile);
            s_fontFile = fontFile;
        }
    }

    /// <summary>The plots, each a PNG; none (null) for a plot with nothing to draw, whose empty axes would only mislead.</summary>
    public static List<(string name, byte[]? png)> Plots(EventSummary s)
    {
        var plots = new List<(string, byte[]?)>();
        plots.Add(("Revenue over play time", s.RevenueOverPlay.Count == 0 ? null : Draw(p =>
        {
            var hours = s.RevenueOverPlay.Select(x => x.hours).Prepend(0.0).ToArray();
            var revenue = s.RevenueOverPlay.Select(x => x.revenue).Prepend(0.0).ToArray();
            var line = p.Add.ScatterLine(hours, revenue);
            line.LineWidth = 2;
            p.XLabel("hours of play");
            p.YLabel("revenue (USD)");
        })));
        plots.Add(("Ads shown per hour of play", s.AdsPerPlayHour.Count == 0 ? null : Draw(p =>
        {
            var counts = s.AdsPerPlayHour.Select(c => (double)c).ToArray();
            p.Add.Bars(Enumerable.Range(0, counts.Length).Select(i => i + 0.5).ToArray(), counts);
            p.XLabel("hour of play");
            p.YLabel("ads shown");
            WholeTicks(p.Axes.Left);
            // Each bar is marked with its hour, the first 1; a dozen marks at most.
            var step = Math.Max(1, (counts.Length + 11) / 12);
            var marked = Enumerable.Range(0, counts.Length).Where(i => i % step == 0).ToArray();
            p.Axes.Bottom.SetTicks(marked.Select(i => i + 0.5).ToArray(), marked.Select(i => (i + 1).ToString(CultureInfo.InvariantCulture)).ToArray());
        })));
        plots.Add(("Time between full-screen ads", Histogram(s.FullScreenGaps, "seconds between full-screen ads")));
        plots.Add(("Game length", Histogram(s.GameLengths, "seconds per game")));
        plots.Add(("Final score", Histogram(s.FinalScores, "score at the end of a game")));
        plots.Add(("Consent outcomes", Labelled(s.ConsentOutcomes.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, (double)kv.Value))
            .Concat(s.ConsentByPurpose.SelectMany(pp => pp.Value.Select(kv => ($"{pp.Key}: {kv.Key}", (double)kv.Value)))).ToList(), "count")));
        plots.Add(("First-launch funnel", Labelled(s.TutorialFunnel.Select(f => (f.Step, (double)f.Installations)).ToList(), "installations")));
        return plots;
    }

    private static byte[]? Histogram(IReadOnlyList<double> values, string what) => values.Count == 0 ? null : Draw(p =>
    {
        var (centres, counts, width) = HistogramBars(values);
        var bars = p.Add.Bars(centres, counts);
        foreach (var bar in bars.Bars) bar.Size = width * 0.9;
        p.XLabel(what);
        p.YLabel("count");
        WholeTicks(p.Axes.Left);
    });

    /// <summary>
    /// The bars of a histogram of <paramref name="values"/> (not empty): each bar stands at the middle of its
    /// bin, since the plot library gives a bin by its lower edge and a bar is drawn centred on its place.
    /// </summary>
    internal static (double[] Centres, double[] Counts, double Width) HistogramBars(IReadOnlyList<double> values)
    {
        var (min, max) = (values.Min(), values.Max());
        if (max <= min) max = min + 1;
        var h = ScottPlot.Statistics.Histogram.WithBinCount(Math.Clamp(values.Count / 4, 5, 30), min, max);
        h.AddRange(values);
        var width = h.FirstBinSize;
        return (h.Bins.Select(lower => lower + width / 2).ToArray(), h.Counts.Select(c => (double)c).ToArray(), width);
    }

    private static byte[]? Labelled(List<(string label, double value)> items, string what) => items.All(x => x.value == 0) ? null : Draw(p =>
    {
        // Horizontal, top to bottom in order, so that the labels read across.
        var positions = Enumerable.Range(0, items.Count).Select(i => (double)(items.Count - 1 - i)).ToArray();
        var bars = p.Add.Bars(positions, items.Select(x => x.value).ToArray());
        bars.Horizontal = true;
        p.Axes.Left.SetTicks(positions, items.Select(x => x.label).ToArray());
        p.XLabel(what);
        WholeTicks(p.Axes.Bottom);
    });

    // Counts and hours are whole: a few events would otherwise be marked at 0.5, 1.5 and so on.
    private static void WholeTicks(IAxis axis) => axis.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

    private static byte[] Draw(Action<Plot> build)
    {
        var p = new Plot();
        p.Font.Set(FontName);
        build(p);
        // Lettered to be read on a phone, where the picture is drawn at a third of its width.
        foreach (var axis in new IAxis[] { p.Axes.Bottom, p.Axes.Left })
        {
            axis.TickLabelStyle.FontSize = 22;
            axis.Label.FontSize = 24;
        }
        p.Axes.Margins(bottom: 0);
        return p.GetImageBytes(PlotWidth, PlotHeight, ImageFormat.Png);
    }
}
