using System.Diagnostics;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Bench;

/// <summary>
/// The renderer in a real window (run under a display, e.g. xvfb-run): "window [SCENARIO...]" runs the
/// player scenarios of "feel" (idle, drag, clear, pause, gameover, ad; default idle, drag, gameover, ad) on
/// the app's simulated clocks, drawn into a 540x960 window each frame. Reported per scenario, back to
/// back and paced at 60 Hz: the renderer's submission alone (drawing calls handed to the GPU), and the
/// whole main-thread frame (the engine's step, the submission, and the buffer swap, which with a
/// software GL such as Xvfb's is where the pixels are drawn).
/// "window resize": a live resize, the window's size changed among 720x1280, 400x700 and 540x960 every 0.1 s
/// for 6.5 s on the idle game at 60 Hz, beside bench/BareWindow resized the same way in its own process
/// (alternating, three rounds each): each frame's main-thread work before its swap, and the intervals
/// between frames. Exit code 1 when a game frame's work passes 16.7 ms.
/// </summary>
internal static class WindowBench
{
    private static readonly string[] Scenarios = ["idle", "drag", "clear", "pause", "gameover", "ad"];

    public static int Run(string[] args)
    {
        if (args is ["resize"]) return Resize();
        var chosen = args.Where(Scenarios.Contains).ToList();
        if (chosen.Count != args.Length)
        {
            Console.Error.WriteLine($"window: scenarios are {string.Join(", ", Scenarios)}");
            return 2;
        }
        if (chosen.Count == 0) chosen = ["idle", "drag", "gameover", "ad"];
        Log.MinimumLevel = LogLevel.Warning;
        var size = new WindowSize(540, 960);
        using var window = RaylibWindow.Open(size, null, AppComposition.SplashColor);
        if (window == null)
        {
            Console.Error.WriteLine("window: no window (is there a display?)");
            return 1;
        }
        var platform = new HeadlessPlatform { ScreenWidth = size.Width, ScreenHeight = size.Height };
        foreach (var paced in new[] { false, true })
        {
            var pacer = new Pacer(paced);
            Console.WriteLine($"-- {pacer.Name}");
            foreach (var scenario in chosen)
            {
                var submit = new FrameTimes();
                HeadlessHost? attached = null;
                void Frame(HeadlessHost host)
                {
                    if (attached != host)
                    {
                        window.Attach(host.Engine);
                        attached = host;
                    }
                    host.Step();
                    var t0 = Stopwatch.GetTimestamp();
                    window.Submit();
                    submit.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    window.Swap();
                }
                foreach (var (name, times) in FeelBench.Scenario(scenario, new FeelBench.Runner(pacer, Frame, platform), rounds: 3))
                    Console.WriteLine($"{name,-10} frame  {times.Summary()}");
                Console.WriteLine($"{scenario,-10} submit {submit.Summary()}");
            }
        }
        return 0;
    }

    private static readonly WindowSize[] ResizeSizes = [new(720, 1280), new(400, 700), new(540, 960)];

    private static int Resize()
    {
        Log.MinimumLevel = LogLevel.Warning;
        var bare = AppRun.Built("bench/BareWindow", "BareWindow.dll");
        if (bare == null)
        {
            Console.Error.WriteLine("window resize: build bench/BareWindow in this configuration first");
            return 2;
        }
        var size = new WindowSize(540, 960);
        var gameWork = new FrameTimes();
        var gameIntervals = new FrameTimes();
        var gameStep = new FrameTimes();
        var bareWork = new FrameTimes();
        var bareIntervals = new FrameTimes();
        for (var round = 0; round < 3; round++)
        {
            var run = AppRun.Run(bare, ["resize"]);
            foreach (var line in run.output.Split('\n'))
            {
                if (line.StartsWith("resize work ", StringComparison.Ordinal)) Add(bareWork, line["resize work ".Length..]);
                else if (line.StartsWith("resize intervals ", StringComparison.Ordinal)) Add(bareIntervals, line["resize intervals ".Length..]);
            }
            using var window = RaylibWindow.Open(size, null, AppComposition.SplashColor);
            if (window == null)
            {
                Console.Error.WriteLine("window: no window (is there a display?)");
                return 1;
            }
            var platform = new HeadlessPlatform { ScreenWidth = size.Width, ScreenHeight = size.Height };
            using var app = new BenchApp(7, autoPlay: false, platform: platform);
            window.Attach(app.Host.Engine);
            app.Host.StepSeconds(1);
            var pacer = new Pacer(paced: true);
            var last = 0L;
            for (var k = 0; k < 390; k++)
            {
                if (k % 6 == 0)
                {
                    var to = ResizeSizes[k / 6 % ResizeSizes.Length];
                    Raylib_cs.Raylib.SetWindowSize(to.Width, to.Height);
                }
                // The app reads its screen from the window as it is now, as the desktop platform does.
                platform.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
                platform.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
                var started = Stopwatch.GetTimestamp();
                if (last != 0) gameIntervals.Add(Stopwatch.GetElapsedTime(last, started).TotalMilliseconds);
                last = started;
                app.Host.Step();
                gameStep.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                window.Submit();
                gameWork.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                window.Swap();
                pacer.Wait();
            }
        }
        Console.WriteLine($"resize  game work       {gameWork.Summary()}");
        Console.WriteLine($"resize  bare work       {bareWork.Summary()}");
        Console.WriteLine($"resize  game step       {gameStep.Summary()}");
        Console.WriteLine($"resize  game intervals  {gameIntervals.Summary()}  >33ms {gameIntervals.Over(2 * FrameTimes.FrameMs)}");
        Console.WriteLine($"resize  bare intervals  {bareIntervals.Summary()}  >33ms {bareIntervals.Over(2 * FrameTimes.FrameMs)}");
        Console.WriteLine($"resize: the game's frames over 16.7 ms of work {gameWork.Over(FrameTimes.FrameMs)} (goal 0), the bare window's {bareWork.Over(FrameTimes.FrameMs)}");
        return gameWork.Over(FrameTimes.FrameMs) == 0 ? 0 : 1;
    }

    private static void Add(FrameTimes times, string values)
    {
        foreach (var v in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            times.Add(double.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
    }
}
