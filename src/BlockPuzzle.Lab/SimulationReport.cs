/*
 * Renders a run's summary as one HTML string, which the caller gets back. Html appends to a single
 * StringBuilder from top to bottom, so the order of its calls is the order of the page: heading,
 * three plots, then the text table. Each bar method reads its figures from the summary, draws on a
 * plot of its own and returns PNG bytes, which Image embeds in the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using BlockPuzzle.Warehouse;
using ScottPlot;

namespace BlockPuzzle.Lab;

/// <summary>One self-contained page (plots inline, no network) of a run's table: revenue per player by arm, ads per hour, game length.</summary>
public static class SimulationReport
{
    public static string Html(SimulationSummary summary, string title)
    {
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title><style>");
        sb.Append("body{font-family:system-ui,sans-serif;margin:1rem auto;max-width:1100px;padding:0 1rem;color:#1d2330}");
        sb.Append("pre{overflow-x:auto;background:#f3f5f8;padding:.8rem;border-radius:6px;font-size:13px}");
        sb.Append(".plots{display:flex;flex-wrap:wrap;gap:1rem}.plots img{width:520px;max-width:100%;height:auto;border:1px solid #dde2ea;border-radius:6px}");
        sb.Append("</style></head><body>");
        sb.Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        sb.Append("<p>").Append(summary.Players.Count.ToString(CultureInfo.InvariantCulture)).Append(" players over ")
            .Append(summary.Days.ToString(CultureInfo.InvariantCulture)).Append(" days; means with 95 % intervals.</p>");
        sb.Append("<div class=\"plots\">");
        Image(sb, ArmBars(summary, "revenue per player (USD)", "Revenue per player"));
        Image(sb, FormatBars(summary));
        Image(sb, ArmBars(summary, "game length (s)", "Game length (s)"));
        sb.Append("</div><h2>Table</h2><pre>").Append(WebUtility.HtmlEncode(summary.Table())).Append("</pre></body></html>");
        return sb.ToString();
    }

    // Lettered in the game's font, as the analytics report is: the plot library's Skia finds no fonts of its own on a bare machine.
    private static Plot NewPlot()
    {
        var plot = new Plot();
        // A null here leaves the plot with its default font.
        if (SummaryReport.TryUseFont(SummaryReport.ShippedFont) is { } font) plot.Font.Set(font);
        return plot;
    }

    /// <summary>
    /// Base64 has no quote or angle bracket, so the data goes into the attribute without encoding.
    /// </summary>
    private static void Image(StringBuilder sb, byte[] png) =>
        sb.Append("<img alt=\"plot\" src=\"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append("\">");

    /// <summary>
    /// The metric is the key looked up in the summary, so it must match a name used there; only the
    /// title is drawn.
    /// </summary>
    private static byte[] ArmBars(SimulationSummary summary, string metric, string title)
    {
        var plot = NewPlot();
        var arms = summary.Arms.ToList();
        var values = summary.ValuesByArm(metric);
        for (var i = 0; i < arms.Count; i++)
        {
            var e = Estimate.Of(values[arms[i]]);
            // A mean that is not a number becomes a bar of height zero, so the arm keeps its place
            // above its tick.
            var bar = plot.Add.Bar(i, double.IsNaN(e.Mean) ? 0 : e.Mean);
            bar.Color = i == 0 ? Color.FromHex("#3b7dd8") : Color.FromHex("#e07b39");
            // The whisker's length is the upper half of the interval, drawn both ways: a mean of
            // 0.40 with a high of 0.46 spans 0.34 to 0.46.
            if (e.HasInterval) plot.Add.ErrorBar([(double)i], [e.Mean], [e.High - e.Mean]);
        }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, arms.Count).Select(i => (double)i).ToArray(), arms.Select(a => "arm " + a).ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.Title(title);
        return plot.GetImageBytes(520, 360, ImageFormat.Png);
    }

    private static byte[] FormatBars(SimulationSummary summary)
    {
        var plot = NewPlot();
        var arms = summary.Arms.ToList();
        var formats = summary.Formats;
        var ticks = new List<(double, string)>();
        for (var f = 0; f < formats.Count; f++)
        {
            for (var a = 0; a < arms.Count; a++)
            {
                // Each format takes one place per arm plus an empty one as a gap: with two arms
                // the first format's bars stand at 0 and 1, the second's at 3 and 4.
                var x = f * (arms.Count + 1) + a;
                var e = Estimate.Of(summary.ValuesByArm($"{formats[f]} per hour")[arms[a]]);
                var bar = plot.Add.Bar(x, double.IsNaN(e.Mean) ? 0 : e.Mean);
                bar.Color = a == 0 ? Color.FromHex("#3b7dd8") : Color.FromHex("#e07b39");
            }
            // The label sits at the middle of its group: 0.5 and 3.5 with two arms, 0 and 2 with
            // one.
            ticks.Add((f * (arms.Count + 1) + (arms.Count - 1) / 2.0, formats[f]));
        }
        plot.Axes.Bottom.SetTicks(ticks.Select(t => t.Item1).ToArray(), ticks.Select(t => t.Item2).ToArray());
        plot.Axes.Margins(bottom: 0);
        // The title serves as the colour key; colours go by position, so the wording relies on arm
        // A coming first.
        plot.Title(arms.Count == 2 ? "Ads per hour of play (arm A blue, B orange)" : "Ads per hour of play");
        return plot.GetImageBytes(520, 360, ImageFormat.Png);
    }
}
