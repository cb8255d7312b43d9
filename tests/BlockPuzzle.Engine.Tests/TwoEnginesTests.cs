using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Routines;

namespace BlockPuzzle.Engine.Tests;

public sealed class TwoEnginesTests
{
    /// <summary>Draws from its engine's randomness, waits on its clock, tweens, and notes what its keys and pointer did.</summary>
    private sealed class Busy : Component
    {
        public readonly List<string> Trace = new();

        protected override void Start()
        {
            StartCoroutine(Draws());
            Tweens.Move(transform, new Vector3(Random.Range(0f, 10f), 0, 0), 1.5f);
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Enter)) Trace.Add($"enter at {Time.frameCount}");
            if (Input.GetMouseButtonDown(0)) Trace.Add($"press at {Time.frameCount}");
        }

        private IEnumerator Draws()
        {
            var wait = new WaitForSeconds(0);
            while (true)
            {
                Trace.Add($"{Time.frameCount}: {Random.Range(0, 1000)} x={transform.position.X:0.000}");
                wait.seconds = Random.Range(0.05f, 0.3f);
                yield return wait;
            }
        }
    }

    private static (HeadlessHost host, Busy busy) Make(int seed)
    {
        var host = new HeadlessHost(seed);
        return (host, host.Engine.CreateObject("busy").AddComponent<Busy>());
    }

    private static void Frame(HeadlessHost host, int i)
    {
        if (i % 37 == 5) host.Input.PressKey(Key.Enter);
        if (i % 53 == 7) host.Tap(new Vector2(10, 10));
        host.Step();
    }

    [Fact]
    public void Two_engines_with_different_seeds_stepped_alternately_run_as_each_runs_alone()
    {
        const int frames = 240;
        var (aloneA, a) = Make(1);
        for (var i = 0; i < frames; i++) Frame(aloneA, i);
        var (aloneB, b) = Make(2);
        for (var i = 0; i < frames; i++) Frame(aloneB, i);

        var (hostA, a2) = Make(1);
        var (hostB, b2) = Make(2);
        for (var i = 0; i < frames; i++)
        {
            Frame(hostA, i);
            Frame(hostB, i);
        }

        Assert.Contains(a.Trace, l => l.StartsWith("enter", StringComparison.Ordinal));
        Assert.Contains(a.Trace, l => l.StartsWith("press", StringComparison.Ordinal));
        Assert.NotEqual(a.Trace, b.Trace);
        Assert.Equal(a.Trace, a2.Trace);
        Assert.Equal(b.Trace, b2.Trace);
    }

    [Fact]
    public async Task The_current_engine_is_the_one_last_run_on_the_flow_and_threads_started_there_inherit_it()
    {
        var a = new HeadlessHost(1);
        var b = new HeadlessHost(2);
        Assert.Same(b.Engine, GameEngine.Current);
        a.Step();
        Assert.Same(a.Engine, GameEngine.Current);
        Assert.Same(a.Engine, await Task.Run(() => GameEngine.Current));
        b.Engine.SetPaused(true);
        Assert.Same(b.Engine, GameEngine.Current);
        // Another flow keeps its own.
        Assert.Same(a.Engine, await Task.Run(() =>
        {
            a.Step();
            return GameEngine.Current;
        }));
        Assert.Same(b.Engine, GameEngine.Current);
    }

    [Fact]
    public async Task A_log_capture_hears_its_own_flow_and_the_tasks_started_from_it()
    {
        static IReadOnlyList<string> Capture(string name)
        {
            using var capture = Logging.Log.Capture();
            for (var i = 0; i < 200; i++) Logging.Log.Info(name);
            Task.Run(() => Logging.Log.Info(name + " from a task")).Wait(TimeSpan.FromSeconds(10));
            return capture.Lines;
        }
        var side = await Task.WhenAll(Task.Run(() => Capture("capture one")), Task.Run(() => Capture("capture two")));

        Assert.Equal(201, side[0].Count(l => l.Contains("capture one", StringComparison.Ordinal)));
        Assert.DoesNotContain(side[0], l => l.Contains("capture two", StringComparison.Ordinal));
        Assert.Equal(201, side[1].Count(l => l.Contains("capture two", StringComparison.Ordinal)));
        Assert.DoesNotContain(side[1], l => l.Contains("capture one", StringComparison.Ordinal));
    }
}
