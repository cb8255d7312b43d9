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
/// </summary>
internal static class WindowBench
{
    private static readonly string[] Scenarios = ["idle", "drag", "clear", "pause", "gameover", "ad"];

    public static int Run(string[] args)
    {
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
}
