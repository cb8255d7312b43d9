namespace BlockPuzzle.StandIns.Analytics;

/// <summary>How much of the past the event store keeps: the newest events up to a count and a size, whichever is reached first.</summary>
public sealed record AnalyticsRetention(long MaxEvents, long MaxBytes)
{
    /// <summary>The one place the limit is set: the newest 200,000 events or 64 MiB.</summary>
    public static readonly AnalyticsRetention Default = new(200_000, 64L << 20);

    public override string ToString() => $"{MaxEvents} events or {MaxBytes / 1024.0 / 1024.0:0.##} MiB";
}
