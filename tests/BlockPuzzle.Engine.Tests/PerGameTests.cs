/*
 * Checks how state is kept apart between engines and between execution flows. PerGame gives each
 * engine its own Counter, and GameEngine.Current tells which engine the running flow means;
 * creating, stepping or MakeCurrent changes it. The later tests start threads with and without the
 * flow to see what they inherit, for the current engine and for Log.Capture.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Tests;

public sealed class PerGameTests
{
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Each_engine_has_its_own_state_and_the_one_stepped_last_is_current()
    {
        var a = new HeadlessHost(1);
        var b = new HeadlessHost(2);
        Assert.Same(b.Engine, GameEngine.Current);
        // Creating b made it current, so the 5 goes to b's counter.
        PerGame<Counter>.Current.Value = 5;

        a.Step();
        Assert.Same(a.Engine, GameEngine.Current);
        // The first look at a's counter finds a new one, untouched by b's 5.
        Assert.Equal(0, PerGame<Counter>.Current.Value);
        PerGame<Counter>.Current.Value = 7;

        b.Step();
        Assert.Equal(5, PerGame<Counter>.Current.Value);
        // Of reads a given engine's state while another is current, and does not switch to it.
        Assert.Equal(7, PerGame<Counter>.Of(a.Engine).Value);
        a.Engine.MakeCurrent();
        Assert.Equal(7, PerGame<Counter>.Current.Value);
    }

    [Fact]
    public void What_a_flow_sets_before_it_has_an_engine_goes_to_its_first_engine_unless_forgotten()
    {
        EngineStatics.ResetAll();
        // No engine exists in this flow after the reset, so the value is held until the next one
        // is created and then becomes that engine's.
        PerGame<Counter>.Current.Value = 3;
        var first = new HeadlessHost();
        Assert.Equal(3, PerGame<Counter>.Current.Value);

        EngineStatics.ResetAll();
        PerGame<Counter>.Current.Value = 4;
        // Drops the held 4, so the second engine starts from 0.
        PerGame<Counter>.Forget();
        var second = new HeadlessHost();
        Assert.Equal(0, PerGame<Counter>.Current.Value);
        // The reset has cut the flow off from the first engine but left that engine's own state as
        // it was.
        Assert.Equal(3, PerGame<Counter>.Of(first.Engine).Value);
        Assert.Same(second.Engine, GameEngine.Current);
    }

    [Fact]
    public void A_thread_started_by_a_flow_sees_its_engine_and_another_flow_does_not()
    {
        var host = new HeadlessHost();
        // Starts out not null, so the null expected later can only come from the other thread
        // having run and seen its own engine.
        GameEngine? seenByChild = null, seenElsewhere = host.Engine;
        var child = new Thread(() => seenByChild = GameEngine.Current);
        child.Start();
        Assert.True(child.Join(TimeSpan.FromSeconds(10)));
        Thread other;
        // Without the inherited context the thread starts with no engine from this flow; the host
        // it creates must become current there and leave this flow's engine in place.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() =>
            {
                var own = new HeadlessHost();
                seenElsewhere = GameEngine.Current == own.Engine ? null : GameEngine.Current;
            });
            other.Start();
        }
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(host.Engine, seenByChild);
        Assert.Null(seenElsewhere);
        Assert.Same(host.Engine, GameEngine.Current);
    }

    [Fact]
    public void A_capture_holds_the_lines_of_its_own_flow_and_of_the_threads_it_started_only()
    {
        using var log = Log.Capture();
        var child = new Thread(() => Log.Info("from a thread of this flow"));
        child.Start();
        Assert.True(child.Join(TimeSpan.FromSeconds(10)));
        var otherSawItsOwn = false;
        var other = new Thread(() =>
        {
            using var own = Log.Capture();
            Log.Info("from another flow");
            // Checked inside the thread, while its capture is open; this flow's capture is open at
            // the same time, and neither may hold the other's lines.
            otherSawItsOwn = own.Contains("from another flow") && !own.Contains("from a thread of this flow");
        });
        using (ExecutionContext.SuppressFlow()) other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Log.Info("from this flow");

        Assert.True(log.Contains("from a thread of this flow"));
        Assert.True(log.Contains("from this flow"));
        Assert.False(log.Contains("from another flow"));
        Assert.True(otherSawItsOwn);
    }
}
