using System.Globalization;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Warehouse;
using DuckDB.NET.Data;

namespace BlockPuzzle.Lab;

/// <summary>
/// A mean over players with its 95 % interval (normal approximation). One player gives no spread to
/// judge by, so no interval (NaN bounds), rather than one of no width.
/// </summary>
public sealed record Estimate(double Mean, double Low, double High, int N)
{
    public bool HasInterval => !double.IsNaN(Low);

    public static Estimate Of(IReadOnlyList<double> values)
    {
        var n = values.Count;
        if (n == 0) return new Estimate(double.NaN, double.NaN, double.NaN, 0);
        var mean = values.Average();
        if (n == 1) return new Estimate(mean, double.NaN, double.NaN, 1);
        var half = 1.96 * Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (n - 1) / n);
        return new Estimate(mean, mean - half, mean + half, n);
    }

    /// <summary>B minus A, with Welch's interval.</summary>
    public static Estimate Difference(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count == 0 || b.Count == 0) return new Estimate(double.NaN, double.NaN, double.NaN, 0);
        double Var(IReadOnlyList<double> v, double m) => v.Sum(x => (x - m) * (x - m)) / (v.Count - 1);
        var (ma, mb) = (a.Average(), b.Average());
        var d = mb - ma;
        if (a.Count < 2 || b.Count < 2) return new Estimate(d, double.NaN, double.NaN, a.Count + b.Count);
        var half = 1.96 * Math.Sqrt(Var(a, ma) / a.Count + Var(b, mb) / b.Count);
        return new Estimate(d, d - half, d + half, a.Count + b.Count);
    }
}

/// <summary>One player's figures, as the query engine sums them from its exported events and its record.</summary>
public sealed record PlayerFigures(string Id, string Arm, double Sessions, double PlayHours, double Games, double GameSeconds, double Revenue, int QuitsAfterAd,
    IReadOnlyDictionary<string, double> Impressions, IReadOnlyList<int> DaysPlayed);

/// <summary>
/// The run's table: per arm, the players' means with 95 % intervals (sessions, play time, games per
/// session, impressions per hour by format, revenue per player and per hour of play, retention by day,
/// quits after an ad per session) and, with two arms, B minus A. Summed by the embedded query engine
/// over every finished player's exported events, in any set of run or shard folders.
/// </summary>
public sealed class SimulationSummary
{
    public required int Days { get; init; }
    public required IReadOnlyList<PlayerFigures> Players { get; init; }
    public required int Failed { get; init; }

    public IEnumerable<string> Arms => Players.Select(p => p.Arm).Distinct().Order(StringComparer.Ordinal);

    public IReadOnlyList<string> Formats => Players.SelectMany(p => p.Impressions.Keys).Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>The metrics in the order the table shows them: a name and each player's value.</summary>
    public IEnumerable<(string name, Func<PlayerFigures, double> value)> Metrics()
    {
        yield return ("sessions per player", p => p.Sessions);
        yield return ("play hours per player", p => p.PlayHours);
        yield return ("games per session", p => p.Sessions > 0 ? p.Games / p.Sessions : 0);
        yield return ("game length (s)", p => p.Games > 0 ? p.GameSeconds / p.Games : 0);
        foreach (var f in Formats) yield return ($"{f} per hour", p => p.PlayHours > 0 ? p.Impressions.GetValueOrDefault(f) / p.PlayHours : 0);
        yield return ("revenue per player (USD)", p => p.Revenue);
        yield return ("revenue per hour (USD)", p => p.PlayHours > 0 ? p.Revenue / p.PlayHours : 0);
        yield return ("quits after an ad per session", p => p.Sessions > 0 ? p.QuitsAfterAd / p.Sessions : 0);
        for (var d = 0; d < Days; d++)
        {
            var day = d;
            yield return ($"retention day {day}", p => p.DaysPlayed.Contains(day) ? 1 : 0);
        }
    }

    private List<double> Values(string arm, Func<PlayerFigures, double> value) =>
        Players.Where(p => p.Arm == arm).OrderBy(p => p.Id, StringComparer.Ordinal).Select(value).ToList();

    /// <summary>Sums the finished players of every folder given: a run's, or several shards' of one run.</summary>
    public static SimulationSummary Read(IReadOnlyList<string> runFolders, int days)
    {
        var records = new List<(PlayerRecord record, string folder)>();
        foreach (var folder in runFolders)
        {
            var players = Path.Combine(folder, SimulationRunner.PlayersFolder);
            if (!Directory.Exists(players)) continue;
            foreach (var dir in Directory.EnumerateDirectories(players))
                if (PlayerRecord.Read(dir) is { } r) records.Add((r, dir));
        }
        // A player is counted once, from the first folder that finished it, however often the folders name it
        // (a folder given twice, overlapping shards): its events too.
        var byPlayer = records.GroupBy(x => x.record.Id).ToList();
        var finished = byPlayer.Select(g => g.FirstOrDefault(x => x.record.Status == "done")).Where(x => x.record != null).ToList();
        var done = finished.Select(x => x.record).ToList();
        var failed = byPlayer.Count - finished.Count;
        var events = new Dictionary<string, (double games, double gameSeconds, double revenue, Dictionary<string, double> impressions)>(StringComparer.Ordinal);

        var files = finished.SelectMany(x =>
            Directory.Exists(Path.Combine(x.folder, SimulationRunner.EventsFolder))
                ? Directory.EnumerateFiles(Path.Combine(x.folder, SimulationRunner.EventsFolder), "events_*.parquet")
                : []).ToList();
        if (files.Count > 0)
        {
            using var c = new DuckDBConnection("Data Source=:memory:");
            c.Open();
            // Paths are quoted as literals, never spliced in as SQL, and their wildcards match only themselves.
            var list = string.Join(", ", files.Select(f => "'" + WarehouseQuery.GlobLiteral(Path.GetFullPath(f)).Replace("'", "''", StringComparison.Ordinal) + "'"));
            var sql = $"""
                WITH e AS (
                  SELECT regexp_extract(filename, '[/\\]players[/\\]([^/\\]+)[/\\]events[/\\]', 1) AS id, event_name,
                         list_filter(event_params, p -> p.key = 'ad_format')[1].value.string_value AS ad_format,
                         list_filter(event_params, p -> p.key = 'play_time')[1].value.int_value AS play_time,
                         event_value_in_usd
                  FROM read_parquet([{list}], filename = true, union_by_name = true))
                SELECT id, coalesce(ad_format, ''),
                       count(*) FILTER (WHERE event_name = 'level_end')::DOUBLE AS games,
                       count(*) FILTER (WHERE event_name = 'paid_ad_impression')::DOUBLE AS impressions,
                       coalesce(sum(event_value_in_usd) FILTER (WHERE event_name = 'paid_ad_impression'), 0)::DOUBLE AS revenue,
                       coalesce(sum(play_time) FILTER (WHERE event_name = 'level_end'), 0)::DOUBLE AS game_seconds
                FROM e GROUP BY ALL ORDER BY 1, 2
                """;
            foreach (var row in WarehouseQuery.Rows(c, sql))
            {
                var id = (string)row[0]!;
                var format = (string)row[1]!;
                if (!events.TryGetValue(id, out var sums)) sums = (0, 0, 0, new Dictionary<string, double>(StringComparer.Ordinal));
                sums.games += Convert.ToDouble(row[2], CultureInfo.InvariantCulture);
                sums.gameSeconds += Convert.ToDouble(row[5], CultureInfo.InvariantCulture);
                sums.revenue += Convert.ToDouble(row[4], CultureInfo.InvariantCulture);
                var shown = Convert.ToDouble(row[3], CultureInfo.InvariantCulture);
                if (format.Length > 0 && shown > 0) sums.impressions[format] = sums.impressions.GetValueOrDefault(format) + shown;
                events[id] = sums;
            }
        }

        var figures = done.Select(r =>
        {
            events.TryGetValue(r.Id, out var e);
            return new PlayerFigures(r.Id, r.Arm, r.Sessions, r.PlaySeconds / 3600, e.games, e.gameSeconds, e.revenue, r.QuitsAfterAd,
                e.impressions ?? new Dictionary<string, double>(), r.DaysPlayed);
        }).OrderBy(p => p.Id, StringComparer.Ordinal).ToList();
        return new SimulationSummary { Days = days, Players = figures, Failed = failed };
    }

    /// <summary>The table as text: a row per metric, a column per arm, and B - A where there are two.</summary>
    public string Table()
    {
        var arms = Arms.ToList();
        var sb = new StringBuilder();
        var header = new List<string> { "metric" };
        header.AddRange(arms.Select(a => $"arm {a} (n={Players.Count(p => p.Arm == a)})"));
        if (arms.Count == 2) header.Add("B - A");
        var rows = new List<string[]> { header.ToArray() };
        foreach (var (name, value) in Metrics())
        {
            var row = new List<string> { name };
            row.AddRange(arms.Select(a => Show(Estimate.Of(Values(a, value)))));
            if (arms.Count == 2) row.Add(Show(Estimate.Difference(Values(arms[0], value), Values(arms[1], value))));
            rows.Add(row.ToArray());
        }
        var widths = Enumerable.Range(0, header.Count).Select(i => rows.Max(r => r[i].Length)).ToArray();
        foreach (var r in rows) sb.AppendLine(string.Join("  ", r.Select((cell, i) => i == 0 ? cell.PadRight(widths[i]) : cell.PadLeft(widths[i]))).TrimEnd());
        if (rows.Any(r => r.Any(cell => cell.EndsWith(NoInterval, StringComparison.Ordinal))))
            sb.AppendLine($"{NoInterval}: no interval, an arm has a single player");
        if (Failed > 0) sb.AppendLine($"{Failed} players failed (crashed or hung twice) and are left out");
        return sb.ToString();
    }

    private const string NoInterval = "[-]";

    private static string Show(Estimate e) => double.IsNaN(e.Mean) ? "-"
        : !e.HasInterval ? $"{Num(e.Mean)} {NoInterval}"
        : string.Create(CultureInfo.InvariantCulture, $"{Num(e.Mean)} [{Num(e.Low)}, {Num(e.High)}]");

    private static string Num(double v) => Math.Abs(v) >= 100 ? v.ToString("0.0", CultureInfo.InvariantCulture)
        : Math.Abs(v) >= 1 ? v.ToString("0.000", CultureInfo.InvariantCulture)
        : v.ToString("0.00000", CultureInfo.InvariantCulture);

    /// <summary>The table as JSON: per arm each metric's mean, interval and players; with two arms, B - A.</summary>
    public void WriteJson(Stream to)
    {
        var arms = Arms.ToList();
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("players", Players.Count);
        w.WriteNumber("failed", Failed);
        w.WriteNumber("days", Days);
        w.WriteStartObject("arms");
        foreach (var a in arms)
        {
            w.WriteStartObject(a);
            w.WriteNumber("players", Players.Count(p => p.Arm == a));
            foreach (var (name, value) in Metrics()) WriteEstimate(w, name, Estimate.Of(Values(a, value)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        if (arms.Count == 2)
        {
            w.WriteStartObject("difference");
            w.WriteString("of", $"{arms[1]} - {arms[0]}");
            foreach (var (name, value) in Metrics()) WriteEstimate(w, name, Estimate.Difference(Values(arms[0], value), Values(arms[1], value)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteEstimate(Utf8JsonWriter w, string name, Estimate e)
    {
        w.WriteStartObject(name);
        if (double.IsNaN(e.Mean)) w.WriteNull("mean");
        else
        {
            w.WriteNumber("mean", Math.Round(e.Mean, 9));
            if (e.HasInterval)
            {
                w.WriteNumber("low", Math.Round(e.Low, 9));
                w.WriteNumber("high", Math.Round(e.High, 9));
            }
            else
            {
                w.WriteNull("low");
                w.WriteNull("high");
            }
        }
        w.WriteNumber("n", e.N);
        w.WriteEndObject();
    }

    /// <summary>Each arm's per-player values of a metric, for plots.</summary>
    public IReadOnlyDictionary<string, List<double>> ValuesByArm(string metric)
    {
        var value = Metrics().First(m => m.name == metric).value;
        return Arms.ToDictionary(a => a, a => Values(a, value));
    }
}
