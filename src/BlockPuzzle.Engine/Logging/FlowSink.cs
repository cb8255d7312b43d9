namespace BlockPuzzle.Engine.Logging;

/// <summary>
/// A sink for one run among several in a process (two games side by side, tests in parallel): it
/// passes on the lines of the flow of control that made it, with the threads and tasks started
/// from there. A line of a flow that no run or capture marked (a thread started outside any, a
/// native callback) goes to it only while it is the process's one run, so a process running one
/// app loses none. Added with <see cref="Log.AddSink"/>; disposed when the run ends.
/// </summary>
public sealed class FlowSink : ILogSink, IDisposable
{
    private static int s_open;

    private readonly ILogSink _inner;
    private readonly object _scope;
    private int _disposed;

    public FlowSink(ILogSink inner)
    {
        _inner = inner;
        _scope = LogCapture.MarkFlow();
        Interlocked.Increment(ref s_open);
    }

    public void Write(LogLevel level, string line)
    {
        var scope = LogCapture.FlowScope;
        if (ReferenceEquals(scope, _scope) || (scope == null && Volatile.Read(ref s_open) == 1)) _inner.Write(level, line);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref s_open);
    }
}
