using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Bench;

/// <summary>
/// The whole game as the app composes it (loading scene, service layer stand-ins, "MainScene"),
/// headless, with the SQLite store in a scratch folder and the engine's part of each frame's drawing:
/// time per frame and the slowest frame, bytes allocated per frame, frames that allocate at all, and log lines written, while idle
/// in a game ("game idle"), while a piece is dragged over the board ("game drag"), on the pause
/// screen ("game pause"), and while auto play goes through several games ("game auto SECONDS").
/// "game disk [SECONDS] [--paced]" plays by itself for SECONDS of game time (an hour by default), the app
/// headless in a process of its own from start to exit, or composed here and paced at 60 Hz as a player plays,
/// and compares every byte written (the checkpoints at close, the log and the start-up profile included)
/// with what the two stores hold at the end, per game-hour.
/// A steady state fails when more than one frame in a thousand allocates or logs: the service
/// layer's frame-rate statistic is an event every 18000 frames, not a per-frame cost.
/// </summary>
public static class GameBench
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "all";
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        switch (mode)
        {
            case "idle": return Idle();
            case "drag": return Drag();
            case "pause": return Pause();
            case "auto": return Auto(seconds);
            case "disk": return Disk(args.Length > 1 ? seconds : 3600, paced: args.Contains("--paced"));
            case "all": return Idle() | Drag() | Pause() | Auto(seconds);
            default:
                Console.Error.WriteLine($"game: unknown mode '{mode}' (idle, drag, pause, auto [SECONDS], disk [SECONDS] [--paced], all)");
                return 2;
        }
    }

    /// <summary>Counts the log lines a default run writes (info and above) while a measurement runs.</summary>
    private sealed class LineCounter : ILogSink, IDisposable
    {
        public int lines;
        public string? last;

        public LineCounter() => Log.AddSink(this);

        public void Write(LogLevel level, string line)
        {
            // Debug lines (the ads' per-impression chatter among them) are not written at the default level.
            if (level < LogLevel.Info) return;
            lines++;
            last = line;
        }

        public void Dispose() => Log.RemoveSink(this);
    }

    private static void Report(string name, int frames, Measured m, string extra = "")
    {
        var log = m.log;
        Console.WriteLine($"game {name}: {frames} frames, {m.elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame (slowest {m.slowest.TotalMilliseconds * 1000:0} us), " +
            $"{m.bytes / (double)frames:0.##} bytes/frame ({m.allThreads / (double)frames:0.##} on all threads), " +
            $"{m.framesAllocating} frames allocating (most {m.mostInAFrame} bytes), {log.lines} log lines{(log.last != null ? $" (last: {log.last})" : "")}{extra}");
    }

    private readonly record struct Measured(TimeSpan elapsed, long bytes, long allThreads, int framesAllocating, long mostInAFrame, TimeSpan slowest, LineCounter log)
    {
        public int Steady(int frames) => framesAllocating * 1000 <= frames && log.lines * 1000 <= frames ? 0 : 1;
    }

    /// <summary>A frame as the window runs it: the engine's frame, then what its draw asks of the engine.</summary>
    internal static void Frame(HeadlessHost host)
    {
        host.Step();
        var engine = host.Engine;
        engine.Drawing.WorldInOrder();
        engine.UI.Build();
    }

    /// <summary>Warms up on two seconds of wall time, then measures <paramref name="frames"/> frames of <paramref name="step"/>.</summary>
    private static Measured Measure(int frames, Action<int> step)
    {
        var warm = Stopwatch.StartNew();
        for (var k = 0; k < 600 || warm.Elapsed < WarmUp; k++) step(k);
        Log.MinimumLevel = LogLevel.Debug;
        var log = new LineCounter();
        var allBefore = GC.GetTotalAllocatedBytes(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        var most = 0L;
        var slowest = TimeSpan.Zero;
        var sw = Stopwatch.StartNew();
        for (var k = 0; k < frames; k++)
        {
            var frameBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = sw.Elapsed;
            step(k);
            var took = sw.Elapsed - started;
            if (took > slowest) slowest = took;
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBefore;
            if (frameBytes == 0) continue;
            allocating++;
            most = Math.Max(most, frameBytes);
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var allThreads = GC.GetTotalAllocatedBytes(true) - allBefore;
        log.Dispose();
        return new Measured(sw.Elapsed, bytes, allThreads, allocating, most, slowest, log);
    }

    private static int Idle() => Still("idle", () => { });

    private static int Pause() => Still("pause", () => PZ_Block_MainCanvas.Instant!.pz_block_pauseScript!.PauseGame(),
        () => MainState.state == State.Pause ? "" : " (the game was not paused)");

    /// <summary>Nothing touched, after <paramref name="setUp"/> and a second for its screen to settle.</summary>
    private static int Still(string name, Action setUp, Func<string>? check = null)
    {
        Log.MinimumLevel = LogLevel.Warning;
        using var app = new BenchApp(7, autoPlay: false);
        setUp();
        app.Host.StepSeconds(1);
        const int frames = 20000;
        var m = Measure(frames, _ => Frame(app.Host));
        Report(name, frames, m, check?.Invoke() ?? "");
        return m.Steady(frames);
    }

    private static int Drag()
    {
        Log.MinimumLevel = LogLevel.Warning;
        using var app = new BenchApp(7, autoPlay: false);
        var host = app.Host;
        var gc = app.Gc;
        var plane = gc.pz_block_planeViewCrt!;
        var slot = gc.pz_block_nextViewerCtr!.listView.First(s => s.state == PZ_Block_NextViewer.State.Show);
        host.PointerDown(host.WorldToScreen(slot.normalPos));
        host.StepSeconds(0.5f);
        // A loop over the board, a cell every four frames, so the piece fits at some cells and not at others.
        var path = new List<Vector2>();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++) path.Add(new Vector2(r % 2 == 0 ? c : 7 - c, r));
        var screens = path.Select(p => host.WorldToScreen(p + plane.grabOffset)).ToArray();
        const int frames = 20000;
        var moves = 0;
        var fits = 0;
        var last = plane.cellAcepted;
        var m = Measure(frames, k =>
        {
            host.PointerMove(screens[k / 4 % screens.Length]);
            Frame(host);
            if (plane.groundAcepted) fits++;
            if (plane.cellAcepted != last)
            {
                moves++;
                last = plane.cellAcepted;
            }
        });
        Report("drag", frames, m, $"; the ghost moved {moves} times, the piece fitted in {fits} frames (warm-up included)");
        return m.Steady(frames);
    }

    private static int Auto(float seconds)
    {
        Log.MinimumLevel = LogLevel.Warning;
        using var app = new BenchApp(3, autoPlay: true);
        var auto = app.Host.Engine.Scenes.activeScene.Find("AutoPlay")!.GetComponent<AutoPlay>()!;
        var frames = (int)(seconds * 60);
        var drops = auto.drops;
        var restarts = auto.restarts;
        var m = Measure(frames, _ => Frame(app.Host));
        Report($"auto ({seconds:0} s after warm-up)", frames, m,
            $"; {auto.drops - drops} drops, {auto.restarts - restarts} games over during warm-up and measure");
        return 0;
    }

    /// <summary>
    /// Every byte written against what the stores hold, from the process's start to its exit: headless, the app
    /// itself as a child process; paced, the app composed in this process at 60 Hz (the writers batch by wall time).
    /// </summary>
    private static int Disk(float seconds, bool paced)
    {
        Log.MinimumLevel = LogLevel.Warning;
        using var scratch = new AppRun.Scratch();
        long written;
        long stores;
        (long events, long used, long file) eventStore;
        long pageSize;
        string how;
        var others = "";
        if (!paced)
        {
            var run = AppRun.Headless(scratch.Path, seconds, 5);
            if (run.exitCode != 0)
            {
                Console.WriteLine($"game disk: the app exited {run.exitCode}: {run.output}");
                return 1;
            }
            written = run.written;
            stores = StoreBytes(scratch.Path);
            eventStore = EventStore(scratch.Path);
            pageSize = EventPageSize(scratch.Path);
            how = "the app headless, start to exit";
            others = string.Join(", ", Directory.GetFiles(scratch.Path).Select(f => new FileInfo(f))
                .Where(f => !f.Name.StartsWith("prefs.db", StringComparison.Ordinal) && !f.Name.StartsWith("analytics.db", StringComparison.Ordinal))
                .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name} {f.Length / 1024.0:0} KiB")));
        }
        else
        {
            var before = AppRun.WrittenBytes();
            var app = new BenchApp(5, autoPlay: true);
            var pacer = new Pacer(paced: true);
            var frames = (int)(seconds * 60);
            for (var k = 0; k < frames; k++)
            {
                Frame(app.Host);
                pacer.Wait();
            }
            // On the way to the background both stores put what they queued on disk; closing them checkpoints.
            app.Host.GoToBackground();
            stores = StoreBytes(app.Folder);
            eventStore = EventStore(app.Folder);
            pageSize = EventPageSize(app.Folder);
            app.Dispose();
            written = AppRun.WrittenBytes() - before;
            how = "composed in the bench at 60 Hz, composition to close";
        }
        var perHour = 3600.0 / seconds;
        var ratio = stores > 0 ? written / (double)stores : double.PositiveInfinity;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game disk: {seconds:0} s of play ({how}): wrote {written / 1024.0:0} KiB, the stores hold {stores / 1024.0:0} KiB; " +
            $"per game-hour {written * perHour / 1048576:0.0} MiB written: {ratio:0.0}x the stores (goal at most 10x){(others.Length > 0 ? "; also left: " + others : "")}"));
        if (eventStore.events > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game disk: event store ({pageSize}-byte pages): {eventStore.events} events, {eventStore.used / (double)eventStore.events:0} bytes in use per event, " +
                $"file {eventStore.file / 1024.0:0} KiB; written {written / (double)eventStore.events:0} bytes per event kept"));
        return ratio <= 10 ? 0 : 1;
    }

    /// <summary>The event store's event count, bytes in use and file size.</summary>
    private static (long events, long used, long file) EventStore(string folder)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "analytics.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM events";
        var events = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        return (events, BlockPuzzle.StandIns.Analytics.AnalyticsStore.UsedBytes(c), new FileInfo(Path.Combine(folder, "analytics.db")).Length);
    }

    private static long EventPageSize(string folder)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "analytics.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_size";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The stores' content: pages in use, read through their own connections' view of the files.</summary>
    private static long StoreBytes(string folder)
    {
        long total = 0;
        foreach (var file in new[] { "prefs.db", "analytics.db" })
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, file)};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT (SELECT page_count FROM pragma_page_count()) * (SELECT page_size FROM pragma_page_size()) - (SELECT freelist_count FROM pragma_freelist_count()) * (SELECT page_size FROM pragma_page_size())";
            total += Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        return total;
    }
}
