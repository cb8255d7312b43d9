/*
 * Shows that engines in one process share no randomness, clock, tween or input state. Two hosts
 * with different seeds are first run alone, then rebuilt and stepped in turn, frame by frame. The
 * Busy component writes what it sees to a trace, and each interleaved trace must equal the one its
 * seed gave alone.
 */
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
                // Puts frame number, random draw and tweened position in one line, so a leak in
                // any of them changes the trace.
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
        // Input falls on fixed frames, the same for every host: Enter on 5, 42, 79 and so on, a
        // tap on 7, 60, 113 and so on.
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
        // Guards the test itself: if both seeds gave the same trace, the comparisons below could
        // not reveal mixed-up engines.
        Assert.NotEqual(a.Trace, b.Trace);
        Assert.Equal(a.Trace, a2.Trace);
        Assert.Equal(b.Trace, b2.Trace);
    }
}
