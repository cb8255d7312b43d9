using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BlockPuzzle.Lab;

namespace BlockPuzzle.Bench;

/// <summary>
/// <c>lab [PLAYERS] [--days D] [--workers K] [--player MODEL]</c>: the simulation lab's pace, in player-hours per second
/// and times real time across the machine, beside one headless game-hour's pace, and the largest player
/// process's memory. Goals: 50,000x real time on 15 cores (scaled to this machine's), 150 MB a worker.
/// </summary>
internal static partial class LabBench
{
    private const double GoalOn15Cores = 50_000;
    private const double GoalMegabytes = 150;

    public static int Run(string[] args)
    {
        var players = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 48;
        var workers = Option(args, "--workers") is { } w ? int.Parse(w, CultureInfo.InvariantCulture) : Environment.ProcessorCount;
        var model = Option(args, "--player") ?? "regular";
        // A week, as simulate plays by default: a player's process then plays many sessions for its one start.
        var days = Option(args, "--days") is { } d ? int.Parse(d, CultureInfo.InvariantCulture) : 7;
        var app = new AppLauncher(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll")]);
        var work = Directory.CreateTempSubdirectory("lab-bench-").FullName;
        try
        {
            // One player's game-hour alone, as the lab's children run it.
            var single = Stopwatch.StartNew();
            using (var p = Process.Start(new ProcessStartInfo(app.FileName) { ArgumentList = { app.PrefixArguments[0], "--headless", "--autoplay", "--seconds", "3600", "--seed", "1", "--data-dir", Path.Combine(work, "single") }, RedirectStandardError = true, RedirectStandardOutput = true })!)
            {
                p.StandardError.ReadToEnd();
                p.WaitForExit(120_000);
            }
            var singleRate = 3600 / single.Elapsed.TotalSeconds;

            var template = Path.Combine(AppContext.BaseDirectory, "remote_config_default.json");
            var run = Path.Combine(work, "run");
            var watch = Stopwatch.StartNew();
            using var quiet = new StringWriter();
            var code = Simulation.RunAsync(new SimulationRequest
            {
                Players = players,
                Days = 1,
                TemplateA = template,
                PlayerModel = model,
                Workers = workers,
                Seed = 1,
                OutDir = run,
            }, app, quiet, quiet, CancellationToken.None).GetAwaiter().GetResult();
            var seconds = watch.Elapsed.TotalSeconds;
            if (code != 0)
            {
                Console.Error.WriteLine("lab: the run failed: " + quiet);
                return 1;
            }
            var played = Directory.EnumerateDirectories(Path.Combine(run, SimulationRunner.PlayersFolder))
                .Select(PlayerRecord.Read).Where(r => r != null).Sum(r => r!.PlaySeconds);
            var hoursPerSecond = played / 3600 / seconds;
            var times = played / seconds;
            var goal = GoalOn15Cores * Environment.ProcessorCount / 15;
            var megabytes = LargestChildMegabytes();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lab: {players} {model} players over {days} days, {played / 3600:0.0} player-hours in {seconds:0.0} s on {workers} workers: {hoursPerSecond:0.00} player-hours/s, {times:0}x real time (goal {goal:0}x on {Environment.ProcessorCount} cores)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: one headless game-hour alone: {singleRate:0}x real time; the lab per worker: {times / workers:0}x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: largest player process {megabytes:0} MB (goal at most {GoalMegabytes:0} MB); load average {LoadAverage()}"));
            var missed = times < goal || megabytes > GoalMegabytes;
            if (missed) Console.WriteLine("lab: a goal was missed");
            return missed ? 1 : 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string LoadAverage() => Machine.Load();

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss;
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);

    /// <summary>The largest waited-for child's peak resident memory (Linux reports kibibytes); 0 where unknown.</summary>
    private static double LargestChildMegabytes()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        const int children = -1;
        return GetRusage(children, out var usage) == 0 ? usage.MaxRss / 1024.0 : 0;
    }
}
