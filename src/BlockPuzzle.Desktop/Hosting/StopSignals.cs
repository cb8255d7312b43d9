using System.Runtime.InteropServices;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// SIGTERM and Ctrl+C ask the loop to stop, so that the app goes to the background and quits on
/// its own thread. A second one while the first is pending ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    public StopSignals(StopSignal stop)
    {
        void Handle(PosixSignalContext context)
        {
            if (stop.Requested) return;
            context.Cancel = true;
            stop.Request(context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "Ctrl+C");
        }

        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        };
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
