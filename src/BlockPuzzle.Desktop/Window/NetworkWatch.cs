using System.Diagnostics;
using System.Net.NetworkInformation;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// The machine's network state, read on a worker: once at the start, again when the system says its addresses or
/// their availability changed, and otherwise every <see cref="RefreshSeconds"/> in case a change went untold (every
/// <see cref="UntoldRefreshSeconds"/> where the system tells none). A read of every interface allocates some 100 KB
/// and reads a dozen files: read every two seconds, it was all the garbage an idle game made, all evening.
/// </summary>
internal sealed class NetworkWatch : IDisposable
{
    public const double RefreshSeconds = 30;
    public const double UntoldRefreshSeconds = 2;

    private static readonly TimeSpan FirstReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Func<NetworkReachability> _read;
    private readonly Func<Func<NetworkReachability>, Task<NetworkReachability>> _start;
    private readonly Func<double> _seconds;
    private readonly double _refreshSeconds;
    private readonly bool _listening;
    private Task<NetworkReachability> _reading;
    private double _readAt;
    private int _changed;
    private bool _answered;
    private NetworkReachability _reachability;

    public NetworkWatch() : this(ReadSystem, static read => Task.Run(read), Stopwatch.StartNew())
    {
    }

    private NetworkWatch(Func<NetworkReachability> read, Func<Func<NetworkReachability>, Task<NetworkReachability>> start, Stopwatch clock)
        : this(read, start, () => clock.Elapsed.TotalSeconds, told: false)
    {
        _listening = Listen();
        if (_listening) _refreshSeconds = RefreshSeconds;
    }

    /// <param name="read">Reads the state (on whatever <paramref name="start"/> runs it).</param>
    /// <param name="told">The system tells of changes (through <see cref="Changed"/>): the refresh is the slow one.</param>
    internal NetworkWatch(Func<NetworkReachability> read, Func<Func<NetworkReachability>, Task<NetworkReachability>> start, Func<double> seconds, bool told)
    {
        _read = read;
        _start = start;
        _seconds = seconds;
        _refreshSeconds = told ? RefreshSeconds : UntoldRefreshSeconds;
        // Asking the system takes milliseconds: never on the main thread's frame.
        _reading = Begin();
    }

    /// <summary>Reads begun so far.</summary>
    public int Reads { get; private set; }

    /// <summary>The system says the network changed (any thread): the next answer starts a read.</summary>
    public void Changed() => Volatile.Write(ref _changed, 1);

    /// <summary>
    /// The state last read. The first answer waits a little for the first read; later ones never wait, and a read
    /// they start is used by the answer after it finishes.
    /// </summary>
    public NetworkReachability Current
    {
        get
        {
            if (!_answered) _reading.Wait(FirstReadTimeout);
            if (!_reading.IsCompleted) return _reachability;
            if (_reading.TryGetResult(out var read)) _reachability = read;
            _answered = true;
            // A change told while a read was running may have come after it looked: it is read again.
            if (Interlocked.Exchange(ref _changed, 0) == 1 || _seconds() - _readAt >= _refreshSeconds) _reading = Begin();
            return _reachability;
        }
    }

    private Task<NetworkReachability> Begin()
    {
        _readAt = _seconds();
        Reads++;
        return _start(_read);
    }

    public void Dispose()
    {
        if (!_listening) return;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }

    private void OnAddressChanged(object? sender, EventArgs e) => Changed();

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => Changed();

    /// <summary>Subscribes to the system's change events (which starts its listener); false where it has none.</summary>
    private bool Listen()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += OnAddressChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or IOException)
        {
            NetworkChange.NetworkAddressChanged -= OnAddressChanged;
            Log.Debug($"Network changes are not told here ({e.Message}): the state is read every {UntoldRefreshSeconds:0} s");
            return false;
        }
    }

    private static NetworkReachability ReadSystem()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return n.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"Network state unknown: {e.Message}");
        }
        return NetworkReachability.NotReachable;
    }
}
