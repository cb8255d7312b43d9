/*
 * Builds the commands that export the stored events, query them with SQL, print their summary and
 * write it as a page. Build hands out the commands; each factory method declares its options and
 * sets an action that runs through Guarded, which turns a WarehouseException or a cancellation
 * into one error line and an exit code. Report and Summary share Summarize, which reads the store
 * and computes the figures, while Query works on exported Parquet files. The date options are
 * single instances shared by the commands that take a range, and RangeOf reads them back from the
 * parse result.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.StandIns.Remote;
using BlockPuzzle.Warehouse;

namespace BlockPuzzle.Desktop.Cli;

/// <summary>
/// <c>analytics export | query | summary | report</c>: the maker's questions over the event store, in the
/// analytics export's schema. Errors are one line and exit code 1 (a bad argument 2).
/// </summary>
internal sealed class WarehouseCommands
{
    /// <summary>
    /// The folder depends on the parsed command line, so it is asked for inside an action, once a
    /// parse result exists.
    /// </summary>
    private readonly Func<ParseResult, string> _dataDirectoryOf;
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    /// <summary>
    /// RangeOf looks the value up by this very object, so a command that takes a range must add
    /// this instance, not a copy. Null means no first day.
    /// </summary>
    private readonly Option<DateOnly?> _since = new("--since") { Description = "From this UTC day on (YYYY-MM-DD)", HelpName = "DATE", CustomParser = r => ParseDate(r, "--since") };
    private readonly Option<DateOnly?> _until = new("--until") { Description = "Up to this UTC day, included (YYYY-MM-DD)", HelpName = "DATE", CustomParser = r => ParseDate(r, "--until") };

    public WarehouseCommands(Func<ParseResult, string> dataDirectoryOf, TextWriter output, TextWriter error)
    {
        _dataDirectoryOf = dataDirectoryOf;
        _output = output;
        _error = error;
    }

    /// <summary>
    /// An iterator: each enumeration builds new commands, though they share the same two date
    /// options.
    /// </summary>
    public IEnumerable<Command> Build()
    {
        yield return Export();
        yield return Query();
        yield return Summary();
        yield return Report();
    }

    /// <summary>The font the report's plots are lettered in: the game's own, beside the executable.</summary>
    internal static string ReportFont() => SummaryReport.ShippedFont;

    private Command Report()
    {
        var output = new Option<string>("--out") { Description = "The page to write (one self-contained HTML file)", HelpName = "FILE", Required = true };
        var command = new Command("report", "Write the summary with its plots as one self-contained HTML page") { output, _since, _until };
        command.SetAction(r => Guarded(() =>
        {
            var (since, until) = RangeOf(r);
            var path = Path.GetFullPath(r.GetValue(output)!);
            // The whole page is computed before the disk is touched, so a store that cannot be
            // read leaves an earlier report as it was.
            var html = SummaryReport.Html(Summarize(_dataDirectoryOf(r), since, until), ReportFont());
            try
            {
                // The temporary file lies beside the target, so the move stays in one folder and a
                // half-written page never bears the final name. The process id keeps two running
                // processes apart: r.html is written first as r.html.partial-4711.
                var temp = path + ".partial-" + Environment.ProcessId;
                File.WriteAllText(temp, html);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Guarded does not catch I/O errors, so they are wrapped here to end as one line
                // and an exit code.
                throw new WarehouseException($"cannot write the report to {path}: {e.Message}");
            }
            _output.WriteLine($"report written to {path}");
            return Task.FromResult(0);
        }));
        return command;
    }

    /// <summary>
    /// The format of each ad unit the game requests, by the last six characters of its id (what an ad
    /// request carries): the game's own units, and those the remote configuration last activated in
    /// <paramref name="dataDirectory"/> set in their place.
    /// </summary>
    internal static Dictionary<string, string> AdUnitFormats(string? dataDirectory = null)
    {
        var admob = AdUnits.Admob();
        // Order matters: the ids read from the activated configuration are appended after these,
        // and the later entry wins where two end in the same six characters. Otherwise both stay
        // in the map.
        var units = new List<(string? id, string format)>
        {
            (admob.bannerId, "banner"), (admob.interstitialId, "interstitial"), (admob.videoId, "rewarded_video"),
            (admob.openId, "app_open"), (admob.nativeBannerId, "native_banner"),
        };
        var activated = dataDirectory == null ? null : Path.Combine(dataDirectory, TemplateRemoteConfigService.ActivatedFileName);
        if (activated != null && File.Exists(activated))
        {
            try
            {
                // Text that does not parse adds nothing, and a missing key gives a null id, which
                // the loop below skips.
                if (RemoteConfigTemplate.TryParse(File.ReadAllText(activated), out var values, out _))
                    foreach (var (key, format) in new[]
                             {
                                 ("admob_banner_ad_id", "banner"), ("admob_inter_ad_id", "interstitial"), ("admob_rewarded_ad_id", "rewarded_video"),
                                 ("admob_open_ad_id", "app_open"), ("admob_native_banner_ad_id", "native_banner"),
                             })
                        units.Add((values.GetValueOrDefault(key), format));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game's own units still name most requests.
            }
        }
        var formats = new Dictionary<string, string>();
        // A null id, or one shorter than six characters once trimmed, is skipped. An id ending in
        // /1234567890 is filed under 567890; the indexer overwrites a duplicate where Add would
        // throw.
        foreach (var (id, format) in units)
            if (id?.Trim() is { Length: >= 6 } unit) formats[unit[^6..]] = format;
        return formats;
    }

    /// <summary>The summary of the store's events from <paramref name="since"/> to <paramref name="until"/>.</summary>
    internal static EventSummary Summarize(string dataDirectory, DateOnly? since, DateOnly? until)
    {
        // Stays open until Compute has returned, because the rows and the problems come from it.
        using var store = StoreRows.Open(dataDirectory);
        return EventSummary.Compute(store.Read(since, until), AdUnitFormats(dataDirectory), store.Problems(since, until));
    }

    private Command Summary()
    {
        var json = new Option<bool>("--json") { Description = "Print JSON" };
        var command = new Command("summary", "Print what a maker asks first: play, games, ads by format, revenue, consent, problems") { _since, _until, json };
        // The work is synchronous and returns a finished task only to fit Guarded. What it throws
        // is still caught, because Guarded calls it inside its try.
        command.SetAction(r => Guarded(() =>
        {
            var (since, until) = RangeOf(r);
            var summary = Summarize(_dataDirectoryOf(r), since, until);
            if (r.GetValue(json)) _output.WriteLine(SummaryText.ToJson(summary));
            else SummaryText.Write(summary, _output);
            return Task.FromResult(0);
        }));
        return command;
    }

    private Command Query()
    {
        // Zero is allowed so that a command line with only --file parses; the validator below
        // demands exactly one of the two.
        var sql = new Argument<string?>("SQL") { Description = "A query over the view events (the export's schema; UNNEST(event_params) as in BigQuery)", Arity = ArgumentArity.ZeroOrOne };
        var file = new Option<string?>("--file") { Description = "Read the query from this file (the examples in queries/)", HelpName = "FILE" };
        var csv = new Option<bool>("--csv") { Description = "Print CSV" };
        var json = new Option<bool>("--json") { Description = "Print a JSON array of rows" };
        var input = new Option<string?>("--in") { Description = "Folder of exported Parquet files (default: the store, exported for this query)", HelpName = "DIR" };
        var command = new Command("query", "Ask the events with SQL, in an embedded DuckDB") { sql, file, csv, json, input };
        command.Validators.Add(r =>
        {
            if (r.GetValue(csv) && r.GetValue(json)) r.AddError("--csv and --json cannot be used together");
            // Equal answers mean both or neither was given: SQL alone compares true with false and
            // passes, while both (true, true) or none (false, false) is an error.
            if ((r.GetResult(sql) is { Tokens.Count: > 0 }) == (r.GetResult(file) != null)) r.AddError("analytics query needs the SQL or --file FILE, one of them");
        });
        command.SetAction((r, cancel) => Guarded(async () =>
        {
            var output = r.GetValue(csv) ? QueryOutput.Csv : r.GetValue(json) ? QueryOutput.Json : QueryOutput.Table;
            // The validator has made sure a file is named when there is no SQL. It is read before
            // any export, so an unreadable query costs no work.
            var text = r.GetValue(sql) ?? ReadQuery(r.GetValue(file)!);
            if (r.GetValue(input) is { Length: > 0 } folder)
            {
                using var c = WarehouseQuery.Open(folder);
                WarehouseQuery.Run(c, text, output, _output, cancel);
                return 0;
            }
            var temp = Directory.CreateTempSubdirectory("blockpuzzle-query-");
            try
            {
                // The block closes the store before the query starts, which needs only the
                // exported files.
                using (var store = StoreRows.Open(_dataDirectoryOf(r)))
                    if ((await EventExport.ExportAsync(store, ExportFormat.Parquet, temp.FullName, cancel: cancel)).Events == 0)
                        throw new WarehouseException("no events in the store to query");
                // Declared inside the try, so it is disposed before the finally deletes the folder
                // it reads from.
                using var c = WarehouseQuery.Open(temp.FullName);
                WarehouseQuery.Run(c, text, output, _output, cancel);
                return 0;
            }
            finally
            {
                temp.Delete(recursive: true);
            }
        }));
        return command;
    }

    private Command Export()
    {
        // Nullable so that ParseFormat can return null beside its error; Required is what lets the
        // action take the value without a check.
        var format = new Option<ExportFormat?>("--format")
        {
            Description = "parquet or ndjson (BigQuery's newline-delimited JSON, with schema.json)",
            HelpName = "FORMAT",
            Required = true,
            CustomParser = ParseFormat,
        };
        var output = new Option<string>("--out") { Description = "Folder of the files, one a day (events_YYYYMMDD)", HelpName = "DIR", Required = true };
        var command = new Command("export", "Write the events as the analytics service's BigQuery export: a file a day") { format, output, _since, _until };
        command.SetAction((r, cancel) => Guarded(async () =>
        {
            var (since, until) = RangeOf(r);
            using var store = StoreRows.Open(_dataDirectoryOf(r));
            var result = await EventExport.ExportAsync(store, r.GetValue(format)!.Value, Path.GetFullPath(r.GetValue(output)!), since, until, _error, cancel);
            // An empty range is a normal outcome here, with exit code 0, whereas a query over an
            // empty store fails.
            if (result.Events == 0)
            {
                _output.WriteLine($"no events {RangeText(since, until)}: nothing written");
                return 0;
            }
            // Goes to the error writer and leaves the exit code at 0, since the files were
            // written.
            if (result.UnholdableValues > 0)
                _error.WriteLine($"warning: {result.UnholdableValues} values the format cannot hold (NaN or infinite) written as null");
            _output.WriteLine($"{result.Events} events in {result.Files.Count} files in {Path.GetFullPath(r.GetValue(output)!)}");
            return 0;
        }));
        return command;
    }

    /// <summary>The days asked for; an empty range is a bad argument. (Checked here: a validator would read a date that failed to parse.)</summary>
    private (DateOnly? since, DateOnly? until) RangeOf(ParseResult r)
    {
        var (since, until) = (r.GetValue(_since), r.GetValue(_until));
        // Compared only when both days are given. The same day twice is a valid range of one day.
        // It throws, so it must be called inside Guarded.
        if (since is { } s && until is { } u && u < s) throw new WarehouseException($"--until ({u:yyyy-MM-dd}) is before --since ({s:yyyy-MM-dd})", AppCommandLine.BadArgument);
        return (since, until);
    }

    private static string RangeText(DateOnly? since, DateOnly? until) => (since, until) switch
    {
        (null, null) => "in the store",
        ({ } s, null) => $"from {s:yyyy-MM-dd} on",
        (null, { } u) => $"up to {u:yyyy-MM-dd}",
        ({ } s, { } u) => $"from {s:yyyy-MM-dd} to {u:yyyy-MM-dd}",
    };

    /// <summary>Runs a command's work; a failure the warehouse names is one line on standard error and its exit code.</summary>
    private async Task<int> Guarded(Func<Task<int>> work)
    {
        try
        {
            // Awaited rather than returned, or a failure after the first suspension would slip
            // past the catches below.
            return await work();
        }
        catch (WarehouseException e)
        {
            _error.WriteLine("blockpuzzle: " + e.Message);
            return e.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // A file being written is removed; the days written before it are whole.
            _error.WriteLine("blockpuzzle: stopped");
            // 128 plus 2, the number of the interrupt signal.
            return Stopped;
        }
    }

    /// <summary>The exit code of a command stopped by Ctrl+C, as a shell gives it.</summary>
    public const int Stopped = 130;

    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes, the limit handed to the reader.
    /// </summary>
    private const int MaxQueryBytes = 16 << 20;

    private static string ReadQuery(string path)
    {
        try
        {
            // A pipe would wait for ever for its writer, a device may never end.
            return Engine.Platform.DataFile.ReadText(path, MaxQueryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The full path shows which folder a relative name was resolved against.
            throw new WarehouseException($"cannot read the query {Path.GetFullPath(path)}: {e.Message}");
        }
    }

    private static DateOnly? ParseDate(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // 2024-05-01 and 20240501 give the same day; 2024-5-1 and 2024-02-30 are refused. The
        // invariant culture keeps the machine's regional calendar out of it.
        if (DateOnly.TryParseExact(text, ["yyyy-MM-dd", "yyyyMMdd"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        r.AddError($"{option} needs a day as YYYY-MM-DD (got '{text}')");
        return null;
    }

    private static ExportFormat? ParseFormat(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Matched by name, ignoring case, so Parquet is accepted but a number such as 0 is an
        // error.
        if (string.Equals(text, "parquet", StringComparison.OrdinalIgnoreCase)) return ExportFormat.Parquet;
        if (string.Equals(text, "ndjson", StringComparison.OrdinalIgnoreCase)) return ExportFormat.Ndjson;
        r.AddError($"--format needs one of parquet, ndjson (got '{text}')");
        return null;
    }
}
