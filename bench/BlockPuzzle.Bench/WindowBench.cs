using System.Diagnostics;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Bench;

/// <summary>
/// The renderer in a real window (run under a display, e.g. xvfb-run): "window [SCENARIO...]" runs the
/// player scenarios of "feel" (idle, drag, clear, pause, gameover, ad; default idle, drag, gameover, ad) on
/// the app's simulated clocks, drawn into a 540x960 window each frame. Reported per scenario, back to
/// back and paced at 60 Hz: the renderer's submission alone (drawing calls handed to the GPU), and the
/// whole main-thread frame (the engine's step, the submission, and the buffer swap, which with a
/// software GL such as Xvfb's is where the pixels are drawn).
/// "window resize": a live resize, the window's size changed among 720x1280, 400x700 and 540x960 every 0.1 s
/// for 6.5 s on the idle game at 60 Hz, once it has shown for half a second, beside bench/BareWindow resized the
/// same way in its own process (alternating, three rounds each): each frame's main-thread work before its swap,
/// and the intervals between frames. Exit code 1 when a game frame's work passes 16.7 ms.
/// "window paused": the process's CPU time over ten seconds of the pause screen at 60 Hz, beside bench/BareWindow
/// drawing the same count of quads and texts (190 and 13) in its own process, alternating, three rounds each;
/// exit code 1 above 1.2x the bare window's. The bare window opens with the game's window flags in both.
/// </summary>
internal static class WindowBench
{
    private static readonly string[] Scenarios = ["idle", "drag", "clear", "pause", "gameover", "ad"];

    public static int Run(string[] args)
    {
        if (args is ["resize"]) return Resize();
        if (args is ["paused"]) return Paused();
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

    /// <summary>The bare window opens with the game's window flags: without samples where the game draws them off screen.</summary>
    private static string[] BareFlags => SceneBuffers.Available ? ["plain"] : [];

    /// <summary>bench/BareWindow's build, or null (said on the error stream).</summary>
    private static string? BareWindow(string mode)
    {
        var bare = AppRun.Built("bench/BareWindow", "BareWindow.dll");
        if (bare == null) Console.Error.WriteLine($"window {mode}: build bench/BareWindow in this configuration first");
        return bare;
    }

    /// <summary>The composed app in a 540x960 window, its screen the window's size.</summary>
    private sealed record WindowedGame(RaylibWindow window, HeadlessPlatform platform, BenchApp app) : IDisposable
    {
        public static WindowedGame? Open()
        {
            var size = new WindowSize(540, 960);
            var window = RaylibWindow.Open(size, null, AppComposition.SplashColor);
            if (window == null)
            {
                Console.Error.WriteLine("window: no window (is there a display?)");
                return null;
            }
            var platform = new HeadlessPlatform { ScreenWidth = size.Width, ScreenHeight = size.Height };
            var app = new BenchApp(7, autoPlay: false, platform: platform);
            window.Attach(app.Host.Engine);
            return new WindowedGame(window, platform, app);
        }

        public void Dispose()
        {
            app.Dispose();
            window.Dispose();
        }
    }

    private static readonly WindowSize[] ResizeSizes = [new(720, 1280), new(400, 700), new(540, 960)];

    /// <summary>Frames shown before the resize starts (bench/BareWindow shows as many).</summary>
    private const int SettleFrames = 30;

    private static int Resize()
    {
        Log.MinimumLevel = LogLevel.Warning;
        var bare = BareWindow("resize");
        if (bare == null) return 2;
        var gameWork = new FrameTimes();
        var gameIntervals = new FrameTimes();
        var gameStep = new FrameTimes();
        var bareWork = new FrameTimes();
        var bareIntervals = new FrameTimes();
        for (var round = 0; round < 3; round++)
        {
            var run = AppRun.Run(bare, [.. BareFlags, "resize"]);
            foreach (var line in run.output.Split('\n'))
            {
                if (line.StartsWith("resize work ", StringComparison.Ordinal)) Add(bareWork, line["resize work ".Length..]);
                else if (line.StartsWith("resize intervals ", StringComparison.Ordinal)) Add(bareIntervals, line["resize intervals ".Length..]);
            }
            using var game = WindowedGame.Open();
            if (game == null) return 1;
            var (window, platform, app) = (game.window, game.platform, game.app);
            app.Host.StepSeconds(1);
            var pacer = new Pacer(paced: true);
            // The window shows the game before it is resized, as a player's does: its first frames are the start's.
            for (var k = 0; k < SettleFrames; k++)
            {
                app.Host.Step();
                window.Submit();
                window.Swap();
                pacer.Wait();
            }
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
        var met = gameWork.Over(FrameTimes.FrameMs) == 0;
        Console.WriteLine($"resize: the game's frames over 16.7 ms of work {gameWork.Over(FrameTimes.FrameMs)} (goal 0: {(met ? "met" : "MISSED")}), " +
                          $"the bare window's {bareWork.Over(FrameTimes.FrameMs)}; load {Machine.Load()}, {Environment.ProcessorCount} cores");
        return met ? 0 : 1;
    }

    private static void Add(FrameTimes times, string values)
    {
        foreach (var v in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            times.Add(double.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
    }

    private const int PausedFrames = 600;

    private static int Paused()
    {
        Log.MinimumLevel = LogLevel.Warning;
        var bare = BareWindow("paused");
        if (bare == null) return 2;
        var cpu = new List<double>();
        var reference = new List<double>();
        // Frames whose drawing (submission and swap) allocated, and whose engine step did.
        int drawAllocating = 0, stepAllocating = 0;
        for (var round = 0; round < 3; round++)
        {
            var run = AppRun.Run(bare, [.. BareFlags, "paused", PausedFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var line = run.output.Split('\n').FirstOrDefault(l => l.StartsWith("paused cpu ", StringComparison.Ordinal));
            if (line != null) reference.Add(double.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
            using var game = WindowedGame.Open();
            if (game == null) return 1;
            var (window, platform, app) = (game.window, game.platform, game.app);
            PZ_Block_MainCanvas.Instant!.pz_block_pauseScript!.PauseGame();
            var pacer = new Pacer(paced: true);
            var counting = false;
            void Frame()
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                app.Host.Step();
                var stepped = GC.GetAllocatedBytesForCurrentThread();
                window.Submit();
                window.Swap();
                if (counting && stepped != bytes) stepAllocating++;
                if (counting && GC.GetAllocatedBytesForCurrentThread() != stepped) drawAllocating++;
                pacer.Wait();
            }
            // The panel's entrance settles first.
            for (var k = 0; k < 60; k++) Frame();
            var before = Process.GetCurrentProcess().TotalProcessorTime;
            counting = true;
            for (var k = 0; k < PausedFrames - 1; k++) Frame();
            cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds);
        }
        if (reference.Count == 0)
        {
            Console.Error.WriteLine("window paused: the bare window printed no CPU time");
            return 1;
        }
        var g = cpu.Order().ElementAt(cpu.Count / 2);
        var b = reference.Order().ElementAt(reference.Count / 2);
        var met = g <= 1.2 * b;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"paused: CPU over {PausedFrames - 1} frames at 60 Hz, median of {cpu.Count}: game {g:0} ms ({string.Join(", ", cpu.Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}), " +
            $"bare window with 190 quads and 13 texts {b:0} ms ({string.Join(", ", reference.Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}): {g / b:0.00}x " +
            $"(goal at most 1.2x: {(met ? "met" : "MISSED")}); of {cpu.Count * (PausedFrames - 1)} frames, {drawAllocating} allocate in their drawing, {stepAllocating} in their step; load {Machine.Load()}, {Environment.ProcessorCount} cores"));
        return met ? 0 : 1;
    }
}
