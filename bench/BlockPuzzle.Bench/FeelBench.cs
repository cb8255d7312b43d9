using System.Globalization;
using System.Numerics;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;
using BlockPuzzle.StandIns.Ads;

namespace BlockPuzzle.Bench;

/// <summary>
/// What a player feels, scenario by scenario, on the whole app headless with its stores on disk:
/// main-thread time of every frame (the engine's step and its part of the drawing), as p50, p99,
/// max and the frames over 8 ms and over 16.7 ms, once back to back and once paced at 60 Hz.
/// "feel [SCENARIO...] [--rounds N]"; scenarios: idle, drag, clear, gameover (with try again and the new game), pause, loading,
/// ad (the frames from the game over to the interstitial, then the interstitial on screen). The loading runs in fresh processes, as a player's start does: a first
/// launch, then a returning player's (with the runtime's JIT profile the first one wrote); their frames after the first,
/// with the first (which replaces the still splash) reported apart.
/// Exit code 1 when a game-over, try-again, new-game or game-over-to-ad frame passes 8 ms or a loading frame at 60 Hz passes 16.7 ms.
/// </summary>
internal static class FeelBench
{
    private static readonly string[] All = ["loading", "idle", "drag", "clear", "pause", "gameover", "ad"];

    private const string LoadingChild = "--loading-child";

    public static int Run(string[] args)
    {
        if (args is [LoadingChild, var profile, var pace]) return RunLoadingChild(profile, pace == "paced");
        var rounds = 8;
        var scenarios = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (All.Contains(args[i])) scenarios.Add(args[i]);
            else
            {
                Console.Error.WriteLine($"feel: unknown argument '{args[i]}' (scenarios: {string.Join(", ", All)}; --rounds N)");
                return 2;
            }
        }
        if (scenarios.Count == 0) scenarios.AddRange(All);
        Log.MinimumLevel = LogLevel.Warning;
        var failed = false;
        foreach (var paced in new[] { false, true })
        {
            var pacer = new Pacer(paced);
            Console.WriteLine($"-- {pacer.Name}");
            foreach (var s in scenarios)
            {
                foreach (var (name, times) in s == "loading" ? ColdLoading(pacer) : Scenario(s, pacer, rounds))
                {
                    Console.WriteLine($"{name,-26} {times.Summary()}{(times.First is { } first ? string.Create(CultureInfo.InvariantCulture, $"  (first frame {first:0.0} ms)") : "")}");
                    // A loading screen always runs at the display's pace: back to back, its designed waits shrink
                    // to nothing and the background compile has less time than any player gives it.
                    failed |= name is "gameover" or "tryagain" or "newgame" or "game over to ad" ? times.Over(FrameTimes.HalfFrameMs) > 0
                        : name.StartsWith("loading", StringComparison.Ordinal) && pacer.Paced && times.Over(FrameTimes.FrameMs) > 0;
                }
            }
        }
        return failed ? 1 : 0;
    }

    private const string ReturningLoading = "loading, returning player";

    /// <summary>The loading in two fresh processes sharing a JIT profile: a first launch, then a returning player's.</summary>
    private static List<(string, FrameTimes)> ColdLoading(Pacer pacer)
    {
        var profile = Path.Combine(Path.GetTempPath(), "blockpuzzle-feel-jit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            return [("loading, first launch", LoadingInChild(profile, pacer)), (ReturningLoading, LoadingInChild(profile, pacer))];
        }
        finally
        {
            try { Directory.Delete(profile, true); }
            catch (IOException) { }
        }
    }

    private static FrameTimes LoadingInChild(string profile, Pacer pacer)
    {
        var self = Environment.ProcessPath!;
        var info = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet BlockPuzzle.Bench.dll" or as a published executable of its own.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(FeelBench).Assembly.Location);
        foreach (var a in new[] { "feel", LoadingChild, profile, pacer.Paced ? "paced" : "b2b" }) info.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var times = new FrameTimes();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line == null) throw new InvalidOperationException($"the loading's process failed (exit {child.ExitCode}): {output}");
        var all = line["frames ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ms => double.Parse(ms, CultureInfo.InvariantCulture)).ToList();
        // The first frame replaces the still splash: its time is the start's, reported apart, as the app logs it.
        if (all.Count > 0) times.First = all[0];
        foreach (var ms in all.Skip(1)) times.Add(ms);
        return times;
    }

    private static int RunLoadingChild(string profile, bool paced)
    {
        Log.MinimumLevel = LogLevel.Warning;
        JitProfile.Start(profile);
        var times = Loading(new Runner(new Pacer(paced), GameBench.Frame));
        Console.WriteLine("frames " + string.Join(' ', times.Values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static IEnumerable<(string, FrameTimes)> Scenario(string name, Pacer pacer, int rounds) => Scenario(name, new Runner(pacer, GameBench.Frame), rounds);

    /// <summary>How a scenario's frames are run: their pace, one frame, and the platform the app believes it has.</summary>
    internal sealed record Runner(Pacer pacer, Action<HeadlessHost> frame, HeadlessPlatform? platform = null);

    internal static IEnumerable<(string, FrameTimes)> Scenario(string name, Runner run, int rounds) => name switch
    {
        "loading" => [("loading", Loading(run))],
        "idle" => [("idle", Still(run, _ => { }))],
        "pause" => [("pause", Still(run, _ => PZ_Block_MainCanvas.Instant!.pz_block_pauseScript!.PauseGame()))],
        "drag" => [("drag", Drag(run))],
        "clear" => [("clear", Clear(run, rounds))],
        "ad" => Ad(run),
        _ => GameOver(run, rounds),
    };

    private static void Timed(FrameTimes times, Runner run, HeadlessHost host)
    {
        times.Time(() => run.frame(host));
        run.pacer.Wait();
    }

    /// <summary>Every frame from the app's composition to a game on the board.</summary>
    private static FrameTimes Loading(Runner run)
    {
        var times = new FrameTimes();
        using var app = new BenchApp(7, autoPlay: false, h => Timed(times, run, h), run.platform);
        return times;
    }

    private static FrameTimes Still(Runner run, Action<BenchApp> setUp)
    {
        using var app = new BenchApp(7, autoPlay: false, platform: run.platform);
        setUp(app);
        app.Host.StepSeconds(1);
        var times = new FrameTimes();
        for (var i = 0; i < 600; i++) Timed(times, run, app.Host);
        return times;
    }

    private static FrameTimes Drag(Runner run)
    {
        using var app = new BenchApp(7, autoPlay: false, platform: run.platform);
        var host = app.Host;
        var plane = app.Gc.pz_block_planeViewCrt!;
        var slot = app.Gc.pz_block_nextViewerCtr!.listView.First(s => s.state == PZ_Block_NextViewer.State.Show);
        host.PointerDown(host.WorldToScreen(slot.normalPos));
        host.StepSeconds(0.5f);
        var times = new FrameTimes();
        for (var k = 0; k < 600; k++)
        {
            // A cell every four frames, in rows back and forth over the board.
            var cell = k / 4 % 64;
            var (r, c) = (cell / 8, cell / 8 % 2 == 0 ? cell % 8 : 7 - cell % 8);
            host.PointerMove(host.WorldToScreen(new Vector2(c, r) + plane.grabOffset));
            Timed(times, run, host);
        }
        return times;
    }

    private static FrameTimes Clear(Runner run, int rounds)
    {
        using var app = new BenchApp(7, autoPlay: false, platform: run.platform);
        var times = new FrameTimes();
        for (var i = 0; i < rounds; i++)
        {
            var plane = CoreBench.SetUpFourLineClear(app.Host, app.Gc);
            plane.PlacePattemGround();
            for (var k = 0; k < CoreBench.ClearFrames; k++) Timed(times, run, app.Host);
            plane.isAuto = false;
        }
        return times;
    }

    /// <summary>
    /// Rounds of a full board found lost (to the game-over panel settled), try again (to the
    /// fade's end), and the new game it starts (its intro and first deal).
    /// </summary>
    private static IEnumerable<(string, FrameTimes)> GameOver(Runner run, int rounds)
    {
        using var app = new BenchApp(7, autoPlay: false, platform: run.platform);
        var host = app.Host;
        var over = new FrameTimes();
        var again = new FrameTimes();
        var fresh = new FrameTimes();
        for (var i = 0; i < rounds; i++)
        {
            var gc = app.Gc;
            FillBoard(gc);
            if (gc.inGameScript != null) gc.inGameScript.scoreInt = 100 + i * 37;
            over.Time(() => gc.pz_block_nextViewerCtr!.CheckGameOver());
            Until(over, run, host, () => MainState.state == State.GameOver, 20);
            for (var k = 0; k < 30; k++) Timed(over, run, host);
            PZ_Block_MainCanvas.Instant!.pz_popupRate?.gameObject.SetActive(false);
            MainState.state = State.GameOver;
            again.Time(() => PZ_Block_MainCanvas.Instant!.pz_block_lostScript!.TryAgainButton());
            Until(again, run, host, () => MainState.state == State.Ingame, 10);
            for (var k = 0; k < 150; k++) Timed(fresh, run, host);
        }
        return [("gameover", over), ("tryagain", again), ("newgame", fresh)];
    }

    /// <summary>The frames while the game-over interstitial is on screen, up to ten seconds of them.</summary>
    private static IEnumerable<(string, FrameTimes)> Ad(Runner run)
    {
        using var app = new BenchApp(7, autoPlay: false, platform: run.platform);
        var host = app.Host;
        var screen = host.Engine.Scenes.persistent.Roots.Select(r => r.GetComponentInChildren<AdScreen>()).FirstOrDefault(a => a != null);
        // Past the interstitials' time gap from the start.
        host.StepSeconds(120);
        FillBoard(app.Gc);
        // The frames from the game over to the ad on screen are the player's too: timed apart.
        var coming = new FrameTimes();
        coming.Time(() => app.Gc.pz_block_nextViewerCtr!.CheckGameOver());
        for (var k = 0; screen != null && screen.Shown == null && k < 20 * 60; k++) Timed(coming, run, host);
        if (screen?.Shown == null)
        {
            Console.WriteLine($"ad: no interstitial came on screen (screen {(screen == null ? "missing" : "there")}; is the ad network's profile one that fills?)");
            return [("game over to ad", coming)];
        }
        var times = new FrameTimes();
        for (var k = 0; k < 600 && screen.Shown != null; k++) Timed(times, run, host);
        return [("game over to ad", coming), ("ad", times)];
    }

    private static void FillBoard(GameplayController gc)
    {
        var grid = gc.pz_block_grid!;
        grid.SetAllBlock();
        for (var r = 0; r < grid.numberRow; r++)
            for (var c = 0; c < grid.numberCol; c++) grid.PlaceCube(r, c, (r + c) % 6);
    }

    private static void Until(FrameTimes times, Runner run, HeadlessHost host, Func<bool> done, float maxSeconds)
    {
        for (var k = 0; !done(); k++)
        {
            if (k > maxSeconds * 60) throw new InvalidOperationException("the scenario did not reach its next screen");
            Timed(times, run, host);
        }
    }
}
