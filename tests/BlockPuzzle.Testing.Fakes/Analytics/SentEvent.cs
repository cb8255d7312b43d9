using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Testing.Fakes.Analytics;

/// <summary>One event as the analytics service received it.</summary>
public sealed record SentEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public string[] Names => Parameters.Select(p => p.Name).ToArray();

    public AnalyticsParameter this[string name] => Parameters.Single(p => p.Name == name);
}
