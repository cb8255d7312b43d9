/*
 * Turns an EventSummary into command-line output, either indented snake_case JSON from a
 * build-time serializer context or aligned plain text. Tables does the work both readers share: it
 * formats counts, money and durations into string cells, so that Write only has to measure and pad
 * them and the HTML report can show the same tables. No state is kept between calls. A table whose
 * headers are all blank gets no heading row, and one without rows is printed as (none).
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Warehouse;

// Generated at build time, so that a trimmed build writes it too.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(EventSummary))]
internal sealed partial class SummaryJson : JsonSerializerContext;

/// <summary>The summary as the command line prints it: tables of text, or JSON.</summary>
public static class SummaryText
{
    /// <summary>
    /// NaN and infinite figures come out as strings such as "NaN", because the context allows named
    /// literals; without that option the serializer throws on them.
    /// </summary>
    public static string ToJson(EventSummary s) => JsonSerializer.Serialize(s, SummaryJson.Default.EventSummary);

    /// <summary>A titled table, each row a list of cells (numbers right-aligned).</summary>
    public sealed record Table(string Title, string[] Header, List<string[]> Rows);

    /// <summary>
    /// Thousands are grouped the same way on any machine: 1234567 gives 1,234,567, and with two
    /// decimals 1,234,567.00.
    /// </summary>
    public static string Number(double x, int decimals = 0) => x.ToString("N" + decimals, CultureInfo.InvariantCulture);

    /// <summary>
    /// Four decimals keep fractions of a cent visible: 0.0123 gives $0.0123, where two decimals
    /// would leave $0.01.
    /// </summary>
    public static string Money(double usd) => "$" + usd.ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>
    /// The size picks the units, and what is left over is cut, not rounded, so the smaller unit of
    /// a pair never shows 60: 3725 gives 1 h 02 min, and 125.9 gives 2 min 05 s.
    /// </summary>
    public static string Duration(double seconds) => seconds >= 3600
        ? $"{(int)(seconds / 3600)} h {(int)(seconds % 3600 / 60):00} min"
        : seconds >= 60 ? $"{(int)(seconds / 60)} min {(int)(seconds % 60):00} s" : $"{seconds:0.#} s";

    /// <summary>The summary's tables, in the order a maker reads them (the report shows the same).</summary>
    public static List<Table> Tables(EventSummary s)
    {
        // Each row must have as many cells as its header, since Write measures columns by header
        // index. A figure with no data behind it, such as a percentile of zero games or a fill
        // rate of zero requests, is a dash, not a 0 that would read as a measurement. Problems go
        // by falling count, with ties in ordinal key order so that equal counts keep a stable
        // place.
        var tables = new List<Table>
        {
            new("Play", ["", ""],
            [
                ["events", Number(s.Events)],
                ["installations", Number(s.Installations)],
                ["sessions", Number(s.Sessions)],
                ["play time (foreground)", Duration(s.PlaySeconds)],
                ["games (game over or restart)", Number(s.Games)],
                ["game length p50 / p90 / max", s.GameSeconds.Count == 0 ? "-" : $"{Duration(s.GameSeconds.P50)} / {Duration(s.GameSeconds.P90)} / {Duration(s.GameSeconds.Max)}"],
                ["score p50 / p90 / max", s.Scores.Count == 0 ? "-" : $"{Number(s.Scores.P50)} / {Number(s.Scores.P90)} / {Number(s.Scores.Max)}"],
            ]),
            new("Ads by format", ["format", "requested", "loaded", "failed", "shown", "clicked", "fill rate", "revenue"],
                s.Ads.Select(a => new[]
                {
                    a.Format, Number(a.Requested), Number(a.Loaded), Number(a.Failed), Number(a.Shown), Number(a.Clicked),
                    a.Requested > 0 ? (a.FillRate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-", Money(a.Revenue),
                }).ToList()),
            new("Revenue", ["", ""],
            [
                ["total", Money(s.Revenue)],
                ["per hour of play", Money(s.RevenuePerPlayHour)],
                ["per session", Money(s.RevenuePerSession)],
                ["interstitials shown (each once)", Number(s.InterstitialsShown)],
                ["between full-screen ads p50 / p90 / max", s.SecondsBetweenFullScreenAds.Count == 0 ? "-"
                    : $"{Duration(s.SecondsBetweenFullScreenAds.P50)} / {Duration(s.SecondsBetweenFullScreenAds.P90)} / {Duration(s.SecondsBetweenFullScreenAds.Max)}"],
            ]),
            new("Consent", ["", "count"],
                s.ConsentOutcomes.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new[] { kv.Key, Number(kv.Value) })
                    .Concat(s.ConsentByPurpose.SelectMany(p => p.Value.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                        .Select(kv => new[] { $"{p.Key}: {kv.Key} (installations)", Number(kv.Value) }))).ToList()),
            new("First launch", ["step", "installations"], s.TutorialFunnel.Select(f => new[] { f.Step, Number(f.Installations) }).ToList()),
            new("Warnings and errors", ["kind", "count"],
                s.Problems.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new[] { kv.Key, Number(kv.Value) }).ToList()),
        };
        return tables;
    }

    public static void Write(EventSummary s, TextWriter to)
    {
        foreach (var t in Tables(s))
        {
            to.WriteLine(t.Title);
            if (t.Rows.Count == 0)
            {
                // Leaving the loop here also protects the width calculation below, where Max would
                // throw on an empty sequence.
                to.WriteLine("  (none)");
                to.WriteLine();
                continue;
            }
            // The header joins as the first row so that its own cells count towards the widths.
            var rows = t.Header.Any(h => h.Length > 0) ? t.Rows.Prepend(t.Header).ToList() : t.Rows;
            var widths = Enumerable.Range(0, t.Header.Length).Select(i => rows.Max(r => r[i].Length)).ToArray();
            // Labels in the first column are padded on the right, the others on the left so that
            // digits line up: at width 5, 42 gets three spaces before it.
            foreach (var r in rows)
                to.WriteLine("  " + string.Join("  ", r.Select((cell, i) => i == 0 ? cell.PadRight(widths[i]) : cell.PadLeft(widths[i]))).TrimEnd());
            to.WriteLine();
        }
    }
}
