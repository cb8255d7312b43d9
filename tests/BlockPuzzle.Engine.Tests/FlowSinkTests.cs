/*
 * Checks which log lines a FlowSink lets through when several runs share the one static Log. Two
 * runs register a sink each, in execution flows kept apart, and log from their own thread and from
 * a worker. Lines from threads outside both flows follow, first with two sinks registered and then
 * with one.
 */
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Tests;

public sealed class FlowSinkTests
{
    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = new();

        public void Write(LogLevel level, string line)
        {
            // Log calls this on whichever thread logs, so additions to the list are locked.
            lock (All) All.Add(line);
        }
    }

    [Fact]
    public void A_run_s_sink_takes_its_own_flow_not_another_run_s_and_unmarked_lines_only_while_it_is_the_one_run()
    {
        (Lines lines, FlowSink sink) Run(string name)
        {
            var lines = new Lines();
            var sink = new FlowSink(lines);
            Log.AddSink(sink);
            Log.Info(name);
            // The worker is started with the flow intact, so it inherits the run's mark and its
            // line must reach the run's sink.
            var worker = new Thread(() => Log.Info(name + " worker"));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            return (lines, sink);
        }
        var runs = new (Lines lines, FlowSink sink)[2];
        // Each run in a flow of its own, as two apps (or two tests) side by side.
        for (var i = 0; i < runs.Length; i++)
        {
            var k = i;
            var t = new Thread(() => runs[k] = Run("flow sink run " + k));
            // Without the suppression the new thread would inherit this test's execution context
            // and not begin a flow of its own.
            using (ExecutionContext.SuppressFlow()) t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }
        // With two runs open nothing tells whose line this is, so neither sink may take it.
        var unmarked = new Thread(() => Log.Info("flow sink unmarked"));
        using (ExecutionContext.SuppressFlow()) unmarked.Start();
        Assert.True(unmarked.Join(TimeSpan.FromSeconds(10)));
        // The second run over: the first is the one left.
        Log.RemoveSink(runs[1].sink);
        runs[1].sink.Dispose();
        unmarked = new Thread(() => Log.Info("flow sink unmarked, one run left"));
        using (ExecutionContext.SuppressFlow()) unmarked.Start();
        Assert.True(unmarked.Join(TimeSpan.FromSeconds(10)));
        Log.RemoveSink(runs[0].sink);
        runs[0].sink.Dispose();

        // Cuts off whatever the log puts before the message and drops lines other tests may have
        // logged meanwhile.
        IEnumerable<string> Mine(int i) => runs[i].lines.All.Where(l => l.Contains("flow sink", StringComparison.Ordinal)).Select(l => l[l.IndexOf("flow sink", StringComparison.Ordinal)..]);
        Assert.Equal(["flow sink run 0", "flow sink run 0 worker", "flow sink unmarked, one run left"], Mine(0));
        Assert.Equal(["flow sink run 1", "flow sink run 1 worker"], Mine(1));
    }
}
