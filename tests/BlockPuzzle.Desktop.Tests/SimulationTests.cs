/*
 * Tests the simulation lab from its command line down to SimulationRunner. Whole runs go through
 * Simulate, which plays players with the built app and returns the summary file as JSON; Template
 * supplies configurations that differ only in the interstitial gap. Tests of failures and stops
 * put a small shell command in the app's place, so no game is played. Each test works in a folder
 * of its own, and the second class borrows the helpers of the first.
 */
using System.Text.Json.Nodes;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Lab;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>The simulation lab, playing the built app as child processes as a maker's run does.</summary>
public class SimulationTests
{
    /// <summary>
    /// Holds only the command that starts the app, so the tests and both classes can share it.
    /// </summary>
    internal static readonly AppLauncher App = new(AppProcess.Command.program, AppProcess.Command.prefix);

    // Short sessions, so a test plays a few dozen of them in seconds.
    internal const string Tiny = """
        {"name": "tiny", "strategy": "first-fit", "thinkSeconds": 1, "sessionMinutes": 5, "sessionsPerDay": 1.5, "dailyReturn": 0.6, "quitAfterGameOver": 0.1, "quitAfterAd": 0.1,
         "adClickRate": 0.1, "awayEverySeconds": 400, "consent": {"accept": 0.6, "reject": 0.4}, "adNetwork": {"fill": 0.8, "flaky": 0.2}}
        """;

    /// <summary>
    /// Copies the default configuration with one parameter changed and returns the path of the
    /// copy. The gap is part of the file name, so templates with gaps of 30 and 120 can lie in one
    /// folder.
    /// </summary>
    internal static string Template(TestFolder folder, int interstitialGap)
    {
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "remote_config_default.json")))!;
        // The gap is stored as a JSON string, "30" and not 30.
        template["parameters"]!["interstitial_time_gap"]!["defaultValue"]!["value"] = interstitialGap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder.Path, $"gap{interstitialGap}.json");
        File.WriteAllText(path, template.ToJsonString());
        return path;
    }

    /// <summary>
    /// Expects the run to succeed. A test of a refusal or a stop has to call Simulation.RunAsync
    /// itself.
    /// </summary>
    internal static async Task<JsonNode> Simulate(SimulationRequest request)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await Simulation.RunAsync(request, App, output, error, CancellationToken.None);
        // The error text serves as the failure message, since the exit code alone would not tell
        // why a run failed.
        Assert.True(code == 0, error.ToString());
        return JsonNode.Parse(File.ReadAllText(Path.Combine(request.OutDir, RunFolder.SummaryFile)))!;
    }

    [Fact]
    public async Task A_fixed_seed_gives_the_same_table_on_one_worker_four_workers_and_three_shards_merged()
    {
        using var folder = new TestFolder();
        var model = Path.Combine(folder.Path, "tiny.json");
        File.WriteAllText(model, Tiny);
        var a = Template(folder, 30);
        var b = Template(folder, 120);
        // The requests differ only in workers, shard and output folder, so a difference between
        // their summaries can only come from how the work was divided.
        SimulationRequest Request(string name, int workers, int shard = 0, int shards = 1) => new()
        {
            Players = 6,
            Days = 2,
            TemplateA = a,
            TemplateB = b,
            PlayerModel = model,
            Seed = 7,
            Workers = workers,
            ShardIndex = shard,
            ShardCount = shards,
            OutDir = Path.Combine(folder.Path, name),
        };

        var one = await Simulate(Request("one", 1));
        var four = await Simulate(Request("four", 4));
        var shardFolders = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Shard i of 3 also uses two workers, so sharding and parallel play are tested
            // together.
            var r = Request($"shard{i}", 2, i, 3);
            await Simulate(r);
            shardFolders.Add(r.OutDir);
        }
        using var output = new StringWriter();
        using var error = new StringWriter();
        var merged = Path.Combine(folder.Path, "merged");
        // The merge reads only the shard folders and writes its own summary and report into a new
        // one.
        Assert.Equal(0, Simulation.Merge(shardFolders, merged, output, error));

        Assert.Equal(6, one["players"]!.GetValue<int>());
        // With this seed both arms must have players, or the comparisons below would not cover the
        // split into arms.
        Assert.True(one["arms"]!["A"] != null && one["arms"]!["B"] != null, one.ToJsonString());
        // Comparing the JSON text also compares the order of the entries and every digit, so a sum
        // added up in another order may already show.
        Assert.Equal(one.ToJsonString(), four.ToJsonString());
        Assert.Equal(one.ToJsonString(), JsonNode.Parse(File.ReadAllText(Path.Combine(merged, RunFolder.SummaryFile)))!.ToJsonString());
        Assert.Contains("interstitial per hour", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(merged, RunFolder.ReportFile)));
        // A folder named twice, or a whole run beside one of its shards, counts each player once.
        var twice = Path.Combine(folder.Path, "twice");
        // Shard 0 appears twice, and the folder "four" holds all six players again, yet the result
        // must equal the plain run.
        Assert.Equal(0, Simulation.Merge([.. shardFolders, shardFolders[0], Path.Combine(folder.Path, "four")], twice, TextWriter.Null, TextWriter.Null));
        Assert.Equal(one.ToJsonString(), JsonNode.Parse(File.ReadAllText(Path.Combine(twice, RunFolder.SummaryFile)))!.ToJsonString());
        // Another run's players (another seed) are not this run's.
        var other = Path.Combine(folder.Path, "other");
        Directory.CreateDirectory(other);
        var otherRun = JsonNode.Parse(File.ReadAllText(Path.Combine(shardFolders[1], RunFolder.RunFile)))!;
        // Only the run file is copied, with seed 8 in place of 7; that one difference must be
        // enough to refuse the merge.
        otherRun["seed"] = 8;
        File.WriteAllText(Path.Combine(other, RunFolder.RunFile), otherRun.ToJsonString());
        using var refused = new StringWriter();
        Assert.Equal(1, Simulation.Merge([shardFolders[0], other], Path.Combine(folder.Path, "mixed"), TextWriter.Null, refused));
        Assert.Contains("not shards of one run", refused.ToString(), StringComparison.Ordinal);
        // Each player's process reports its own largest memory, which its record keeps.
        var records = Directory.EnumerateDirectories(Path.Combine(folder.Path, "one", SimulationRunner.PlayersFolder)).Select(PlayerRecord.Read).ToList();
        // The bounds are wide on purpose: they catch a missing value or a wrong unit, not a change
        // in memory use.
        Assert.All(records, r => Assert.InRange(r!.PeakMegabytes, 10, 1000));

        // A finished run goes on only when asked, and then has nothing left to play.
        var again = Request("one", 2);
        // One writer takes the output and errors of both calls, so the check below looks through
        // all of their text.
        using var quiet = new StringWriter();
        Assert.Equal(1, await Simulation.RunAsync(again, App, quiet, quiet, CancellationToken.None));
        // The folder was played with one worker and is resumed with two, so the number of workers
        // is not part of what makes a run the same run.
        Assert.Equal(0, await Simulation.RunAsync(again with { Resume = true }, App, quiet, quiet, CancellationToken.None));
        Assert.Contains("6 of 6 players were done before", quiet.ToString(), StringComparison.Ordinal);
    }

    /// <summary>A single player has no spread to judge by: its mean stands without an interval, and so does a difference with it.</summary>
    [Fact]
    public void An_arm_of_one_player_has_no_interval_and_neither_has_its_difference()
    {
        // Only id, arm and sessions matter to this test; the other figures are the same for each
        // player.
        PlayerFigures Player(string id, string arm, double sessions) =>
            new(id, arm, sessions, 1, 2, 120, 0.01, 0, new Dictionary<string, double>(), [0]);
        // Arm A has 2, 3 and 1 sessions, a mean of 2; arm B has the single value 6.
        var summary = new SimulationSummary
        {
            Days = 1,
            Failed = 0,
            Players = [Player("p1", "A", 2), Player("p2", "A", 3), Player("p3", "A", 1), Player("p4", "B", 6)],
        };

        var single = Estimate.Of([6.0]);
        Assert.Equal(6, single.Mean);
        Assert.False(single.HasInterval);
        Assert.True(Estimate.Of([2.0, 3, 1]).HasInterval);
        Assert.False(Estimate.Difference([2.0, 3, 1], [6.0]).HasInterval);
        // The difference is the second sample less the first: 6 - 2 = 4. It has a mean although
        // one side is too small for an interval.
        Assert.Equal(4, Estimate.Difference([2.0, 3, 1], [6.0]).Mean, 9);

        var row = summary.Table().Split('\n').First(l => l.StartsWith("sessions per player", StringComparison.Ordinal));
        // The table writes "[-]" where the interval would stand, first for arm B and then for the
        // difference.
        Assert.Contains("6.000 [-]", row);
        Assert.Contains("4.000 [-]", row);
        using var json = new MemoryStream();
        summary.WriteJson(json);
        var sessions = JsonNode.Parse(json.ToArray())!["arms"]!["B"]!["sessions per player"]!;
        // The indexer gives null both for a JSON null and for a missing property, so either form
        // passes.
        Assert.Null(sessions["low"]);
        Assert.Equal(6, sessions["mean"]!.GetValue<double>());
    }

    [Fact]
    public void Every_bad_input_is_one_line_and_its_exit_code()
    {
        using var folder = new TestFolder();
        // A valid template, so that a case using it fails for the one thing it gets wrong.
        var good = Template(folder, 60);
        var badCondition = Path.Combine(folder.Path, "bad-condition.json");
        File.WriteAllText(badCondition, """{"conditions": [{"name": "c", "expression": "device.os === 'x'"}], "parameters": {}}""");
        var badModel = Path.Combine(folder.Path, "bad-model.json");
        File.WriteAllText(badModel, """{"sessionMinutes": -1}""");
        // Just below the lowest value allowed, which is 1.
        var tooRestless = Path.Combine(folder.Path, "restless-model.json");
        File.WriteAllText(tooRestless, """{"awayEverySeconds": 0.5}""");
        var tooWide = Path.Combine(folder.Path, "wide-model.json");
        File.WriteAllText(tooWide, """{"windowSize": {"99999x960": 1}}""");
        // A pipe nobody writes to: reading it would wait for ever.
        var pipe = Path.Combine(folder.Path, "pipe.json");
        if (!OperatingSystem.IsWindows())
        {
            // Needs the mkfifo command. On Windows the pipe is not made, and the cases that would
            // use it name a folder instead.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]);
            mkfifo.WaitForExit(10_000);
        }
        // Looks like the folder of a run with 99 players, while the cases ask for 2.
        var otherRun = Path.Combine(folder.Path, "other");
        Directory.CreateDirectory(otherRun);
        File.WriteAllText(Path.Combine(otherRun, RunFolder.RunFile), """{"players": 99}""");

        (string[] args, int code, string says)[] cases =
        [
            (["--template", good, "--workers", "0"], 2, "--workers"),
            (["--template", good, "--shard", "3/2"], 2, "--shard"),
            (["--template", Path.Combine(folder.Path, "missing.json")], 1, "cannot read the template"),
            (["--template", badCondition], 1, "condition \"c\" cannot be read"),
            (["--template", good, "--player", badModel], 1, "sessionMinutes"),
            (["--template", good, "--player", "nobody"], 1, "neither a preset"),
            (["--template", good, "--player", tooRestless], 1, "awayEverySeconds must be from 1"),
            (["--template", good, "--player", tooWide], 1, "at most 16384 on a side"),
            (["--template", good, "--out", otherRun], 1, "holds another run"),
            (["--template", OperatingSystem.IsWindows() ? folder.Path : pipe], 1, OperatingSystem.IsWindows() ? "is a folder" : "not a regular file"),
            (["--template", good, "--player", OperatingSystem.IsWindows() ? folder.Path : pipe], 1, OperatingSystem.IsWindows() ? "is a folder" : "not a regular file"),
            (["--template", OperatingSystem.IsWindows() ? folder.Path : "/dev/zero"], 1, OperatingSystem.IsWindows() ? "is a folder" : "larger than"),
            (["--template", good, "--out", good], 1, "is a file"),
            (["--players", "2000000", "--template", good], 2, "--shard I/N"),
            (["--players", "2000000000", "--shard", "0/5000", "--template", good], 2, "--players needs at most"),
        ];
        // Each case runs through the real command line, with the players and the output folder
        // filled in where it does not set them itself.
        foreach (var (args, code, says) in cases)
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            var cli = new AppCommandLine(_ => throw new InvalidOperationException("no game run expected"), AppComposition.OpenPrefs, output, error);
            var all = new List<string> { "simulate" };
            // Two players unless the case is about the number of players.
            if (!args.Contains("--players")) all.AddRange(["--players", "2"]);
            all.AddRange(args);
            // The name joins the exit code and the length of the expected text: code 2 with
            // "--workers" gives "run-29". Cases alike in both share a folder, as the two pipe
            // cases do.
            if (!args.Contains("--out")) all.AddRange(["--out", Path.Combine(folder.Path, "run-" + code + says.Length)]);
            Assert.Equal(code, cli.Run([.. all]));
            // Checked besides the code, because many cases share exit code 1 and could otherwise
            // fail for the wrong reason unseen.
            Assert.Contains(says, error.ToString(), StringComparison.Ordinal);
            Assert.Single(error.ToString().Trim().Split('\n'));
        }
    }

    [Theory]
    [InlineData("--sessions 2027-01-04T09:00:00Z/60/1", "need --headless")]
    [InlineData("--headless --sessions 2027-01-04T09:00:00Z/60/1 --seconds 5", "cannot be used with")]
    [InlineData("--headless --sessions 2027-01-04T09:00:00Z/sixty/1", "START/SECONDS/SEED")]
    public void A_simulated_players_sessions_are_refused_where_they_cannot_apply(string args, string says)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A refusal has to come before any game starts, so the run callback throws.
        var cli = new AppCommandLine(_ => throw new InvalidOperationException("no game run expected"), AppComposition.OpenPrefs, output, error);
        // Splitting at spaces is enough as long as no argument in the data contains one.
        Assert.Equal(AppCommandLine.BadArgument, cli.Run(args.Split(' ')));
        Assert.Contains(says, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Ctrl-C while a finished player's events are being exported stops the run as any other moment does.</summary>
    [Fact]
    public async Task A_stop_during_an_export_ends_the_run_as_stopped()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TestFolder();
        using var stop = new CancellationTokenSource();
        // The plan has three players, so there is work left when the stop comes.
        var plan = new SimulationPlan(3, 1, 1, PlayerModel.Load("casual", out _)!, TwoArms: false);
        Task ExportThenStop(string data, string events, CancellationToken cancel)
        {
            // Cancels the source from inside the export and then looks at the token the runner
            // passed in. The export is broken off only if that token follows the one given to
            // RunAsync.
            stop.Cancel();
            cancel.ThrowIfCancellationRequested();
            return Task.CompletedTask;
        }
        // The last "sh" becomes $0 of the script, so arguments added after it are ignored. The
        // command exits with 0 at once, which brings the player straight to the export.
        var runner = new SimulationRunner(plan, Path.Combine(folder.Path, "run"), new Dictionary<string, string> { [SimulationPlan.ArmA] = Template(folder, 60) },
            new AppLauncher("/bin/sh", ["-c", "exit 0", "sh"]), 1, ExportThenStop, TextWriter.Null);

        var outcome = await runner.RunAsync(stop.Token);

        Assert.True(outcome.Stopped);
        // The player whose export was broken off is not counted as played, although its process
        // had ended well.
        Assert.Equal(0, outcome.Played);
    }

    /// <summary>A player's folder that cannot be made ends the run with a line, after the other players, not with an exception.</summary>
    [Fact]
    public async Task A_player_folder_that_cannot_be_made_ends_the_run_with_its_reason()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TestFolder();
        var plan = new SimulationPlan(3, 1, 1, PlayerModel.Load("casual", out _)!, TwoArms: false);
        var run = Path.Combine(folder.Path, "run");
        // Takes the path from the runner itself, so the obstacle lies exactly where the first
        // player's folder would go.
        var blocked = SimulationRunner.FolderOf(run, plan.ThisShard().First());
        // The parent folder has to exist before a file can be written in it.
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "a file where the player's folder goes");
        // Counts the exports through Interlocked, as they may finish on different threads.
        var exported = 0;
        var runner = new SimulationRunner(plan, run, new Dictionary<string, string> { [SimulationPlan.ArmA] = Template(folder, 60) },
            new AppLauncher("/bin/sh", ["-c", "exit 0", "sh"]), 1, (_, _, _) => { Interlocked.Increment(ref exported); return Task.CompletedTask; }, TextWriter.Null);

        // The exception comes only after the rest has been played, as the two counts below show.
        var e = await Assert.ThrowsAsync<LabException>(() => runner.RunAsync(CancellationToken.None));

        Assert.Contains("cannot write a player into", e.Message, StringComparison.Ordinal);
        // Three players less the blocked one.
        Assert.Equal(2, exported);
        // ThisShard gives the same players each time it is asked, so their folders can be found
        // again after the run. The pattern also passes over a player without a record.
        Assert.Equal(2, plan.ThisShard().Count(p => PlayerRecord.Read(SimulationRunner.FolderOf(run, p)) is { Status: "done" }));
    }

    /// <summary>Two runs in one folder would play the same players into the same folders: the second is refused while the first runs.</summary>
    [Fact]
    public async Task A_second_simulate_in_a_running_runs_folder_is_refused()
    {
        using var folder = new TestFolder();
        var request = new SimulationRequest { Players = 2, Days = 1, TemplateA = Template(folder, 60), PlayerModel = "casual", OutDir = Path.Combine(folder.Path, "run") };
        using (var error = new StringWriter())
        {
            // A run stopped before its first player: its folder is prepared and holds no player.
            using var stopped = new CancellationTokenSource();
            // The token is cancelled before the run begins, so the run prepares its folder and
            // stops without playing.
            await stopped.CancelAsync();
            Assert.Equal(Simulation.Stopped, await Simulation.RunAsync(request, App, TextWriter.Null, error, stopped.Token));
        }
        // Held until the test ends, in the place of a simulate that is still running.
        using var running = RunFolder.Lock(request.OutDir);
        using var refused = new StringWriter();

        // Resume is set so that the refusal must come from the lock; without it, a folder that
        // already holds a run is refused with exit code 1 as well.
        var code = await Simulation.RunAsync(request with { Resume = true }, App, TextWriter.Null, refused, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Contains("another simulate is running", refused.ToString(), StringComparison.Ordinal);
        // No events folder means that the refused run did not play this player.
        Assert.False(Directory.Exists(Path.Combine(request.OutDir, SimulationRunner.PlayersFolder, "000000", "events")));
    }

    [Fact]
    public async Task A_player_whose_process_fails_is_played_again_once_then_counted_as_failed()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TestFolder();
        // A "game" that always crashes: every player fails both of its attempts.
        var crashing = new AppLauncher("/bin/sh", ["-c", "echo boom >&2; exit 3", "sh"]);
        var run = Path.Combine(folder.Path, "run");
        using var output = new StringWriter();
        using var error = new StringWriter();
        // With no player finished there is nothing to estimate from, so the run as a whole fails
        // with exit code 1.
        var code = await Simulation.RunAsync(new SimulationRequest
        {
            Players = 3,
            Days = 1,
            TemplateA = Template(folder, 60),
            PlayerModel = "casual",
            Workers = 2,
            OutDir = run,
        }, crashing, output, error, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Contains("every player failed", error.ToString(), StringComparison.Ordinal);
        // Failed players leave a record too, so all three folders can be read.
        var records = Directory.GetDirectories(Path.Combine(run, SimulationRunner.PlayersFolder)).Select(PlayerRecord.Read).ToList();
        Assert.Equal(3, records.Count);
        // The recorded error joins the exit code and what the process wrote to its error stream.
        // The pattern is false for a missing record, which therefore fails here instead of
        // throwing.
        Assert.All(records, r => Assert.True(r is { Status: "failed", Attempts: 2 } && r.Error!.Contains("exit code 3: boom", StringComparison.Ordinal), r?.Error));
        // The number of failures goes to the normal output, apart from the error line.
        Assert.Contains("3 players failed", output.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>The lab's paired comparison, in a class of its own so that it runs beside the other lab tests, not after them.</summary>
public class SimulationGapTests
{
    /// <summary>
    /// Arm A has a gap of 30 and arm B one of 120. Ten players are few, so the run is paired and
    /// its seed fixed to keep chance from deciding the result.
    /// </summary>
    [Fact]
    public async Task A_shorter_interstitial_gap_shows_more_interstitials_an_hour_with_an_interval_that_excludes_zero()
    {
        using var folder = new TestFolder();
        var model = Path.Combine(folder.Path, "tiny.json");
        File.WriteAllText(model, SimulationTests.Tiny);
        var summary = await SimulationTests.Simulate(new SimulationRequest
        {
            Players = 10,
            Days = 1,
            TemplateA = SimulationTests.Template(folder, 30),
            TemplateB = SimulationTests.Template(folder, 120),
            Paired = true,
            PlayerModel = model,
            Seed = 3,
            Workers = 4,
            OutDir = Path.Combine(folder.Path, "run"),
        });
        // The figures are read by the label of the measure, so renaming it in the summary breaks
        // this test.
        var a = summary["arms"]!["A"]!["interstitial per hour"]!;
        var b = summary["arms"]!["B"]!["interstitial per hour"]!;
        var difference = summary["difference"]!["interstitial per hour"]!;
        Assert.True(a["mean"]!.GetValue<double>() > b["mean"]!.GetValue<double>(), summary.ToJsonString());
        // The difference is B less A, so more interstitials in A make it negative. An upper bound
        // below zero puts the whole interval on that side.
        Assert.True(difference["high"]!.GetValue<double>() < 0, difference.ToJsonString());
    }
}
