/*
 * Holds analytics calls in memory so a test can drive the service layer and then read back what
 * arrived. Events, property writes and crash lines go into queues that keep arrival order, while
 * the two user ids are plain fields that hold the last value set. Status is what the dependency
 * check answers, so a test changes it before that check runs.
 */
using System.Collections.Concurrent;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Testing.Fakes.Analytics;

/// <summary>Keeps what the service layer sends to analytics; callable from any thread.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public DependencyStatus Status = DependencyStatus.Available;
    public readonly ConcurrentQueue<SentEvent> Events = new();
    public readonly ConcurrentDictionary<string, string?> UserProperties = new();
    public readonly ConcurrentQueue<(string name, string? value)> UserPropertyWrites = new();
    public string? UserId;
    public string? CrashUserId;
    public readonly ConcurrentQueue<string> CrashLines = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    /// <summary>
    /// ToArray copies the parameter list, so a caller that later reuses or clears its list does not
    /// change the recorded event.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Enqueue(new SentEvent(name, parameters.ToArray()));

    public void SetUserProperty(string name, string? value)
    {
        // The dictionary keeps the last value for a name and the queue keeps each write: setting
        // "a" to "1" and then "2" leaves one entry, "2", but two writes.
        UserProperties[name] = value;
        UserPropertyWrites.Enqueue((name, value));
    }

    public void SetUserId(string userId) => UserId = userId;
    public Task<string> GetInstallationIdAsync() => Task.FromResult("install-1");
    /// <summary>
    /// The empty accessors drop the handler, so subscribing works but no token or message is ever
    /// delivered.
    /// </summary>
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }
    public void CrashLog(string message) => CrashLines.Enqueue(message);
    public void CrashLogException(Exception exception) => CrashLines.Enqueue(exception.Message);
    public void CrashSetUserId(string userId) => CrashUserId = userId;

    public List<SentEvent> Named(string name) => Events.Where(e => e.Name == name).ToList();
}
