using System.Globalization;
using System.Text.Json.Nodes;
using BlockPuzzle.Warehouse;

namespace BlockPuzzle.Lab;

/// <summary>What <c>simulate</c> was asked: players, days, the arms' templates, the player model, the workers, the seed and the shard.</summary>
public sealed record SimulationRequest
{
    public required int Players { get; init; }
    public required int Days { get; init; }
    public required string TemplateA { get; init; }
    public string? TemplateB { get; init; }
    public string PlayerModel { get; init; } = "regular";
    public int Workers { get; init; } = Environment.ProcessorCount;
    public int Seed { get; init; } = 1;
    public int ShardIndex { get; init; }
    public int ShardCount { get; init; } = 1;
    /// <summary>Both arms play the same players, rather than each player being drawn into one.</summary>
    public bool Paired { get; init; }
    public bool Resume { get; init; }
    public bool KeepData { get; init; }
    public required string OutDir { get; init; }
}

/// <summary>The simulation lab's two commands: a run (or a shard of one) and the merge of shard folders.</summary>
public static class Simulation
{
    public const int Stopped = 130;
    public const int MaxPlayers = 100_000_000;
    public const int MaxPlayersAShard = 1_000_000;

    public static async Task<int> RunAsync(SimulationRequest r, AppLauncher app, TextWriter output, TextWriter error, CancellationToken stop)
    {
        try
        {
            if (r.Players < 1) throw new LabException("simulate: --players needs 1 or more", 2);
            // Every player of a shard is planned before the first plays (the longest first), and a paired
            // run numbers arm B's players after arm A's.
            if (r.Players > MaxPlayers) throw new LabException($"simulate: --players needs at most {MaxPlayers:N0}", 2);
            if (r.Days < 1 || r.Days > 365) throw new LabException("simulate: --days needs 1 to 365", 2);
            if (r.Workers < 1) throw new LabException("simulate: --workers needs 1 or more", 2);
            if (r.ShardCount < 1 || r.ShardIndex < 0 || r.ShardIndex >= r.ShardCount)
                throw new LabException($"simulate: --shard {r.ShardIndex}/{r.ShardCount} names no shard: I/N needs 0 <= I < N", 2);
            if (((long)r.Players + r.ShardCount - 1) / r.ShardCount > MaxPlayersAShard)
                throw new LabException($"simulate: at most {MaxPlayersAShard:N0} players a shard; split the run with --shard I/N", 2);
            if (r.Paired && r.TemplateB == null) throw new LabException("simulate: --paired needs two arms (--vs)", 2);
            var model = Lab.PlayerModel.Load(r.PlayerModel, out var modelError) ?? throw new LabException("simulate: " + modelError, 1);
            var texts = new Dictionary<string, string>(StringComparer.Ordinal) { [SimulationPlan.ArmA] = RunFolder.CheckTemplate(r.TemplateA) };
            if (r.TemplateB != null) texts[SimulationPlan.ArmB] = RunFolder.CheckTemplate(r.TemplateB);

            // What makes the run this run; the workers do not change a player.
            var request = new JsonObject
            {
                ["players"] = r.Players,
                ["days"] = r.Days,
                ["seed"] = r.Seed,
                ["paired"] = r.Paired,
                ["shard"] = $"{r.ShardIndex}/{r.ShardCount}",
                ["templates"] = new JsonObject(texts.Select(t => KeyValuePair.Create(t.Key, (JsonNode?)RunFolder.Sha256(t.Value)))),
                ["model"] = JsonNode.Parse(model.ToJson()),
            };
            var templates = RunFolder.Prepare(r.OutDir, request, texts, r.Resume);
            using var runLock = RunFolder.Lock(r.OutDir);
            var plan = new SimulationPlan(r.Players, r.Days, r.Seed, model, r.TemplateB != null, r.Paired, r.ShardIndex, r.ShardCount);
            var runner = new SimulationRunner(plan, r.OutDir, templates, app, r.Workers, ExportAsync, error, r.KeepData);
            var outcome = await runner.RunAsync(stop).ConfigureAwait(false);
            if (outcome.Stopped)
            {
                error.WriteLine($"simulate: stopped; {outcome.AlreadyDone + outcome.Played} players are kept in {r.OutDir}; the same command with --resume goes on");
                return Stopped;
            }
            Summarize([r.OutDir], r.Days, r.OutDir, output);
            if (outcome.Failed > 0 && outcome.Failed == outcome.Played + outcome.AlreadyDone)
            {
                // A table of nobody is no answer: the game itself failed to run.
                error.WriteLine($"simulate: every player failed; the reasons are in {Path.Combine(r.OutDir, SimulationRunner.PlayersFolder)}/*/{PlayerRecord.FileName}");
                return 1;
            }
            return 0;
        }
        catch (LabException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
    }

    /// <summary>Sums any set of shard folders of one run into <paramref name="outDir"/> (default: the first folder).</summary>
    public static int Merge(IReadOnlyList<string> folders, string? outDir, TextWriter output, TextWriter error)
    {
        try
        {
            if (folders.Count == 0) throw new LabException("simulate merge: name one or more run folders", 2);
            var runs = folders.Select(RunFolder.RunOf).ToList();
            if (runs.Select(r => r.days).Distinct().Count() != 1) throw new LabException("simulate merge: the folders are runs of different lengths (days)", 1);
            // Shards of one run differ in their shard alone; players of another run (its seed, templates or model) are other players.
            if (runs.Select(r => r.run).Distinct(StringComparer.Ordinal).Count() != 1)
                throw new LabException("simulate merge: the folders are not shards of one run (their run.json differ beyond the shard)", 1);
            var to = outDir ?? folders[0];
            Directory.CreateDirectory(to);
            Summarize(folders, (int)runs[0].days, to, output);
            return 0;
        }
        catch (LabException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (WarehouseException e)
        {
            error.WriteLine("simulate merge: " + e.Message);
            return e.ExitCode;
        }
    }

    private static void Summarize(IReadOnlyList<string> folders, int days, string to, TextWriter output)
    {
        var summary = SimulationSummary.Read(folders, days);
        try
        {
            using (var json = File.Create(Path.Combine(to, RunFolder.SummaryFile))) summary.WriteJson(json);
            File.WriteAllText(Path.Combine(to, RunFolder.ReportFile), SimulationReport.Html(summary, "Simulation: " + string.Join(", ", folders.Select(Path.GetFileName))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LabException($"simulate: cannot write the summary into {Path.GetFullPath(to)}: {e.Message}", 1);
        }
        output.Write(summary.Table());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"summary: {Path.Combine(to, RunFolder.SummaryFile)}, report: {Path.Combine(to, RunFolder.ReportFile)}"));
    }

    private static async Task ExportAsync(string dataDir, string eventsDir, CancellationToken cancel)
    {
        using var store = StoreRows.Open(dataDir);
        await EventExport.ExportAsync(store, ExportFormat.Parquet, eventsDir, cancel: cancel).ConfigureAwait(false);
    }
}
