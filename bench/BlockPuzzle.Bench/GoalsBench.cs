using System.Diagnostics;

namespace BlockPuzzle.Bench;

/// <summary>
/// Every goal of the window and of the headless game in one command, run under a display (e.g. xvfb-run):
/// "goals [--app PATH]" runs each part in a process of its own, one after another so that none loads the machine
/// for another: the live resize and the paused screen beside the bare window ("window resize", "window paused"),
/// the start beside the bare window ("start") and beside one busy process per core ("start --hog"), the headless
/// game beside core soak ("core soak"), and every byte the app writes from its start to its exit ("game disk");
/// with --app, the start of that build as well (a release: its BlockPuzzle). Each part prints its figures, each
/// against the bare window in the same run where there is one, and its verdicts; a summary with the machine's load
/// closes. Exit code 1 when a goal was missed, 2 when a part could not run.
/// </summary>
internal static class GoalsBench
{
    private static readonly TimeSpan PartLimit = TimeSpan.FromMinutes(30);

    public static int Run(string[] args)
    {
        string? app = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app" && i + 1 < args.Length) app = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"goals: unknown argument '{args[i]}' (goals [--app PATH])");
                return 2;
            }
        }
        List<(string goal, string[] args)> parts =
        [
            ("live resize: no frame's work over 16.7 ms", ["window", "resize"]),
            ("first drawn scene and splash against the bare window", ["start", "7"]),
            ("loading screen beside a busy process per core", ["start", "5", "--hog"]),
            ("headless game beside core soak", ["core", "soak"]),
            ("paused screen's CPU against the bare window", ["window", "paused"]),
            ("every byte written from start to exit", ["game", "disk"]),
        ];
        if (app != null) parts.Add(("the release's start against the bare window", ["start", "7", "--app", app]));

        var results = new List<(string goal, string command, int code, string load)>();
        foreach (var (goal, partArgs) in parts)
        {
            var command = string.Join(' ', partArgs);
            var load = Machine.Load();
            Console.WriteLine($"== {goal}: bench {command} (load {load})");
            Console.Out.Flush();
            results.Add((goal, command, RunPart(partArgs), load));
        }

        Console.WriteLine($"== goals ({Environment.ProcessorCount} cores, load now {Machine.Load()}):");
        foreach (var (goal, command, code, load) in results)
        {
            var verdict = code switch { 0 => "met", 1 => "MISSED", _ => $"could not run (exit code {code})" };
            Console.WriteLine($"  {verdict,-8} {goal} (bench {command}, load {load} at its start)");
        }
        if (results.Any(r => r.code == 1)) return 1;
        return results.Any(r => r.code != 0) ? 2 : 0;
    }

    /// <summary>A part in a process of its own, its lines straight to this one's streams; its exit code.</summary>
    private static int RunPart(string[] args)
    {
        var info = AppRun.StartInfo(typeof(GoalsBench).Assembly.Location, args);
        info.RedirectStandardOutput = info.RedirectStandardError = false;
        using var part = Process.Start(info)!;
        if (part.WaitForExit(PartLimit)) return part.ExitCode;
        Console.Error.WriteLine($"goals: '{string.Join(' ', args)}' still ran after {PartLimit.TotalMinutes:0} minutes; ended");
        part.Kill(true);
        part.WaitForExit(TimeSpan.FromSeconds(10));
        return 2;
    }
}
