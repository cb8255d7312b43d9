namespace BlockPuzzle.Desktop.Hosting;

/// <summary>What the host loop needs of a window: its state, and drawing a frame. Headless runs have one that draws nothing.</summary>
public interface IAppWindow
{
    /// <summary>The player asked to close it.</summary>
    bool CloseRequested { get; }

    bool Minimized { get; }

    /// <summary>Before a frame: clocks and window state are brought up to date.</summary>
    void BeginFrame();

    /// <summary>Draws the frame the engine just stepped: hands the drawing to the GPU, without showing it.</summary>
    void Submit();

    /// <summary>Shows what was submitted (in a window, at the display's pace).</summary>
    void Swap();

    /// <summary>While in the background: waits a little and keeps window events flowing.</summary>
    void Idle();

    /// <summary>Writes the last frame drawn where the run asked, if it asked.</summary>
    void SaveScreenshot();
}

/// <summary>A stop asked for from outside the loop (a signal, the game quitting); thread-safe.</summary>
public sealed class StopSignal
{
    private readonly object _gate = new();
    private volatile string? _reason;

    public bool Requested => _reason != null;
    public string? Reason => _reason;

    public void Request(string reason)
    {
        lock (_gate)
        {
            _reason ??= reason;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits at most <paramref name="timeout"/> for a stop to be asked for; true once one is.</summary>
    public bool WaitFor(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_reason == null) Monitor.Wait(_gate, timeout);
            return _reason != null;
        }
    }
}
