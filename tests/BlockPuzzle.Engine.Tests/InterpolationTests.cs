/*
 * Checks Interpolation, which hands elapsed seconds to a setter once a frame until a duration or a
 * condition ends it. The first test steps the enumerator by hand on a ManualClock to see the exact
 * values. The others run it as a routine in a HeadlessHost, where the frame in which the waiting
 * routine goes on matters as much as the values.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Engine.Tests;

public sealed class InterpolationTests : IDisposable
{
    public InterpolationTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    // Frames of 0.25 s over one second: what each frame's set sees, and how many frames it lasts.
    [Theory]
    [InlineData(StepOrder.StepThenSet, false, "0.25 0.5 0.75 1")]
    [InlineData(StepOrder.StepThenSet, true, "0.25 0.5 0.75 1 1.25")]
    [InlineData(StepOrder.SetThenStep, false, "0 0.25 0.5 0.75")]
    [InlineData(StepOrder.SetThenStep, true, "0 0.25 0.5 0.75 1")]
    public void Each_frame_sets_the_elapsed_seconds_until_the_end_bound(StepOrder order, bool inclusiveEnd, string expected)
    {
        var clock = new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var time = new EngineTime(clock);
        var seen = new List<float>();
        // With StepThenSet the first frame already counts, so the values start at 0.25; with
        // SetThenStep they start at 0. An inclusive end adds one more frame: 1.25 in the first
        // order, 1 in the second.
        var lerp = Interpolation.Over(time, 1f, seen.Add, order, inclusiveEnd);
        var frames = 0;
        while (true)
        {
            // The clock must move before BeginFrame, which takes the frame's time from it, and
            // both must come before MoveNext, which reads that time. Steps of 0.25 are exact in
            // binary, so the values can be compared as text.
            clock.Advance(0.25);
            time.BeginFrame(false);
            if (!lerp.MoveNext()) break;
            frames++;
        }

        Assert.Equal(expected, string.Join(" ", seen.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Each frame that goes on sets exactly once, and the call that ends the enumeration sets
        // nothing.
        Assert.Equal(seen.Count, frames);
    }

    [Fact]
    public void In_a_routine_the_next_step_comes_in_the_frame_it_ends()
    {
        var host = new HeadlessHost();
        var doneAt = -1;
        var sets = 0;
        IEnumerator Body()
        {
            yield return Interpolation.Over(host.Engine.Time, 0.05f, _ => sets++);
            doneAt = host.Engine.Time.frameCount;
        }
        var startedAt = host.Engine.Time.frameCount;
        RoutineRunner.On(host.Engine).StartCoroutine(Body());
        host.StepUntilOrFail(() => doneAt >= 0, 1);
        // The first set comes in the frame the routine starts. With n sets they fill frames 0 to n
        // - 1 after the start, and the body must go on in frame n; a lost frame at the end would
        // make the difference n + 1.
        Assert.Equal(sets, doneAt - startedAt);
    }

    // The loop it stands for: wait a frame, add the frame's time, set, and go on in the frame where the end is reached.
    [Theory]
    [InlineData(0.05f, 99)]
    [InlineData(1f, 10)]
    [InlineData(0f, 99)]
    public void Waiting_first_runs_as_the_loop_that_yields_before_it_adds_its_frame(float duration, int activeFrames)
    {
        var host = new HeadlessHost();
        var time = host.Engine.Time;
        var start = time.frameCount;
        // With 10 active frames the one-second case is ended by this condition, while 0.05 is
        // ended by its duration. A duration of 0 never enters the loop, so only the "next step"
        // line is left, in the starting frame.
        bool Active() => time.frameCount < start + activeFrames;
        var byLoop = new List<string>();
        var byInterpolation = new List<string>();
        IEnumerator Loop()
        {
            var t = 0f;
            while (t < duration && Active())
            {
                yield return null;
                t += time.deltaTime;
                // The frame number and the sum are both recorded, so a value that is right but a
                // frame late still fails.
                byLoop.Add($"{time.frameCount}: {t}");
            }
            byLoop.Add($"next step at {time.frameCount}");
        }
        IEnumerator Interpolated()
        {
            yield return Interpolation.Over(time, duration, t => byInterpolation.Add($"{time.frameCount}: {t}"), StepOrder.WaitThenStep, whileActive: Active);
            byInterpolation.Add($"next step at {time.frameCount}");
        }
        // Both routines start in the same frame on one runner, so their frame numbers can be
        // compared directly.
        var runner = RoutineRunner.On(host.Engine);
        runner.StartCoroutine(Loop());
        runner.StartCoroutine(Interpolated());
        host.Step(80);
        Assert.Equal(byLoop, byInterpolation);
    }

    [Fact]
    public void It_ends_when_its_condition_turns_false_and_runs_again_from_zero()
    {
        var host = new HeadlessHost();
        var active = true;
        var seen = new List<float>();
        var move = new Interpolation(seen.Add, whileActive: () => active);
        var rounds = 0;
        IEnumerator Body()
        {
            yield return move.Run(host.Engine.Time, 10f);
            rounds++;
            // Must be set before the second run starts, or the condition would end that run at
            // once.
            active = true;
            yield return move.Run(host.Engine.Time, 10f);
        }
        RoutineRunner.On(host.Engine).StartCoroutine(Body());
        host.Step(3);
        // One set on starting and one for each of the three steps.
        Assert.Equal(4, seen.Count);
        // In the single step that follows, the first run ends, the body turns the condition on
        // again and the second run makes its first set. The last two values seen therefore belong
        // to different runs.
        active = false;
        host.Step();
        Assert.Equal(1, rounds);
        Assert.True(seen[^1] < seen[^2], "the second run starts from zero");
    }

    [Fact]
    public void Unscaled_time_goes_on_at_time_scale_zero()
    {
        var host = new HeadlessHost();
        host.Engine.Time.timeScale = 0;
        float last = 0, lastUnscaled = 0;
        var runner = RoutineRunner.On(host.Engine);
        // The duration of 100 seconds is far beyond ten steps, so neither run ends and only the
        // time scale tells them apart.
        runner.StartCoroutine(Interpolation.Over(host.Engine.Time, 100f, e => last = e));
        runner.StartCoroutine(Interpolation.Over(host.Engine.Time, 100f, e => lastUnscaled = e, unscaled: true));
        host.Step(10);
        Assert.Equal(0f, last);
        Assert.True(lastUnscaled > 0.1f);
    }
}
