using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>No window: each frame moves the simulated clocks by the fixed step, and nothing is drawn.</summary>
public sealed class HeadlessWindow : IAppWindow
{
    private readonly ManualClock _clock;
    private readonly HeadlessPlatform _platform;

    public HeadlessWindow(ManualClock clock, HeadlessPlatform platform)
    {
        _clock = clock;
        _platform = platform;
    }

    public bool CloseRequested => _platform.QuitRequested;
    public bool Minimized => false;

    public void BeginFrame() => _clock.Advance(HeadlessHost.FrameStep);

    public void Submit() { }

    public void Swap() { }

    public void Idle() { }

    public void SaveScreenshot() { }
}
