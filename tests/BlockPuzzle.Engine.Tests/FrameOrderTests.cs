/*
 * Pins the order of work inside one engine frame and the hand-over of actions from another thread
 * to the main one. Recorder components and plain callbacks write to one shared list, so the order
 * of its entries is the order of the calls. Work is queued first and then run by stepping the
 * host; clearing the list after the setup leaves the entries of the frames under test.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    public FrameOrderTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    /// <summary>
    /// Logs its Start and Update calls. Tests swap in a shared list after AddComponent, which is
    /// early enough because Start waits for the next frame.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> log = new();
        public string label = "";
        protected override void Start() => log.Add("start " + label);
        protected override void Update() => log.Add("update " + label);
    }

    [Fact]
    public void A_frame_runs_posted_actions_input_updates_in_start_order_routines_then_tweens_and_delayed_calls()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var log = new List<string>();

        // A is made first but shown later, so it starts after B and updates after it.
        var a = engine.CreateObject("a");
        a.SetActive(false);
        var ra = a.AddComponent<Recorder>();
        ra.log = log;
        ra.label = "A";
        var rb = engine.CreateObject("b").AddComponent<Recorder>();
        rb.log = log;
        rb.label = "B";
        host.Step();
        a.SetActive(true);
        host.Step();
        // The first frame holds B alone. In the second, A starts before the updates run, yet its
        // update comes after B's.
        Assert.Equal(new[] { "start B", "update B", "start A", "update B", "update A" }, log);

        var area = engine.CreateObject("area").AddComponent<TouchArea>();
        // Centred on (100, 100) and reaching 5 units each way, the area contains the press at
        // (101, 99) made below.
        area.transform.position = new Vector3(100, 100, 0);
        area.size = new Vector2(10, 10);
        area.pointerDown += () => log.Add("input");
        IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                log.Add("routine");
            }
        }
        // StartCoroutine runs the body to its first yield at once. The yield stands before the log
        // call, so "routine" is written only when a frame resumes it.
        rb.StartCoroutine(Body());
        // Ten seconds keep this tween running well past the frame under test.
        engine.Tweens.Value(0, 1, 10, _ => log.Add("tween"));
        engine.Tweens.DelayedCall(0, () => log.Add("delayed"));
        engine.Dispatcher.Post(() => log.Add("posted"));
        host.PointerDown(new Vector2(101, 99));
        log.Clear();

        host.Step();

        Assert.Equal(new[] { "posted", "input", "update B", "update A", "routine", "tween", "delayed" }, log);
    }

    [Fact]
    public void Actions_posted_from_another_thread_run_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        var threads = new List<int>();
        var recorder = engine.CreateObject("r").AddComponent<Recorder>();
        recorder.log = log;
        host.Step();
        log.Clear();

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A for loop shares one variable among its closures, and i would be 3 by the time
                // the actions run; the copy keeps 0, 1 and 2 apart.
                var n = i;
                engine.Dispatcher.Post(() =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    log.Add("action " + n);
                    // The middle action fails, so that the third one shows whether the queue goes
                    // on after an exception.
                    if (n == 1) throw new InvalidOperationException("a failing action");
                    if (n == 2) engine.Dispatcher.Post(() => log.Add("posted by an action"));
                });
            }
        });
        using var capture = Log.Capture(LogLevel.Error);
        worker.Start();
        // Waits until all three posts are queued. The checks that follow then show that posting
        // alone runs nothing.
        worker.Join();
        Assert.Empty(log);
        Assert.Equal(3, engine.Dispatcher.Pending);

        host.Step();
        // A failing action is logged and the others still run; work they post waits a frame.
        Assert.Equal(new[] { "action 0", "action 1", "action 2", "update " }, log);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
        Assert.True(capture.Contains("a failing action"));

        host.Step();
        // The first step left four entries, 0 to 3. Posted actions run before updates, so index 4
        // is the first thing the second frame did.
        Assert.Equal("posted by an action", log[4]);
    }
}
