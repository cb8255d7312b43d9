using System.Diagnostics;
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Bench;

/// <summary>
/// The puzzle's measurements: "core drag" and "core clear" time and allocation per frame while a piece
/// is dragged over the board with its fill preview changing, and during a four-line clear; "core soak
/// SECONDS SEED" plays by itself headless and reports games, drops, the cube pool and every kind of error line
/// seen (the board scene runs alone here, without the service layer, so the analytics front refuses events: counted
/// apart, not a failure), then times the whole app headless on the same hours and seed against its goal, and
/// profiles it (<see cref="HeadlessProfile"/>) for the service layer's share of its steady-state frames.
/// Exit code 1 only on a missed goal: an unexpected error line, the whole game under 10,000x real time, or the
/// service layer's share at 25 % or more.
/// </summary>
public static class CoreBench
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "drag";
        switch (mode)
        {
            case "drag": return Drag();
            case "clear": return Clear();
            case "deal": return Deal();
            case "soak":
                var seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 36000;
                var seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
                return Soak(seconds, seed);
            default:
                Console.Error.WriteLine($"core: unknown mode '{mode}' (drag, clear, deal, soak)");
                return 2;
        }
    }

    private static (HeadlessHost host, GameplayController gc) Scene(int seed, GameRunOptions? options = null)
    {
        GameStatics.ResetAll();
        Log.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost(seed);
        host.Engine.Prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        MainSceneBuilder.Register(host.Engine, options);
        host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName);
        host.StepSeconds(1.5f);
        return (host, GameplayController.Instant!);
    }

    /// <summary>A board whose rows 0-2 and columns 5-7 are full but for one gap each, so the preview changes as the piece moves.</summary>
    private static void Crowd(PZ_Block_Grid grid)
    {
        grid.SetAllBlock();
        for (var r = 0; r < grid.numberRow; r++)
            for (var c = 0; c < grid.numberCol; c++)
                if ((r < 3 && c != r) || (c >= 5 && r != c && r >= 3)) grid.PlaceCube(r, c, (r + c) % 6);
    }

    private static int Drag()
    {
        var (host, gc) = Scene(7);
        var grid = gc.pz_block_grid!;
        var tray = gc.pz_block_nextViewerCtr!;
        Crowd(grid);
        var slot = tray.listView[0];
        slot.SetAllBlock();
        var piece = gc.pz_block_pattemCreater!.Create(Types.O0, slot.normalPos, slot.scale);
        slot.SetPatternBlock(piece, Types.O0, false);
        slot.state = PZ_Block_NextViewer.State.Show;
        host.StepSeconds(0.5f);
        host.PointerDown(host.WorldToScreen(slot.normalPos));
        host.StepSeconds(0.5f);
        var plane = gc.pz_block_planeViewCrt!;
        // A loop over the cells of the crowded rows and columns: the preview changes at every cell.
        var path = new List<Vector2>();
        for (var i = 0; i < 8; i++) path.Add(new Vector2(i, i));
        for (var i = 7; i >= 0; i--) path.Add(new Vector2(i, 0.0f + (i % 3)));
        var screens = path.Select(p => host.WorldToScreen(p + plane.grabOffset)).ToArray();
        // Warm up for two seconds of wall time, so the figures are of fully optimized code.
        var warm = Stopwatch.StartNew();
        for (var k = 0; k < 2000 || warm.Elapsed < WarmUp; k++)
        {
            host.PointerMove(screens[k / 4 % screens.Length]);
            host.Step();
        }
        var changed = 0;
        var last = plane.lastResetFillCel;
        const int measured = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var k = 0; k < measured; k++)
        {
            host.PointerMove(screens[k / 4 % screens.Length]);
            host.Step();
            if (plane.lastResetFillCel != last)
            {
                changed++;
                last = plane.lastResetFillCel;
            }
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"core drag: {measured} frames, preview changed {changed} times, {sw.Elapsed.TotalMilliseconds * 1000 / measured:0.0} us/frame, {bytes / (double)measured:0.##} bytes/frame");
        GameStatics.ResetAll();
        return bytes == 0 ? 0 : 1;
    }

    /// <summary>
    /// A set dealt on a board with lone free cells, where few pieces fit: with the default settings,
    /// and with the exception rule making every draw a large piece that fits nowhere.
    /// </summary>
    private static int Deal()
    {
        var (host, gc) = Scene(7);
        var grid = gc.pz_block_grid!;
        var tray = gc.pz_block_nextViewerCtr!;
        var worst = 0.0;
        foreach (var exceptions in new[] { false, true })
        {
            FireBaseController2.is_get_pattern_exception_value = exceptions;
            FireBaseController2.number_to_create_pattern_exception_value = 0;
            FireBaseController2.number_pattern_exception_value = 1_000_000_000;
            FireBaseController2.number_play_exception_value = -1;
            host.Engine.Prefs.SetInt(PZ_Block_Settings.TimePlayKey, 5);
            var times = new List<double>();
            var redraws = 0;
            var collected = 0;
            var warm = Stopwatch.StartNew();
            for (var k = 0; k < 200 || warm.Elapsed < WarmUp || times.Count < 2000; k++)
            {
                tray.SetAllBlock();
                grid.SetAllBlock();
                for (var r = 0; r < 8; r++)
                    for (var c = 0; c < 8; c++)
                        if ((r + 2 * c) % 5 != 0) grid.PlaceCube(r, c, (r + c) % 6);
                tray.redraws = 0;
                var gcs = GC.CollectionCount(0);
                var sw = Stopwatch.StartNew();
                tray.GetNewPatternBlock();
                sw.Stop();
                host.Step();
                if (warm.Elapsed < WarmUp) continue;
                // A set whose deal a collection interrupted measures the collector, not the deal.
                if (GC.CollectionCount(0) != gcs)
                {
                    collected++;
                    continue;
                }
                times.Add(sw.Elapsed.TotalMilliseconds);
                redraws += tray.redraws;
            }
            times.Sort();
            var max = times[^1];
            // The 99th percentile is the figure: on a shared machine the slowest set is the scheduler's.
            worst = Math.Max(worst, times[times.Count * 99 / 100]);
            Console.WriteLine($"core deal ({(exceptions ? "every draw an exception" : "default settings")}): {times.Count} sets on a crowded board, median {times[times.Count / 2] * 1000:0} us, 99th {times[times.Count * 99 / 100] * 1000:0} us, slowest {max * 1000:0} us, {redraws / (double)times.Count:0.0} redraws per set ({collected} sets left out: a collection ran during them)");
        }
        GameStatics.ResetAll();
        return worst < 1.0 ? 0 : 1;
    }

    private static int Clear()
    {
        var (host, gc) = Scene(7);
        double totalUs = 0;
        long totalBytes = 0;
        var frames = 0;
        const int rounds = 200;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp) ClearOnce(host, gc);
        for (var round = 0; round < rounds; round++)
        {
            var (us, bytes) = ClearOnce(host, gc);
            totalUs += us;
            totalBytes += bytes;
            frames += ClearFrames;
        }
        Console.WriteLine($"core clear: {rounds} four-line clears, {totalUs / frames:0.0} us/frame, {totalBytes / (double)frames:0.#} bytes/frame ({totalBytes / rounds} bytes per clear over 2.5 s)");
        GameStatics.ResetAll();
        return 0;
    }

    internal const int ClearFrames = 150;

    /// <summary>
    /// Rows 3-4 and columns 3-4 full but for their crossing, and an O1 held over it: dropped, it clears four lines.
    /// </summary>
    internal static PZ_Block_PlaneView SetUpFourLineClear(HeadlessHost host, GameplayController gc)
    {
        var grid = gc.pz_block_grid!;
        var tray = gc.pz_block_nextViewerCtr!;
        grid.SetAllBlock();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if ((r is 3 or 4) != (c is 3 or 4)) grid.PlaceCube(r, c, (r + c) % 6);
        tray.SetAllBlock();
        var slot = tray.listView[1];
        var piece = gc.pz_block_pattemCreater!.Create(Types.O1, slot.normalPos, slot.scale);
        slot.SetPatternBlock(piece, Types.O1, false);
        slot.state = PZ_Block_NextViewer.State.Show;
        host.StepSeconds(0.4f);
        var plane = gc.pz_block_planeViewCrt!;
        plane.isAuto = true;
        var p = slot.listBlock[0].transform.position;
        var offset = (new Vector2(p.X, p.Y) - slot.normalPos) / slot.scale;
        slot.PickUp(plane);
        plane.faceMousePos = new Vector2(3, 3) - offset;
        host.StepSeconds(0.3f);
        return plane;
    }

    /// <summary>Time and bytes from the drop through the clear's whole course: waves, breaks, popup, banner, count-up.</summary>
    private static (double us, long bytes) ClearOnce(HeadlessHost host, GameplayController gc)
    {
        var plane = SetUpFourLineClear(host, gc);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        plane.PlacePattemGround();
        for (var k = 0; k < ClearFrames; k++) host.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        plane.isAuto = false;
        return (sw.Elapsed.TotalMilliseconds * 1000, bytes);
    }

    private static int Soak(float seconds, int seed)
    {
        var (host, gc) = Scene(seed, new GameRunOptions(autoPlay: true));
        var auto = host.Engine.Scenes.activeScene.Find("AutoPlay")!.GetComponent<AutoPlay>()!;
        var sink = new ErrorSink();
        Log.AddSink(sink);
        var sw = Stopwatch.StartNew();
        var maxPool = 0;
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames; f++)
        {
            host.Step();
            if (f % 600 == 0) maxPool = Math.Max(maxPool, gc.pz_block_pattemCreater!.createdCount);
        }
        sw.Stop();
        Log.RemoveSink(sink);
        Console.WriteLine($"core soak: {seconds} s of game time (seed {seed}) in {sw.Elapsed.TotalSeconds:0.0} s real; " +
            $"{auto.restarts} games played to game over and restarted, {auto.drops} drops; " +
            $"cubes made {gc.pz_block_pattemCreater!.createdCount} (idle {gc.pz_block_pattemCreater.listCube.Count}); errors {sink.total - sink.refused}; best {PZ_Block_Settings.GetBest(host.Engine.Prefs)}");
        if (sink.refused > 0) Console.WriteLine($"  {sink.refused} analytics events refused, as meant: the board scene runs here without the service layer");
        sink.Print();
        GameStatics.ResetAll();
        var failed = sink.total > sink.refused;
        failed |= !WholeGame(seconds, seed, sw.Elapsed.TotalSeconds);
        failed |= !HeadlessProfile.Run(seconds, seed);
        return failed ? 1 : 0;
    }

    /// <summary>The lab's goal for a headless game: this many times real time, start-up included, over ten game-hours.</summary>
    private const double HeadlessRateGoal = 10_000;

    private const float HeadlessRateHours = 36000;

    /// <summary>Runs of the whole game timed: the goal is on their median, as one run on a shared machine may meet another's burst.</summary>
    private const int WholeGameRuns = 3;

    /// <summary>
    /// The same hours and seed played by the whole app headless in a process of its own, timed from its start
    /// to its exit, beside the puzzle alone: what the service layer, the stores and the composition add.
    /// </summary>
    private static bool WholeGame(float seconds, int seed, double puzzleSeconds)
    {
        var times = new List<double>();
        for (var i = 0; i < WholeGameRuns; i++)
        {
            using var scratch = new AppRun.Scratch();
            var run = AppRun.Headless(scratch.Path, seconds, seed);
            if (run.exitCode != 0)
            {
                Console.WriteLine($"core soak: the whole game exited {run.exitCode}: {run.output}");
                return false;
            }
            times.Add(run.seconds);
        }
        times.Sort();
        var median = times[times.Count / 2];
        var rate = seconds / median;
        var share = (median - puzzleSeconds) / median;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"core soak: the whole game headless (BlockPuzzle --headless --autoplay --seconds {seconds} --seed {seed}), {WholeGameRuns} runs from start to exit: " +
            $"{string.Join(", ", times.Select(t => t.ToString("0.00", inv)))} s; median {rate:0}x real time (slowest {seconds / times[^1]:0}x; " +
            $"{(seconds >= HeadlessRateHours ? $"goal at least {HeadlessRateGoal:0}x" : "the goal is set on ten game-hours")}); the puzzle alone {seconds / puzzleSeconds:0}x; " +
            $"the whole game's wall time beyond the puzzle's alone {share:P0} (the service layer, stores, composition, start-up and exit, and the runtime compiling a larger program; the profile below splits the main thread's time)"));
        return seconds < HeadlessRateHours || rate >= HeadlessRateGoal;
    }

    /// <summary>Error lines by text, so a failing soak says which errors it saw and how often.</summary>
    private sealed class ErrorSink : ILogSink
    {
        private const string RefusedEvent = "Firebase Not ready to log event";

        private readonly Dictionary<string, (int count, long firstFrame)> _seen = new(StringComparer.Ordinal);
        public int total;

        /// <summary>The analytics front's refusals: without the service layer no analytics is ready, by design.</summary>
        public int refused;

        public void Write(LogLevel level, string line)
        {
            if (level < LogLevel.Error) return;
            total++;
            if (line.Contains(RefusedEvent, StringComparison.Ordinal))
            {
                refused++;
                return;
            }
            // Past the time stamp, and only an exception's first line: its message, not its stack.
            var text = line.Length > 13 ? line[13..] : line;
            var end = text.IndexOf('\n', StringComparison.Ordinal);
            if (end >= 0) text = text[..end].TrimEnd();
            // Figures (times, counts) differ from line to line; the kind of error does not.
            text = System.Text.RegularExpressions.Regex.Replace(text, "[0-9]+(\\.[0-9]+)?", "#");
            _seen[text] = _seen.TryGetValue(text, out var s) ? (s.count + 1, s.firstFrame) : (1, BlockPuzzle.Engine.Core.GameEngine.Current.Time.frameCount);
        }

        public void Print()
        {
            foreach (var (text, (count, first)) in _seen.OrderByDescending(e => e.Value.count).Take(20))
                Console.WriteLine($"  error x{count} (first at frame {first}): {text}");
            if (_seen.Count > 20) Console.WriteLine($"  ... and {_seen.Count - 20} other error lines");
        }
    }
}
