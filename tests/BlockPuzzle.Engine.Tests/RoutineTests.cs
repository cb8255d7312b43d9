/*
 * Checks how routines, waits, tweens and lifecycle hooks move on as a host is stepped. Each test
 * builds its own host, and the routine tests put a Probe on an object to own the routines and
 * count steps in captured locals. A routine runs to its first yield inside StartCoroutine and then
 * once per frame, so its count is one ahead of the frames stepped.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Tests;

/// <summary>
/// Lists its lifecycle hooks by name in the order they are called. The scene tests compare these
/// strings too, so renaming one breaks them as well.
/// </summary>
public sealed class Probe : Component
{
    public readonly List<string> Events = new();
    protected override void Awake() => Events.Add("awake");
    protected override void OnEnable() => Events.Add("enable");
    protected override void Start() => Events.Add("start");
    protected override void Update() => Events.Add("update");
    protected override void OnDisable() => Events.Add("disable");
    protected override void OnDestroy() => Events.Add("destroy");
}

public sealed class RoutineTests : IDisposable
{
    public RoutineTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void First_step_runs_at_once_and_later_steps_one_per_frame()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("o").AddComponent<Probe>();
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var r = probe.StartCoroutine(Body());
        Assert.Equal(1, steps);
        host.Step();
        Assert.Equal(2, steps);
        host.Step(3);
        // One step came from StartCoroutine and four from the frames.
        Assert.Equal(5, steps);
        probe.StopCoroutine(r);
        host.Step();
        Assert.Equal(5, steps);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Game_waits_stop_at_time_scale_zero_and_real_waits_do_not()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("o").AddComponent<Probe>();
        bool game = false, real = false;
        IEnumerator G() { yield return new WaitForSeconds(1f); game = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(1f); real = true; }
        probe.StartCoroutine(G());
        probe.StartCoroutine(R());
        // Set after both routines have started, so the two waits are already under way when game
        // time stops.
        host.Engine.Time.timeScale = 0;
        host.StepSeconds(2);
        Assert.True(real);
        Assert.False(game);
        host.Engine.Time.timeScale = 1;
        // The game wait gained nothing from the 2 s at scale 0 and still needs its full second;
        // 1.1 s covers that with a margin.
        host.StepSeconds(1.1f);
        Assert.True(game);
    }

    [Fact]
    public void Hiding_the_object_ends_its_routines_and_none_starts_on_a_hidden_object()
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("o");
        var probe = go.AddComponent<Probe>();
        var steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        var r = probe.StartCoroutine(Body());
        go.SetActive(false);
        Assert.False(r.isRunning);
        // Starting on a hidden object still returns a routine, but one that has already ended and
        // whose body never ran, so steps stays at 1.
        var r2 = probe.StartCoroutine(Body());
        Assert.False(r2.isRunning);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Lifecycle_hooks_come_in_order()
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("o");
        var probe = go.AddComponent<Probe>();
        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        host.Engine.Destroy(go);
        // Start comes once: shown again, the object goes from enable straight to update.
        // Destroying it while it is shown disables it first.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "enable", "update", "disable", "destroy" }, probe.Events);
    }

    [Fact]
    public void Tween_completes_and_delayed_call_fires_once()
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("o");
        var done = 0;
        var calls = 0;
        go.transform.TweenScale(2f, 0.5f).OnComplete(() => done++);
        host.Engine.Tweens.DelayedCall(0.25f, () => calls++);
        // One second is past both ends and leaves time for the delayed call to fire again if it
        // wrongly repeated.
        host.StepSeconds(1);
        Assert.Equal(1, done);
        Assert.Equal(1, calls);
        Assert.Equal(2f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void Game_time_and_its_waits_keep_moving_after_days_of_play()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("o").AddComponent<Probe>();
        // One long frame stands for six days of 1/60 s frames, where a float sum no longer moves.
        host.Engine.Time.maximumDeltaTime = 1e6f;
        // The cap was raised first so that this advance counts in full. Around 600,000
        // neighbouring floats lie 1/16 s apart, so adding 1/60 s to a float would round away to
        // nothing.
        host.Clock.Advance(600_000);
        // Frame is called directly because Step would add a FrameStep of its own, and 1/60 s is
        // more than the 0.01 s of tolerance below.
        host.Engine.Frame();
        host.Engine.Time.maximumDeltaTime = 1f / 3f;
        var before = host.Engine.Time.timeAsDouble;
        var waits = 0;
        IEnumerator Body()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                waits++;
            }
        }
        probe.StartCoroutine(Body());
        host.StepSeconds(1);
        Assert.InRange(host.Engine.Time.timeAsDouble - before, 0.99, 1.01);
        Assert.InRange(host.Engine.Time.unscaledTimeAsDouble, 600_000.99, 600_001.01);
        // A wait ends on a frame. At 6 frames each, 10 waits fit into 60 frames; if rounding
        // stretches each to 7, only 8 do.
        Assert.InRange(waits, 8, 10);
    }

    [Fact]
    public void Stopping_one_owners_routines_leaves_the_others_running()
    {
        var host = new HeadlessHost();
        var a = host.Engine.CreateObject("a").AddComponent<Probe>();
        var b = host.Engine.CreateObject("b").AddComponent<Probe>();
        int stepsA = 0, stepsB = 0;
        IEnumerator Count(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
        var first = a.StartCoroutine(Count(() => stepsA++));
        for (var i = 0; i < 5; i++)
        {
            a.StartCoroutine(Count(() => stepsA++));
            b.StartCoroutine(Count(() => stepsB++));
        }
        // One routine is stopped by its handle first, so StopAllCoroutines also meets an owner
        // with a routine that has already ended.
        a.StopCoroutine(first);
        a.StopAllCoroutines();
        var ran = stepsB;
        host.Step(2);
        // Six routines took their immediate step and none took another.
        Assert.Equal(6, stepsA);
        // Five routines over two frames make 10 steps.
        Assert.Equal(ran + 10, stepsB);
        // Routines started after a stop are stopped by the next one too.
        a.StartCoroutine(Count(() => stepsA++));
        a.StopAllCoroutines();
        b.StopAllCoroutines();
        host.Step();
        // Six from before plus the immediate step of the new routine.
        Assert.Equal(7, stepsA);
        // Stopped routines must also leave the engine's list, not just stand still in it.
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}
