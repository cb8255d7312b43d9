/*
 * Defines the command line of simulate and its merge subcommand and hands the parsed values to
 * Simulation, which does the work. Build declares the options, and the run action fills in
 * defaults and absolute paths before it passes on a SimulationRequest. Shards of one run can be
 * played into separate folders, which merge then takes together to sum their players.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using BlockPuzzle.Lab;

namespace BlockPuzzle.Desktop.Cli;

/// <summary>
/// <c>simulate --players N --days D --template A.json [--vs B.json] [--player FILE] [--workers K] [--seed S]
/// [--shard I/N] [--resume] --out DIR</c>, and <c>simulate merge DIR...</c>.
/// </summary>
internal sealed class SimulateCommand(TextWriter output, TextWriter error)
{
    public Command Build()
    {
        var players = new Option<int>("--players") { Description = "How many simulated players", HelpName = "N", Required = true };
        // Nullable, like the other options with a default, so that "not given" differs from a
        // given value: the action puts 7 for null, while --days 0 is passed on as 0.
        var days = new Option<int?>("--days") { Description = "How many days each may play (default 7)", HelpName = "D" };
        var template = new Option<string>("--template") { Description = "The remote configuration template arm A's players fetch", HelpName = "A.json", Required = true };
        var vs = new Option<string?>("--vs") { Description = "A second template: arm B, each player drawn into one arm by its seed", HelpName = "B.json" };
        var paired = new Option<bool>("--paired") { Description = "With --vs: every player plays in both arms" };
        var player = new Option<string?>("--player")
        {
            Description = $"The player model: a JSON file or a preset ({string.Join(", ", PlayerModel.Presets.Keys)}; default regular)",
            HelpName = "FILE",
        };
        var workers = new Option<int?>("--workers") { Description = "Players played at once (default: the cores)", HelpName = "K" };
        var seed = new Option<int?>("--seed") { Description = "The run's seed: the same seed, the same players (default 1)", HelpName = "S" };
        var shard = new Option<(int, int)?>("--shard") { Description = "Play only shard I of N (0 <= I < N), the same players whatever N", HelpName = "I/N", CustomParser = ParseShard };
        var resume = new Option<bool>("--resume") { Description = "Go on with the run already in --out" };
        var keepData = new Option<bool>("--keep-data") { Description = "Keep each player's data folder (its stores and log) beside its export" };
        var outDir = new Option<string>("--out") { Description = "The run's folder", HelpName = "DIR", Required = true };

        var run = new Command("simulate", "Play a remote configuration on simulated players and sum what it does to play, ads and revenue")
        {
            players, days, template, vs, paired, player, workers, seed, shard, resume, keepData, outDir,
        };
        // The cancellation token is handed on to the simulation, so that an interrupt at the
        // terminal reaches a run in progress.
        run.SetAction((r, cancel) =>
        {
            // Without --shard the whole run is shard 0 of 1.
            var (index, count) = r.GetValue(shard) ?? (0, 1);
            // File and folder paths are made absolute against the current directory. The player
            // model is passed on as typed, because it may be a preset's name, which GetFullPath
            // would turn into a path. A null TemplateB means there is no second arm.
            return Simulation.RunAsync(new SimulationRequest
            {
                Players = r.GetValue(players),
                Days = r.GetValue(days) ?? 7,
                TemplateA = Path.GetFullPath(r.GetValue(template)!),
                TemplateB = r.GetValue(vs) is { } b ? Path.GetFullPath(b) : null,
                Paired = r.GetValue(paired),
                PlayerModel = r.GetValue(player) ?? "regular",
                Workers = r.GetValue(workers) ?? Environment.ProcessorCount,
                Seed = r.GetValue(seed) ?? 1,
                ShardIndex = index,
                ShardCount = count,
                Resume = r.GetValue(resume),
                KeepData = r.GetValue(keepData),
                OutDir = Path.GetFullPath(r.GetValue(outDir)!),
            }, AppLauncher.ThisApp(), output, error, cancel);
        });

        var folders = new Argument<string[]>("DIR") { Description = "Run or shard folders of one run", Arity = ArgumentArity.OneOrMore };
        // A separate option from the run's --out: that one is required, while this one may be left
        // out and is then passed on as null.
        var mergeOut = new Option<string?>("--out") { Description = "Where the summary and report go (default: the first folder)", HelpName = "DIR" };
        var merge = new Command("merge", "Sum the players of any set of shard folders of one run") { folders, mergeOut };
        // The folders keep the order in which they were typed, which matters because the first is
        // the default place for the summary.
        merge.SetAction(r => Simulation.Merge(r.GetValue(folders)!.Select(Path.GetFullPath).ToList(), r.GetValue(mergeOut) is { } o ? Path.GetFullPath(o) : null, output, error));
        run.Subcommands.Add(merge);
        return run;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a space is refused and the index needs no
    /// test against 0. For example, 0/4 gives (0, 4), 4/4 fails because the index counts from 0,
    /// and 0/0 fails because the count must be at least 1.
    /// </summary>
    private static (int, int)? ParseShard(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
                              && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                              && n >= 1 && i < n)
            return (i, n);
        // The added error stops the command before its action runs, so this null is not mistaken
        // for a missing --shard and played as the whole run.
        r.AddError($"--shard needs I/N with 0 <= I < N (got '{text}')");
        return null;
    }
}
