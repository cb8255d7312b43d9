using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BlockPuzzle.Desktop.Window;

namespace BlockPuzzle.Bench;

/// <summary>
/// The start as a player sees it, in a real window (run under a display, e.g. xvfb-run):
/// "start [RUNS] [--app PATH] [--hog | --hog-in-session]" launches the game RUNS times (default 5) with a fresh data folder,
/// alternating with the bare Raylib-cs window of bench/BareWindow, and reads the phases both log:
/// window open, first frame drawn, and for the game its splash (the first screen's colour, the
/// window's first frame) and the board interactive. Prints the medians, the game's splash and first
/// drawn scene against the bare window's first frame, the board's time against the loading scene's
/// designed waits, and the loading screen's slowest frames on a first launch and on the launch after
/// it (a returning player, whose start the runtime's JIT profile speeds). PATH runs another build of
/// the game (a ReadyToRun publish: its BlockPuzzle or BlockPuzzle.dll). "--hog" runs one busy process
/// per core beside every launch, in a session of their own as another program's (see <see cref="CpuHogs"/>;
/// "--hog-in-session": in this bench's, sharing the game's share of the processors): the loading screen must keep
/// its pace on a loaded machine, and only that (and the board's time) is judged then. Exit code 1 when a goal is missed.
/// </summary>
internal static partial class StartBench
{
    // The loading scene's designed waits on a first launch: the launch wait (0.5 s), then 1 s before the prompts.
    private const double DesignedWaitMs = 1500;
    private const double Allowance = 300;
    public const double SplashGoal = 1.1;
    public const double SceneGoal = 1.3;
    private const double FrameMs = 1000.0 / 60;

    public static int Run(string[] args)
    {
        var runs = 5;
        string? app = null;
        var hog = false;
        var inSession = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--app" && i + 1 < args.Length) app = Path.GetFullPath(args[++i]);
            else if (args[i] == "--hog") hog = true;
            else if (args[i] == "--hog-in-session") hog = inSession = true;
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var r) && r > 0) runs = r;
            else
            {
                Console.Error.WriteLine($"start: unknown argument '{args[i]}' (start [RUNS] [--app PATH] [--hog | --hog-in-session])");
                return 2;
            }
        }
        var missed = Measure(runs, app, hog, inSession);
        return missed switch { null => 2, > 0 => 1, _ => 0 };
    }

    /// <summary>Runs and prints the bench; the count of goals missed, or null when it could not run.</summary>
    public static int? Measure(int runs, string? app, bool hog, bool hogInSession = false)
    {
        app ??= AppRun.App;
        var bare = AppRun.Built("bench/BareWindow", "BareWindow.dll");
        if (app == null || bare == null || !File.Exists(app) || !File.Exists(bare))
        {
            Console.Error.WriteLine($"start: build the game and bench/BareWindow in this configuration first (game '{app}', bare window '{bare}')");
            return null;
        }

        var game = new List<Phases>();
        var returning = new List<Phases>();
        var reference = new List<Phases>();
        // The bare window opens with the game's window flags: without samples where the game draws off screen.
        string[] bareArgs = SceneBuffers.Available ? ["plain", "120"] : ["120"];
        var loadBefore = Machine.Load();
        using (var hogs = hog ? CpuHogs.Start(hogInSession) : null)
        {
            for (var i = 0; i < runs; i++)
            {
                reference.Add(Launch(bare, bareArgs));
                var data = Path.Combine(Path.GetTempPath(), "blockpuzzle-start-" + Guid.NewGuid().ToString("N"));
                try
                {
                    string[] gameArgs = ["--data-dir", data, "--seconds", "4", "--seed", "1", "--consent-region", "other"];
                    game.Add(Launch(app, gameArgs));
                    // The same player again: the data folder, and the runtime's start-up profile in it, are the first run's.
                    returning.Add(Launch(app, gameArgs));
                }
                finally
                {
                    try { Directory.Delete(data, true); }
                    catch (IOException) { }
                }
            }
        }
        if (game.Concat(returning).Any(p => p.firstFrame == null) || reference.Any(p => p.firstFrame == null))
        {
            Console.Error.WriteLine("start: a run drew no frame (is there a display?)");
            return null;
        }

        var bareFirst = Median(reference, p => p.firstFrame);
        var splash = Median(game, p => p.firstWindowFrame);
        var scene = Median(game, p => p.firstFrame);
        var afterFirst = Median(game, p => p.interactive - p.firstFrame);
        var loadingOver = game.Concat(returning).Sum(p => p.loadingOver ?? 0);
        var goals = new Goals();
        var beside = !hog ? "" : $", beside {Environment.ProcessorCount} busy processes {(CpuHogs.Apart(hogInSession) ? "in a session of their own" : "in this session")}";
        Console.WriteLine(Text($"start{beside}, median of {runs} runs each (ms after the process started); load {loadBefore} before, {Machine.Load()} after, {Environment.ProcessorCount} cores:"));
        Console.WriteLine(Text($"  bare window  window {Median(reference, p => p.window),6:0}  first frame {bareFirst,6:0}"));
        Console.WriteLine(Text($"  game         window {Median(game, p => p.window),6:0}  first frame {splash,6:0} (splash)  first scene frame {scene,6:0}  board interactive {Median(game, p => p.interactive),6:0}"));
        Console.WriteLine(Text($"  returning    window {Median(returning, p => p.window),6:0}  first frame {Median(returning, p => p.firstWindowFrame),6:0} (splash)  first scene frame {Median(returning, p => p.firstFrame),6:0}  board interactive {Median(returning, p => p.interactive),6:0}"));
        goals.Check(!hog, Text($"splash / bare window's first frame {splash / bareFirst:0.00}x (each run: {Ratios(game, reference, p => p.firstWindowFrame)})"), splash <= SplashGoal * bareFirst, Text($"at most {SplashGoal:0.00}x"));
        goals.Check(!hog, Text($"first drawn scene / bare window's first frame {scene / bareFirst:0.00}x (each run: {Ratios(game, reference, p => p.firstFrame)}; returning player {Median(returning, p => p.firstFrame) / bareFirst:0.00}x)"), scene <= SceneGoal * bareFirst, Text($"at most {SceneGoal:0.00}x"));
        goals.Check(true, Text($"board interactive {afterFirst:0} ms after the first frame; the loading scene's designed waits are {DesignedWaitMs:0} ms"), afterFirst <= DesignedWaitMs + Allowance, Text($"at most {DesignedWaitMs + Allowance:0}"));
        goals.Check(true, Text($"loading-screen frames after the first (main-thread work before the swap), slowest of {runs} runs: first launch {game.Max(p => p.loadingSlowest ?? 0):0.0} ms ({game.Sum(p => p.loadingOver ?? 0)} over {FrameMs:0.0} ms), returning player {returning.Max(p => p.loadingSlowest ?? 0):0.0} ms ({returning.Sum(p => p.loadingOver ?? 0)} over)"), loadingOver == 0, "none over");
        Console.WriteLine(Text($"  the loading screen's first frame (it replaces the still splash), median: first launch {Median(game, p => p.loadingFirst):0.0} ms, returning player {Median(returning, p => p.loadingFirst):0.0} ms"));
        return goals.Missed;
    }

    /// <summary>Goals judged one by one, each printed with its verdict.</summary>
    public sealed class Goals
    {
        public int Missed { get; private set; }

        /// <summary>Prints the figure; a goal that applies and is missed counts.</summary>
        public void Check(bool applies, string figure, bool met, string goal)
        {
            var verdict = !applies ? "not judged here" : met ? "met" : "MISSED";
            if (applies && !met) Missed++;
            Console.WriteLine($"  {figure} (goal {goal}: {verdict})");
        }
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each launch against the bare window launched just before it.</summary>
    private static string Ratios(List<Phases> game, List<Phases> bare, Func<Phases, double?> pick) =>
        string.Join(' ', game.Zip(bare, (g, b) => (pick(g) / b.firstFrame)?.ToString("0.00", CultureInfo.InvariantCulture) ?? "-"));

    private sealed record Phases(double? window, double? splash, double? firstFrame, double? interactive, double? loadingSlowest, int? loadingOver, double? loadingFirst)
    {
        /// <summary>The window's first frame: the splash where there is one.</summary>
        public double? firstWindowFrame => splash ?? firstFrame;
    }

    [GeneratedRegex(@"Start: (window open|splash drawn|first frame drawn|board interactive)[^0-9]*(?:\d+ frames, )?(\d+) ms after the process started")]
    private static partial Regex PhaseLine();

    [GeneratedRegex(@"Start: loading frames \d+ after the first, slowest ([0-9.]+) ms, (\d+) over 16.7 ms; the first took ([0-9.]+) ms")]
    private static partial Regex LoadingLine();

    private static Phases Launch(string program, string[] args)
    {
        var info = AppRun.StartInfo(program, args);
        double? window = null, splash = null, first = null, interactive = null, slowest = null, firstLoading = null;
        int? over = null;
        void Read(string? line)
        {
            if (line != null && LoadingLine().Match(line) is { Success: true } l)
            {
                lock (info)
                {
                    slowest = double.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture);
                    over = int.Parse(l.Groups[2].Value, CultureInfo.InvariantCulture);
                    firstLoading = double.Parse(l.Groups[3].Value, CultureInfo.InvariantCulture);
                }
                return;
            }
            if (line == null || PhaseLine().Match(line) is not { Success: true } m) return;
            var ms = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            lock (info)
            {
                switch (m.Groups[1].Value)
                {
                    case "window open": window ??= ms; break;
                    case "splash drawn": splash ??= ms; break;
                    case "first frame drawn": first ??= ms; break;
                    default: interactive ??= ms; break;
                }
            }
        }
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        p.WaitForExit();
        return new Phases(window, splash, first, interactive, slowest, over, firstLoading);
    }

    private static double Median(List<Phases> runs, Func<Phases, double?> pick)
    {
        var values = runs.Select(pick).Where(v => v != null).Select(v => v!.Value).Order().ToArray();
        return values.Length == 0 ? double.NaN : values[values.Length / 2];
    }
}
