using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BlockPuzzle.Lab;

namespace BlockPuzzle.Bench;

/// <summary>
/// <c>lab [PLAYERS] [--days D] [--workers K] [--player MODEL] [--app PATH]</c>: the simulation lab's pace, in
/// player-hours per second and times real time across the machine, beside one headless game-hour's pace, and
/// the largest player process's memory. It runs the maker's <c>simulate</c> command of this machine's release
/// (published beside the bench when missing or older than the bench's build of the app), or of the build at
/// PATH (a BlockPuzzle executable or BlockPuzzle.dll). Goals: 50,000x real time on 15 cores (scaled to this
/// machine's), 150 MB a worker.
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
        // A maker's simulate runs from a release, whose children are that release: compiled ahead (ReadyToRun).
        var app = Option(args, "--app") is { } given ? Path.GetFullPath(given) : PublishRelease();
        if (app == null) return 2;
        var work = Directory.CreateTempSubdirectory("lab-bench-").FullName;
        try
        {
            // One player's game-hour alone, as the lab's children run it.
            var single = AppRun.Run(app, ["--headless", "--autoplay", "--seconds", "3600", "--seed", "1", "--data-dir", Path.Combine(work, "single")]);
            var singleRate = 3600 / single.seconds;

            // The maker's command, as its own process: its children, its exports and its summary.
            var template = Path.Combine(Path.GetDirectoryName(app)!, "remote_config_default.json");
            var run = Path.Combine(work, "run");
            var load = Machine.Load();
            var cpuBefore = ChildrenCpuSeconds();
            var simulate = AppRun.Run(app, ["simulate", "--players", Text(players), "--days", Text(days), "--template", template, "--player", model,
                "--workers", Text(workers), "--seed", "1", "--out", run]);
            var seconds = simulate.seconds;
            var cpu = ChildrenCpuSeconds() - cpuBefore;
            if (simulate.exitCode != 0)
            {
                Console.Error.WriteLine("lab: the run failed: " + simulate.output);
                return 1;
            }
            var records = Directory.EnumerateDirectories(Path.Combine(run, SimulationRunner.PlayersFolder)).Select(PlayerRecord.Read).OfType<PlayerRecord>().ToList();
            var played = records.Sum(r => r.PlaySeconds);
            var hoursPerSecond = played / 3600 / seconds;
            var times = played / seconds;
            var goal = GoalOn15Cores * Environment.ProcessorCount / 15;
            var megabytes = records.Count == 0 ? 0 : records.Max(r => r.PeakMegabytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lab: {players} {model} players over {days} days ({app}), {played / 3600:0.0} player-hours in {seconds:0.0} s on {workers} workers: {hoursPerSecond:0.00} player-hours/s, {times:0}x real time (goal {goal:0}x on {Environment.ProcessorCount} cores)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: one headless game-hour alone: {singleRate:0}x real time; the lab per worker: {times / workers:0}x"));
            // What the run cost whatever else the machine was doing: its processes' CPU time, and the pace all cores would give at that cost.
            if (cpu > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"lab: the run's CPU time {cpu:0.0} s, {cpu / (played / 3600):0.00} s a player-hour: {played / cpu:0}x a core, {played / cpu * Environment.ProcessorCount:0}x on {Environment.ProcessorCount} cores kept busy"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lab: largest player process {megabytes:0} MB, as each reported it (goal at most {GoalMegabytes:0} MB); load average {load} before, {Machine.Load()} after"));
            var missed = times < goal || megabytes > GoalMegabytes;
            if (missed) Console.WriteLine("lab: a goal was missed");
            return missed ? 1 : 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The release for this machine's platform (its publish profile: self-contained, ReadyToRun, one executable),
    /// published beside the bench and again whenever the bench's build of the app is newer; null when it cannot be.
    /// </summary>
    private static string? PublishRelease()
    {
        var rid = RuntimeInformation.RuntimeIdentifier;
        var root = AppRun.RepoRoot();
        var project = Path.Combine(root, "src", "BlockPuzzle.Desktop");
        if (!File.Exists(Path.Combine(project, "Properties", "PublishProfiles", rid + ".pubxml")))
        {
            Console.Error.WriteLine($"lab: no release profile for {rid}; give a build with --app PATH");
            return null;
        }
        var folder = Path.Combine(AppContext.BaseDirectory, "lab-release");
        var executable = Path.Combine(folder, OperatingSystem.IsWindows() ? "BlockPuzzle.exe" : "BlockPuzzle");
        var built = Directory.EnumerateFiles(AppContext.BaseDirectory, "BlockPuzzle*.dll")
            .Where(f => !Path.GetFileName(f).StartsWith("BlockPuzzle.Bench", StringComparison.Ordinal)).Max(File.GetLastWriteTimeUtc);
        if (File.Exists(executable) && File.GetLastWriteTimeUtc(executable) > built) return executable;
        Console.Error.WriteLine($"lab: publishing the {rid} release into {folder}");
        using var publish = Process.Start(new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { "publish", project, "-p:PublishProfile=" + rid, "-p:PublishDir=" + folder + Path.DirectorySeparatorChar, "-nologo", "-v", "q" },
            UseShellExecute = false,
        })!;
        publish.WaitForExit();
        if (publish.ExitCode == 0 && File.Exists(executable))
        {
            // The publish leaves an unchanged executable's time as it was: the stamp says it is as new as the build.
            File.SetLastWriteTimeUtc(executable, DateTime.UtcNow);
            return executable;
        }
        Console.Error.WriteLine($"lab: the publish failed (exit code {publish.ExitCode})");
        return null;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss;
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);

    /// <summary>The CPU time of the children waited for so far, theirs included (Linux and macOS); 0 where unknown.</summary>
    private static double ChildrenCpuSeconds()
    {
        if (OperatingSystem.IsWindows()) return 0;
        const int children = -1;
        return GetRusage(children, out var u) == 0 ? u.UserSeconds + u.SystemSeconds + (u.UserMicros + u.SystemMicros) / 1e6 : 0;
    }
}
