using System.Diagnostics;
using System.Globalization;

namespace BlockPuzzle.Bench;

/// <summary>
/// Main-thread time of each frame of a scenario, and what a player feels of it: the median, the
/// 99th percentile, the slowest, and how many frames missed half a 60 Hz frame (8 ms) and a whole one.
/// </summary>
internal sealed class FrameTimes
{
    public const double HalfFrameMs = 8.0;
    public const double FrameMs = 1000.0 / 60.0;

    private double[] _ms = new double[1024];

    public int Count { get; private set; }

    public void Add(double ms)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = ms;
    }

    /// <summary>Runs and times one frame.</summary>
    public void Time(Action frame)
    {
        var t0 = Stopwatch.GetTimestamp();
        frame();
        Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    public IEnumerable<double> Values => _ms.Take(Count);

    /// <summary>A first frame kept apart from the others (a loading screen's, which replaces the splash).</summary>
    public double? First { get; set; }

    public int Over(double ms)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
            if (_ms[i] > ms) n++;
        return n;
    }

    public double Max => Count == 0 ? 0 : _ms.AsSpan(0, Count).ToArray().Max();

    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(Count - 1, (int)(p / 100 * Count))];
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Count,6} frames  p50 {Percentile(50),7:F3} ms  p99 {Percentile(99),7:F3} ms  max {Max,7:F3} ms  >8ms {Over(HalfFrameMs),4}  >16.7ms {Over(FrameMs),4}");
}

/// <summary>
/// Frames back to back, or paced at 60 Hz as a display would: the rest of each 16.7 ms is spent
/// waiting, so caches and the runtime's tiering see what they see in play.
/// </summary>
internal sealed class Pacer(bool paced)
{
    private static readonly long Period = (long)(Stopwatch.Frequency / 60.0);
    private long _next = Stopwatch.GetTimestamp();

    public bool Paced => paced;

    public string Name => paced ? "paced 60 Hz" : "back to back";

    public void Wait()
    {
        if (!paced) return;
        _next += Period;
        var now = Stopwatch.GetTimestamp();
        // A late frame starts the next period from now rather than racing to catch up.
        if (now >= _next)
        {
            _next = now;
            return;
        }
        var left = (_next - now) * 1000 / Stopwatch.Frequency;
        if (left > 2) Thread.Sleep((int)left - 1);
        while (Stopwatch.GetTimestamp() < _next) Thread.SpinWait(50);
    }
}
