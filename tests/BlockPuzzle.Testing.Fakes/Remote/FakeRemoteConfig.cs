/*
 * Plays remote configuration in memory through the stages fetch, activate and read. The test
 * stages values and an outcome, FetchAsync reports that outcome through Info and its task, and
 * ActivateAsync copies the staged values into Active. GetValue reads Active first and then
 * Defaults, so fetched values stay invisible until activation.
 */
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Testing.Fakes.Remote;

/// <summary>
/// A remote-configuration service whose next fetch outcome the test chooses (a failure until told
/// otherwise); fetches complete at once. Values put in <see cref="Active"/> are served as remote ones
/// straight away.
/// </summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    private Dictionary<string, string> _fetched = new();

    public Dictionary<string, string> Defaults { get; } = new();
    public Dictionary<string, string> Active { get; } = new();
    public ConfigInfo Info { get; set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);
    public int Fetches { get; private set; }

    /// <summary>When set, activation completes only when the test completes this source.</summary>
    public TaskCompletionSource<bool>? HeldActivation { get; set; }

    public void NextFetchSucceeds(params (string key, string value)[] values)
    {
        // Replaces the values staged earlier; a key given twice makes ToDictionary throw.
        _fetched = values.ToDictionary(v => v.key, v => v.value);
        Outcome = LastFetchStatus.Success;
    }

    public void NextFetchFails(FetchFailureReason reason = FetchFailureReason.Error)
    {
        Outcome = LastFetchStatus.Failure;
        Reason = reason;
    }

    private LastFetchStatus Outcome { get; set; } = LastFetchStatus.Failure;
    private FetchFailureReason Reason { get; set; } = FetchFailureReason.Error;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Each call replaces the whole set of defaults rather than adding to it.
        Defaults.Clear();
        foreach (var (k, v) in defaults) Defaults[k] = RemoteValueText.Of(v);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        if (Outcome == LastFetchStatus.Success)
        {
            Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, default, new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
            return Task.CompletedTask;
        }
        // The with expression keeps the members of Info it does not name, so they carry over from
        // the earlier state.
        Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = Reason, ThrottledEndTime = new DateTime(2026, 1, 1, 13, 0, 0, DateTimeKind.Utc) };
        // The failure arrives as a faulted task, not a direct throw, so the caller meets it on
        // await, when Info is already updated.
        return Task.FromException(new InvalidOperationException("fetch failed"));
    }

    public Task<bool> ActivateAsync()
    {
        // With a held source, the values are applied only once it completes, and before the
        // returned task does. Completing it with false still applies them, but the caller gets
        // false.
        if (HeldActivation != null)
            return HeldActivation.Task.ContinueWith(t => { Apply(); return t.Result; }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Apply();
        return Task.FromResult(true);
    }

    private void Apply()
    {
        // Merges rather than replaces: Active a=1, b=2 with fetched b=3 becomes a=1, b=3.
        foreach (var (k, v) in _fetched) Active[k] = v;
    }

    /// <summary>
    /// A key found nowhere gives empty text marked StaticValue, not null or an exception.
    /// </summary>
    public ConfigValue GetValue(string key) =>
        Active.TryGetValue(key, out var v) ? new ConfigValue(v, ValueSource.RemoteValue)
        : Defaults.TryGetValue(key, out var d) ? new ConfigValue(d, ValueSource.DefaultValue)
        : new ConfigValue("", ValueSource.StaticValue);
}
