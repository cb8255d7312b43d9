/*
 * Keeps running ad counters in arrays indexed by the numeric value of the ad format, and turns
 * them into a text report. Answered and Impression add to the counters, while Of, LastFullScreen
 * and Describe read them back. One lock guards all the mutable state, so a reader sees each
 * format's five numbers from the same moment. Nothing resets the counters, so they cover the
 * lifetime of the instance.
 */
using System.Globalization;
using System.Text;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>What the network did this session, per format: requests answered, fills, failures, impressions and their revenue.</summary>
public sealed class AdSessionFigures
{
    private readonly object _gate = new();
    private readonly int[] _requests = new int[Formats];
    private readonly int[] _fills = new int[Formats];
    private readonly int[] _failures = new int[Formats];
    private readonly int[] _impressions = new int[Formats];
    private readonly long[] _micros = new long[Formats];
    private double _lastFullScreen = double.NaN;

    /// <summary>
    /// Serves as the array length, so the enum's values must run from 0 without gaps or the casts
    /// to int would index out of range.
    /// </summary>
    private static readonly int Formats = Enum.GetValues<AdFormat>().Length;

    internal void Answered(AdFormat format, bool filled)
    {
        // Both counters change under one lock, so requests always equals fills plus failures.
        lock (_gate)
        {
            _requests[(int)format]++;
            if (filled) _fills[(int)format]++;
            else _failures[(int)format]++;
        }
    }

    internal void Impression(AdFormat format, long micros, double now)
    {
        lock (_gate)
        {
            _impressions[(int)format]++;
            _micros[(int)format] += micros;
            // Other formats add to the counts and revenue but leave this time alone.
            if (format is AdFormat.Interstitial or AdFormat.AppOpen or AdFormat.Rewarded) _lastFullScreen = now;
        }
    }

    public (int requests, int fills, int failures, int impressions, long micros) Of(AdFormat format)
    {
        lock (_gate) return (_requests[(int)format], _fills[(int)format], _failures[(int)format], _impressions[(int)format], _micros[(int)format]);
    }

    /// <summary>When the last full-screen impression came (the network's real-time seconds); NaN before any.</summary>
    public double LastFullScreen
    {
        get { lock (_gate) return _lastFullScreen; }
    }

    /// <summary>A line per format that did anything, then the time since the last full-screen ad.</summary>
    public void Describe(StringBuilder b, string currency, double now)
    {
        var c = CultureInfo.InvariantCulture;
        var total = 0L;
        foreach (var format in Enum.GetValues<AdFormat>())
        {
            // Each call takes the lock anew, so counts may move on between one format's line and
            // the next.
            var (requests, fills, failures, impressions, micros) = Of(format);
            // Skipping loses no revenue, since micros grow only together with impressions.
            if (requests == 0 && impressions == 0) continue;
            total += micros;
            // Micros are millionths of the currency unit: 2500 prints as 0.002500.
            b.Append(c, $"{format}: {impressions} shown, {micros / 1e6:0.000000} {currency} · {fills} of {requests} filled, {failures} failed\n");
        }
        b.Append(c, $"Session revenue {total / 1e6:0.000000} {currency}\n");
        var last = LastFullScreen;
        // The subtraction needs now to come from the same clock as the times given to Impression.
        b.Append(double.IsNaN(last) ? "No full-screen ad yet\n" : string.Create(c, $"Last full-screen ad {now - last:0} s ago\n"));
    }
}
