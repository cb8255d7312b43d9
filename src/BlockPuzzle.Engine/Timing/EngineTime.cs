namespace BlockPuzzle.Engine.Timing;

/// <summary>Where the engine reads elapsed real time and the wall clock from. Headless runs simulate both.</summary>
public interface IClockSource
{
    /// <summary>Seconds since the process (or the simulated process) started; runs on in the background.</summary>
    double RealSeconds { get; }

    /// <summary>The wall clock, UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The process's own clocks; the one place that reads the wall clock.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => WallUtc;

#pragma warning disable RS0030 // the clock itself
    /// <summary>The wall clock, for what has no engine clock to hand: log stamps, names of files set aside, a run's start.</summary>
    public static DateTime WallUtc => DateTime.UtcNow;

    /// <summary>The wall clock in local time.</summary>
    public static DateTime WallLocal => DateTime.Now;

    /// <summary>Milliseconds of the process's monotonic tick count, for time-outs and intervals off the frame (the stores' writers).</summary>
    public static long TickMilliseconds => Environment.TickCount64;

    /// <summary>A seed for a run that was given none: it differs from run to run.</summary>
    public static int UnseededSeed => Environment.TickCount;
#pragma warning restore RS0030
}

/// <summary>A clock moved by hand: the headless host advances it with every frame and by a chosen span in the background.</summary>
public sealed class ManualClock : IClockSource
{
    private readonly DateTime _startUtc;

    public ManualClock(DateTime startUtc) => _startUtc = startUtc;

    public double RealSeconds { get; private set; }
    public DateTime UtcNow => _startUtc.AddSeconds(RealSeconds);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealSeconds += seconds;
    }
}

/// <summary>
/// The four clocks. Game time follows the time scale and its delta is capped after a long frame;
/// unscaled time counts frame time only (it stops while frames stop); real time since start
/// runs on while the app is in the background; the wall clock is the date and time of day.
/// </summary>
public sealed class EngineTime
{
    private readonly IClockSource _clock;
    private double _lastReal;
    private float _timeScale = 1f;

    public EngineTime(IClockSource clock)
    {
        _clock = clock;
        _lastReal = clock.RealSeconds;
    }

    /// <summary>Largest game delta of one frame, in seconds.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds; kept in double underneath, as a float sum stops moving after about six days of play.</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>Requested frames per second; -1 means the platform's default.</summary>
    public int targetFrameRate { get; set; } = -1;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public float realtimeSinceStartup => (float)_clock.RealSeconds;
    public double realtimeSinceStartupAsDouble => _clock.RealSeconds;

    public DateTime UtcNow => _clock.UtcNow;
    public DateTime Now => _clock.UtcNow.ToLocalTime();

    /// <summary>Starts a frame. A gap spent in the background (frames stopped) is not frame time.</summary>
    internal void BeginFrame(bool afterBackground)
    {
        var real = _clock.RealSeconds;
        var raw = (float)(real - _lastReal);
        _lastReal = real;
        if (afterBackground || raw < 0) raw = 0;
        unscaledDeltaTime = raw;
        unscaledTimeAsDouble += unscaledDeltaTime;
        // A stall must not jump the game forward: its delta is capped, the unscaled one is not. The
        // cap holds after the time scale too: a piece's flight, a clear and the deal that follows must
        // each get frames of their own, or a fast-forwarded game ends on a board with room left.
        deltaTime = Math.Min(Math.Min(raw, maximumDeltaTime) * _timeScale, maximumDeltaTime);
        timeAsDouble += deltaTime;
        frameCount++;
    }

    /// <summary>Forgets the real time spent while frames were stopped.</summary>
    internal void Resync() => _lastReal = _clock.RealSeconds;
}
