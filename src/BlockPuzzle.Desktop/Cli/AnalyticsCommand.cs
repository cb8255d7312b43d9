/*
 * Builds the analytics command tree: list and users hand over to AnalyticsStoreReport, and the
 * commands that WarehouseCommands builds are added beside them. Building only wires options to
 * actions. The data folder is worked out from the parse result when an action runs, since it
 * depends on the arguments of that run.
 */
using System.CommandLine;
using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.Desktop.Cli;

/// <summary><c>analytics list [--name NAME] [--last N] [--json] | users</c> over the event store of the data folder.</summary>
internal sealed class AnalyticsCommand
{
    /// <summary>
    /// Called inside the actions, not in Build, because no parse result exists yet while the tree
    /// is built.
    /// </summary>
    private readonly Func<ParseResult, string> _dataDirectoryOf;
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    public AnalyticsCommand(Func<ParseResult, string> dataDirectoryOf, TextWriter output, TextWriter error)
    {
        _dataDirectoryOf = dataDirectoryOf;
        _output = output;
        _error = error;
    }

    public Command Build()
    {
        var name = new Option<string?>("--name") { Description = "Only events of this name", HelpName = "NAME" };
        var last = new Option<int?>("--last") { Description = "Only the last N events", HelpName = "N", CustomParser = ParseLast };
        var json = new Option<bool>("--json") { Description = "Print JSON" };

        var list = new Command("list", "Print the stored events with their parameters in order") { name, last, json };
        list.SetAction(r => AnalyticsStoreReport.List(_dataDirectoryOf(r), _output, _error, r.GetValue(name), r.GetValue(last), r.GetValue(json)));

        var users = new Command("users", "Print the user properties and ids");
        users.SetAction(r => AnalyticsStoreReport.Users(_dataDirectoryOf(r), _output, _error));

        var analytics = new Command("analytics", "Read the analytics event store") { list, users };
        foreach (var c in new WarehouseCommands(_dataDirectoryOf, _output, _error).Build()) analytics.Subcommands.Add(c);
        return analytics;
    }

    // Parsed here so that a word or a number past int's range is a one-line error, not an exception at binding.
    private static int? ParseLast(System.CommandLine.Parsing.ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // NumberStyles.None admits digits alone, so "+5", "-1" and " 5" are refused. 0 passes, and
        // 2147483648 overflows into the error below. The null returned there comes with an error,
        // unlike the null of an absent --last.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
        r.AddError($"--last needs a whole number from 0 to {int.MaxValue} (got '{text}')");
        return null;
    }
}
