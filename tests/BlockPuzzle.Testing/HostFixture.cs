using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Testing;

/// <summary>
/// What every fixture of a headless run shares: the process's statics reset (by the reset of the
/// layer under test) before the host is made and again when the fixture is disposed, and the log
/// captured in between. A layer's fixture adds its fakes after this constructor.
/// </summary>
public abstract class HostFixture : IDisposable
{
    private readonly Action _resetStatics;

    // Tests side by side run on pool threads, and a headless scene waits for its workers (artwork,
    // sounds, stores) there too: without room to spare, the pool grows a thread at a time while they wait.
    static HostFixture()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), ports);
    }

    protected HostFixture(Action resetStatics, Func<HeadlessHost> createHost)
    {
        _resetStatics = resetStatics;
        resetStatics();
        Log = Engine.Logging.Log.Capture();
        Host = createHost();
    }

    public HeadlessHost Host { get; }

    /// <summary>Every line logged from the fixture's start.</summary>
    public LogCapture Log { get; }

    public IPrefsStore Prefs => Host.Engine.Prefs;

    public void Dispose()
    {
        OnDispose();
        Log.Dispose();
        _resetStatics();
        GC.SuppressFinalize(this);
    }

    /// <summary>What a fixture closes of its own before the statics are reset.</summary>
    protected virtual void OnDispose() { }
}
