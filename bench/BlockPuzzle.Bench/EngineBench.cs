/*
 * Measures what an engine frame and a preferences operation cost in time and allocated bytes, and
 * prints the figures. The frame, ui and draw modes all go through FrameBench.Run over a scene from
 * SampleScene, with the interface and then the drawing walk switched on, so the difference between
 * two modes is the cost of the added part. Runner and PointerSweep are components of that scene
 * which keep coroutines and pointer input busy while the host steps. PrefsBench needs no host: it
 * times a SQLite store in a scratch folder. Both benches warm up before they read the calling
 * thread's allocation counter.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Bench;

/// <summary>
/// The engine's own figures, run by hand:
/// dotnet run -c Release --project bench/BlockPuzzle.Bench engine [frame|ui|draw|prefs|all]
/// </summary>
internal static class EngineBench
{
    /// <summary>
    /// Runs the part named by the first argument, or all of them without one. An unknown mode is
    /// refused with exit code 2 before anything is built.
    /// </summary>
    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "all";
        var known = new[] { "frame", "ui", "draw", "prefs", "all" };
        if (!known.Contains(mode))
        {
            Console.Error.WriteLine($"unknown mode '{mode}': use one of {string.Join(", ", known)}");
            return 2;
        }
        Console.WriteLine(RuntimeInfo());
        if (mode is "frame" or "all") FrameBench.Run("frame: the engine's step alone over 500 sprite objects (stepped, not drawn), 50 routines, 50 looping tweens", ui: false, draw: false);
        if (mode is "ui" or "all") FrameBench.Run("ui: the same, plus 2 canvases of ~100 elements laid out by the input step", ui: true, draw: false);
        if (mode is "draw" or "all") FrameBench.Run("draw: the ui scene, plus the engine's walk of the drawing lists a renderer reads (no GPU; \"window\" measures a real one)", ui: true, draw: true);
        if (mode is "prefs" or "all") PrefsBench.Run();
        return 0;
    }

    private static string RuntimeInfo() =>
        $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cpus, " +
        (IsOptimized() ? "Release" : "Debug build: figures are pessimistic");

    /// <summary>
    /// Asks the engine's assembly, not this one, since the engine is what gets measured. An
    /// assembly without the attribute counts as optimized; the answer is no just when the attribute
    /// is there and says the JIT optimizer is disabled.
    /// </summary>
    private static bool IsOptimized() =>
        typeof(GameEngine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}

internal static class FrameBench
{
    private const int WarmUpFrames = 1200;
    private const int MeasuredFrames = 20_000;
    /// <summary>
    /// A floor in wall time beside the floor in frames: cheap frames could finish all 1,200 before
    /// the runtime has recompiled the hot methods.
    /// </summary>
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);

    public static void Run(string title, bool ui, bool draw)
    {
        var host = new HeadlessHost(seed: 7);
        SampleScene.Build(host, ui);
        // Gathers the results of the drawing walk and is handed to GC.KeepAlive at the end, so the
        // walk's work has a use and is not dropped as dead code.
        var sink = 0f;
        void Frame()
        {
            host.Step();
            if (draw) sink += DrawWalk(host.Engine);
        }

        // Long enough in wall time for the runtime to finish compiling the hot paths at full optimization.
        var warm = Stopwatch.StartNew();
        var warmFrames = 0;
        // Goes on until both floors are met, so the number of warm-up frames varies with the
        // machine and is printed with the figures.
        while (warmFrames < WarmUpFrames || warm.Elapsed < WarmUpTime)
        {
            Frame();
            warmFrames++;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Allocated before the counter is read: its 20,000 doubles, about 160 KB, would otherwise
        // add 8 bytes to every frame's figure.
        var times = new double[MeasuredFrames];
        var gen0 = GC.CollectionCount(0);
        // Processor time is the whole process's, all threads together, so the cpu figure can
        // exceed the wall figure when other threads are busy. The Process object and the stopwatch
        // are made before the allocation counter is read, which keeps them out of the bytes.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var total = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        total.Stop();
        // Read ahead of the second Process lookup below, which allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var collections = GC.CollectionCount(0) - gen0;

        // Sorted so that percentiles are plain indexes: p50 is times[10000], p99 is times[19800]
        // and the maximum is the last entry. The order of the frames is lost here.
        Array.Sort(times);
        Console.WriteLine(title);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {MeasuredFrames} frames after {warmFrames} of warm-up: {(double)allocated / MeasuredFrames:F1} bytes/frame ({allocated} in all, {collections} gen0 GCs)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  wall {total.Elapsed.TotalMicroseconds / MeasuredFrames:F1} us/frame (p50 {times[MeasuredFrames / 2]:F1}, p99 {times[MeasuredFrames * 99 / 100]:F1}, max {times[^1]:F1}); cpu {cpu.TotalMicroseconds / MeasuredFrames:F1} us/frame"));
        Console.WriteLine($"  live: {host.Engine.Routines.Count} routines, {host.Engine.Tweens.Count} tweens, {host.Engine.UI.Count} interface elements");
        GC.KeepAlive(sink);
    }

    /// <summary>What a backend reads each frame: the world in drawing order with its matrices, and the laid-out interface.</summary>
    private static float DrawWalk(GameEngine engine)
    {
        var acc = 0f;
        var world = engine.Drawing.WorldInOrder();
        for (var i = 0; i < world.Count; i++)
        {
            var r = world[i];
            // Reading the matrix and colour stands for a renderer's work on each sprite; renderers
            // of other kinds or without a sprite add nothing.
            if (r is SpriteRenderer { sprite: not null } s) acc += s.transform.localToWorldMatrix.M41 + s.color.a;
        }
        // Build comes before Items is read, so that the walk sees this frame's layout.
        engine.UI.Build();
        foreach (ref readonly var item in engine.UI.Items)
            acc += item.toCanvas.M31 * item.groupAlpha;
        return acc;
    }
}

/// <summary>The scene the frame benchmarks step.</summary>
internal static class SampleScene
{
    /// <summary>
    /// Fills the host's engine with the load to be stepped. Nothing moves until the caller steps
    /// the host, so components can still be given their fields after AddComponent.
    /// </summary>
    public static void Build(HeadlessHost host, bool ui)
    {
        var engine = host.Engine;
        var texture = new Texture2D(64, 64, "cube");
        var sprite = Sprite.Create(texture, 64);

        var cam = engine.CreateObject("camera").AddComponent<Camera>();
        cam.orthographicSize = 10;

        // 500 sprites on an 8x8-style board of parents, as cubes and ghosts are.
        var board = engine.CreateObject("board");
        for (var i = 0; i < 500; i++)
        {
            var go = engine.CreateObject("cube" + i, board.transform);
            // Lays the cubes out 25 to a row in 20 rows, 0.4 apart: cube 0 is at (-5, -4) and cube
            // 499, in column 24 of row 19, at (4.6, 3.6).
            go.transform.localPosition = new Vector3(i % 25 * 0.4f - 5, i / 25 * 0.4f - 4, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            // Seven sorting orders are interleaved, so drawing order differs from creation order
            // and the sort has something to do.
            sr.sortingOrder = i % 7;
        }

        // 50 routines, each on its own object, waiting on the common clocks with cached waits.
        for (var i = 0; i < 50; i++)
        {
            var runner = engine.CreateObject("runner" + i).AddComponent<Runner>();
            // Deals the four kinds of wait out in turn: 13 runners each for kinds 0 and 1, 12 each
            // for kinds 2 and 3.
            runner.kind = i % 4;
        }

        // 50 tweens that loop for ever.
        for (var i = 0; i < 50; i++)
        {
            // Takes every tenth cube, 0 to 490, so no two tweens share a target. This counts on
            // the board's children being the 500 cubes and nothing else.
            var t = board.transform.GetChild(i * 10);
            switch (i % 3)
            {
                // Durations run from 0.5 to 0.98 seconds, so these tweens drift apart instead of
                // all turning round in the same frame.
                case 0: engine.Tweens.Scale(t, 1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: engine.Tweens.LocalMove(t, t.localPosition + new Vector3(0, 0.3f, 0), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                default: engine.Tweens.Fade(t.gameObject.GetComponent<SpriteRenderer>()!, 0.3f, 0.9f).SetLoops(-1, LoopType.Restart).SetUpdate(true); break;
            }
        }

        if (ui) BuildInterface(host, sprite);
    }

    /// <summary>
    /// Builds 6 panels with 12 buttons each and a label on every button, 150 elements under the
    /// main canvas, then the overlay and the pointer that drives them.
    /// </summary>
    private static void BuildInterface(HeadlessHost host, Sprite sprite)
    {
        var engine = host.Engine;
        var main = Canvas(engine, "main", 0);
        for (var p = 0; p < 6; p++)
        {
            var panel = Element(engine, "panel" + p, main.transform);
            panel.GetComponent<RectTransform>()!.Stretch(20 * p);
            // Half-transparent groups on all panels but the first give the interface a group alpha
            // other than 1 to carry down to its elements.
            panel.AddComponent<CanvasGroup>().alpha = p == 0 ? 1 : 0.5f;
            panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.2f);
            for (var b = 0; b < 12; b++)
            {
                var button = Element(engine, $"button{p}.{b}", panel.transform);
                // A grid of 3 columns and 4 rows: x is -300, 0 or 300 and y runs from -300 to 300
                // in steps of 200. Button 7 has column 1 and row 2, so it sits at (0, 100). At 260
                // by 160, neighbours are 40 apart both ways.
                button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(b % 3 * 300 - 300, b / 3 * 200 - 300), new Vector2(260, 160));
                button.AddComponent<Image>().sprite = sprite;
                button.AddComponent<Button>().AddListener(static () => { });
                var label = Element(engine, "label", button.transform);
                label.GetComponent<RectTransform>()!.Stretch();
                label.AddComponent<Text>().text = "Play";
            }
        }
        // An overlay canvas above the first, as the loading cover is.
        var overlay = Canvas(engine, "overlay", 10);
        var cover = Element(engine, "cover", overlay.transform);
        cover.GetComponent<RectTransform>()!.Stretch();
        // The cover is stretched over everything below it; were it to block raycasts, the sweep
        // would stop at it and not reach the buttons.
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0);

        // The pointer sweeps the screen and presses now and then: hit tests every frame.
        engine.CreateObject("pointer").AddComponent<PointerSweep>().host = host;
    }

    private static GameObject Canvas(GameEngine engine, string name, int order)
    {
        var go = engine.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Adds the RectTransform at once, because the callers fetch it with GetComponent and do not
    /// check for null.
    /// </summary>
    private static GameObject Element(GameEngine engine, string name, Transform parent)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }
}

internal sealed class Runner : Component
{
    /// <summary>
    /// Shared by all runners and yielded again and again, so that waiting creates no new object
    /// each turn.
    /// </summary>
    private static readonly WaitForSeconds Short = new(0.05f);
    private static readonly WaitForSecondsRealtime Real = new(0.1f);
    private Func<bool>? _ready;
    /// <summary>
    /// Read afresh on every turn of Body; a value other than 0, 1 or 2 waits on the predicate.
    /// </summary>
    public int kind;
    public int steps;

    protected override void Start()
    {
        // Has to be set before the coroutine starts, as Body builds its WaitUntil from it. The
        // predicate holds on every third frame.
        _ready = () => Time.frameCount % 3 == 0;
        StartCoroutine(Body());
    }

    private IEnumerator Body()
    {
        // Made once per runner and reused for as long as the loop runs, like the static waits.
        var wait = new WaitUntil(_ready!);
        while (true)
        {
            steps++;
            switch (kind)
            {
                case 0: yield return null; break;
                case 1: yield return Short; break;
                case 2: yield return Real; break;
                default: yield return wait; break;
            }
        }
    }
}

/// <summary>
/// Drives the host's pointer from inside the scene. The host field must be set before the first
/// Update, which uses it without a null check.
/// </summary>
internal sealed class PointerSweep : Component
{
    public HeadlessHost? host;

    protected override void Update()
    {
        var f = Time.frameCount;
        // Unequal steps of 7 and 13 wrapped at the screen's edges carry the pointer over many
        // different spots. On a screen 1000 wide, frame 150 gives 1050 % 1000 = 50.
        var x = f * 7 % Screen.width;
        var y = f * 13 % Screen.height;
        // A cycle of 20 frames: press on frame 0, drag on 1 to 4, release on 5, then move with the
        // button up on 6 to 19.
        if (f % 20 == 0) host!.PointerDown(new Vector2(x, y));
        else if (f % 20 == 5) host!.PointerUp();
        else host!.PointerMove(new Vector2(x, y));
    }
}

internal static class PrefsBench
{
    public static void Run()
    {
        // The random name gives each run an empty store of its own, away from the player's real
        // one.
        var dir = Path.Combine(Path.GetTempPath(), "bp-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = new SqlitePrefsStore(dir);
            for (var i = 0; i < 200; i++) store.SetString("key" + i, "value " + i);
            store.SetInt("BestScore", 1234);
            Console.WriteLine("prefs: SQLite store, 200 keys; each read checks the file for other writers first");
            Measure("GetInt (hit)", 20_000, () => store.GetInt("BestScore"));
            Measure("GetString (hit)", 20_000, () => store.GetString("key100"));
            Measure("HasKey (miss)", 20_000, () => store.HasKey("absent"));
            var n = 0;
            // The counter makes every write a new value, so none repeats what is already stored.
            // Far fewer rounds than for the reads, as each one is a write to disk.
            Measure("SetInt (durable)", 500, () => store.SetInt("BestScore", n++));
        }
        finally
        {
            // Clean-up is best effort: an IOException leaves the folder behind in the temp
            // directory, and the figures already printed still stand.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Measure(string what, int count, Action op)
    {
        // Up to 200 unmeasured calls first, so that one-time costs such as compiling the method
        // stay out of the figures.
        for (var i = 0; i < Math.Min(count, 200); i++) op();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The time includes the delegate call itself, the same small addition for every operation.
        for (var i = 0; i < count; i++) op();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-18} {sw.Elapsed.TotalMicroseconds / count,8:F1} us/op, {(double)bytes / count,6:F0} bytes/op"));
    }
}
