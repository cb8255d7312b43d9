/*
 * Steps a headless host frame by frame and checks what the clock, the tweens and the touch areas
 * make of it. The constructor resets the static engine state, builds the host and spends one
 * frame; Dispose resets the statics again. Clock tests read a time before and after stepping and
 * compare the difference, so the starting value does not matter. Tween tests let callbacks write
 * to captured locals and step past the planned end. The touch test calls HitTest directly, with no
 * pointer event and no step.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Tests;

public sealed class ClockTweenAndTouchTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ClockTweenAndTouchTests()
    {
        EngineStatics.ResetAll();
        _host = new HeadlessHost();
        _host.Step();
    }

    public void Dispose() => EngineStatics.ResetAll();

    private Timing.EngineTime Time => _host.Engine.Time;

    [Fact]
    public void A_stall_moves_game_time_by_the_cap_and_unscaled_time_by_all_of_it()
    {
        var game = Time.timeAsDouble;
        var unscaled = Time.unscaledTimeAsDouble;
        _host.Clock.Advance(5);
        _host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(Time.maximumDeltaTime, Time.timeAsDouble - game, 5);
        // Step adds one FrameStep to the 5 s advanced by hand, so unscaled time moves by the sum
        // while game time gets the cap alone.
        Assert.Equal(5 + HeadlessHost.FrameStep, Time.unscaledTimeAsDouble - unscaled, 4);
    }

    [Fact]
    public void Time_in_the_background_is_real_time_but_no_frame_time()
    {
        var game = Time.timeAsDouble;
        var unscaled = Time.unscaledTimeAsDouble;
        var real = Time.realtimeSinceStartupAsDouble;
        _host.Background(120);
        _host.Step();
        // An upper bound only: the frame after the return may count up to one FrameStep, and 1e-6
        // absorbs rounding. Any part of the 120 s leaking in would break it.
        Assert.True(Time.timeAsDouble - game <= HeadlessHost.FrameStep + 1e-6, $"game time moved {Time.timeAsDouble - game} s");
        Assert.True(Time.unscaledTimeAsDouble - unscaled <= HeadlessHost.FrameStep + 1e-6, $"unscaled time moved {Time.unscaledTimeAsDouble - unscaled} s");
        Assert.Equal(120 + HeadlessHost.FrameStep, Time.realtimeSinceStartupAsDouble - real, 4);
    }

    /// <summary>
    /// Sixty steps make one second of unscaled time, so game time should move by the factor itself:
    /// scale 2 gives 2 s and 0 gives none. Scale -1 acts as 0, so game time does not run backwards.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_time_scale_scales_game_time_only(float scale, float factor)
    {
        Time.timeScale = scale;
        var game = Time.timeAsDouble;
        var unscaled = Time.unscaledTimeAsDouble;
        _host.Step(60);
        Assert.Equal(factor, Time.timeAsDouble - game, 3);
        Assert.Equal(1, Time.unscaledTimeAsDouble - unscaled, 3);
    }

    [Fact]
    public void A_yoyo_loop_runs_there_and_back_and_a_restart_loop_starts_over()
    {
        var yoyo = new List<float>();
        var restart = new List<float>();
        var done = 0;
        _host.Engine.Tweens.Value(0, 1, 0.5f, yoyo.Add).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        _host.Engine.Tweens.Value(0, 1, 0.5f, restart.Add).SetLoops(2);
        // Two loops of 0.5 s end at 1 s, so after 1.2 s both tweens are over: the yoyo rests at 0
        // after its way back, the restart loop at 1.
        _host.StepSeconds(1.2f);
        // OnComplete belongs to the whole tween, so two loops still give one call.
        Assert.Equal(1, done);
        Assert.Equal(0f, yoyo[^1], 3);
        Assert.Equal(1f, yoyo.Max(), 3);
        Assert.Equal(1f, restart[^1], 3);
        // The restart loop dropped back near 0 once, halfway.
        Assert.Contains(restart.Skip(1).Zip(restart), p => p.First < p.Second - 0.5f);
        // Finished tweens must leave the engine's list, or it would grow with each one played.
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_curve_orders_its_keys_by_time_and_keys_at_one_time_keep_their_order()
    {
        // The keys go in at times 1, 0, 1 and 0.5. The two at time 1 carry 10 and 20, so the
        // values checked below tell a stable sort from one that swaps equals.
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(1, 20), new Keyframe(0.5f, 5));
        Assert.Equal([0f, 0.5f, 1f, 1f], curve.keys.Select(k => k.time));
        Assert.Equal([0f, 5f, 10f, 20f], curve.keys.Select(k => k.value));
    }

    [Fact]
    public void A_repeat_call_runs_its_count_and_a_kill_stops_it()
    {
        var three = 0;
        var forever = 0;
        _host.Engine.Tweens.RepeatCall(0.25f, () => three++, times: 3);
        var endless = _host.Engine.Tweens.RepeatCall(0.25f, () => forever++);
        // Two seconds hold eight intervals of 0.25 s: the counted call stops at 3, while the one
        // without a count reaches 8.
        _host.StepSeconds(2);
        Assert.Equal(3, three);
        Assert.Equal(8, forever);
        endless.Kill();
        // A further second would add four calls if the kill had not worked.
        _host.StepSeconds(1);
        Assert.Equal(8, forever);
        Assert.False(endless.isActive);
    }

    /// <summary>
    /// After half of a linear one-second scale from 1 to 2 the value is 1.5. A plain kill leaves it
    /// there and skips OnComplete; a completing kill jumps to 2 and runs OnComplete once.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, 0)]
    [InlineData(true, 2f, 1)]
    public void A_kill_leaves_the_value_or_completes_it(bool complete, float expected, int completions)
    {
        var go = _host.Engine.CreateObject("o");
        var completed = 0;
        go.transform.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _host.StepSeconds(0.5f);
        // KillTweens returns how many tweens it ended, here the single one on this transform.
        Assert.Equal(1, go.transform.KillTweens(complete));
        Assert.Equal(expected, go.transform.localScale.X, 1);
        // Passes the planned end of the tween, so one that survived the kill would show up as a
        // changed scale or an extra completion.
        _host.StepSeconds(1);
        Assert.Equal(expected, go.transform.localScale.X, 1);
        Assert.Equal(completions, completed);
        Assert.False(_host.Engine.Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void An_unscaled_tween_runs_while_game_time_stands_still()
    {
        var scaled = 0f;
        var unscaled = 0f;
        _host.Engine.Tweens.Value(0, 1, 0.5f, v => scaled = v);
        // SetUpdate(true) puts this tween on unscaled time; its twin above stays on game time and
        // so never leaves 0 here.
        _host.Engine.Tweens.Value(0, 1, 0.5f, v => unscaled = v).SetUpdate(true);
        Time.timeScale = 0;
        _host.StepSeconds(1);
        Assert.Equal(0f, scaled, 3);
        Assert.Equal(1f, unscaled, 3);
    }

    /// <summary>
    /// Makes an area on a new object at the origin. The order of calls matters to the caller, since
    /// a later area counts as shown later and wins a tie in priority.
    /// </summary>
    private TouchArea Area(string name, int priority, Vector2 size)
    {
        var a = _host.Engine.CreateObject(name).AddComponent<TouchArea>();
        a.priority = priority;
        a.size = size;
        return a;
    }

    [Fact]
    public void The_press_goes_to_the_highest_priority_then_to_the_latest_shown()
    {
        // Sizes are centred on the object: the 4 by 4 area reaches 2 units each way and the others
        // 1. So (1.5, 1.5) lies in low only, and (3, 0) in none.
        var low = Area("low", 0, new Vector2(4, 4));
        var first = Area("first", 1, new Vector2(2, 2));
        var second = Area("second", 1, new Vector2(2, 2));
        var touches = _host.Engine.Touch;
        Assert.Same(second, touches.HitTest(Vector3.Zero));
        // Outside the small areas only the large one is hit.
        Assert.Same(low, touches.HitTest(new Vector3(1.5f, 1.5f, 0)));

        // Shown again, an area comes on top of its equals; a hidden one is never hit.
        first.gameObject.SetActive(false);
        first.gameObject.SetActive(true);
        Assert.Same(first, touches.HitTest(Vector3.Zero));
        first.gameObject.SetActive(false);
        second.gameObject.SetActive(false);
        Assert.Same(low, touches.HitTest(Vector3.Zero));
        // Priority only ranks the areas under the point, so a negative one still gets the press
        // when it has no rival.
        low.priority = -1;
        Assert.Same(low, touches.HitTest(Vector3.Zero));
        Assert.Null(touches.HitTest(new Vector3(3, 0, 0)));
    }
}
