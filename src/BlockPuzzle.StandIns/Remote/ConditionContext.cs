using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// What the configuration service knows of one app instance when it resolves a template's conditions.
/// Read at each fetch, on the fetch's worker, so every source must be safe to read from any thread.
/// </summary>
public sealed class ConditionContext
{
    public required string AppId { get; init; }
    public required string AppVersion { get; init; }
    /// <summary>The operating system as the console names it for this platform ("linux", "windows", "macos").</summary>
    public required string Os { get; init; }
    /// <summary>A language tag such as "en-gb"; empty when the machine says none.</summary>
    public required string Language { get; init; }
    /// <summary>An ISO 3166-1 alpha-2 code such as "GB"; empty when unknown.</summary>
    public required string Country { get; init; }
    /// <summary>The instance's randomization id: the same for the installation across launches.</summary>
    public required Func<string> RandomizationId { get; init; }
    public Func<DateTime?> FirstOpenUtc { get; init; } = static () => null;
    public Func<IReadOnlyDictionary<string, string>> UserProperties { get; init; } = static () => new Dictionary<string, string>();
    public required Func<DateTime> UtcNow { get; init; }

    /// <summary>This machine and the installation the analytics stand-in keeps (its id, first touch and user properties).</summary>
    public static ConditionContext OfInstallation(AnalyticsStore? store, Func<DateTime> utcNow)
    {
        var facts = SessionFacts.OfThisMachine(utcNow());
        return new ConditionContext
        {
            AppId = facts.AppId,
            AppVersion = facts.AppVersion,
            Os = facts.OperatingSystem.ToLowerInvariant(),
            Language = facts.Language,
            Country = facts.Country,
            // No store: no kept id, so every launch of this instance lands in the same place.
            RandomizationId = () => store?.GetOrMakeState("installation_id", () => LocalAnalyticsService.RandomId(22)) ?? "",
            FirstOpenUtc = () => FirstTouch(store),
            UserProperties = () => store?.UserPropertiesNow() ?? new Dictionary<string, string>(),
            UtcNow = utcNow,
        };
    }

    private static DateTime? FirstTouch(AnalyticsStore? store)
    {
        var kept = store?.GetState(EventFactsTracker.FirstTouchKey);
        return long.TryParse(kept, out var micros) && micros > 0 ? DateTime.UnixEpoch.AddTicks(micros * 10) : null;
    }
}
