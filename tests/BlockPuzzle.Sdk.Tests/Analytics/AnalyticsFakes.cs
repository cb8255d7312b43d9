/*
 * Replaces the analytics and attribution services with recorders that keep calls in memory. The
 * fixture resets the SDK's statics, starts a headless engine and installs both recorders in
 * AnalyticsSdk, so events posted by the code under test end up in queues that the tests read back.
 * Calls without a result worth checking have empty bodies or return fixed values.
 */
using System.Collections.Concurrent;
using Talvo;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;

namespace BlockPuzzle.Sdk.Tests.Analytics;

public sealed record SentEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public string[] Names => Parameters.Select(p => p.Name).ToArray();

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also checks that the
    /// parameter was sent exactly once. An event with a repeated name has to be read through Names.
    /// </summary>
    public AnalyticsParameter this[string name] => Parameters.Single(p => p.Name == name);
}

/// <summary>Keeps what the service layer sends to analytics; callable from any thread.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    /// <summary>
    /// Read when the dependency check is called, so a test that wants a failed check must change it
    /// before the front registers.
    /// </summary>
    public DependencyStatus Status = DependencyStatus.Available;
    public readonly ConcurrentQueue<SentEvent> Events = new();
    public readonly ConcurrentDictionary<string, string?> UserProperties = new();
    /// <summary>
    /// UserProperties keeps only the last value for a name; this queue keeps each write in order,
    /// repeats included.
    /// </summary>
    public readonly ConcurrentQueue<(string name, string? value)> UserPropertyWrites = new();
    public string? UserId;
    public string? CrashUserId;
    public readonly ConcurrentQueue<string> CrashLines = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    /// <summary>
    /// The copy freezes the event as sent. A custom log appends to its own list on each post, and
    /// without ToArray an earlier record would grow with it.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Enqueue(new SentEvent(name, parameters.ToArray()));

    public void SetUserProperty(string name, string? value)
    {
        UserProperties[name] = value;
        UserPropertyWrites.Enqueue((name, value));
    }

    public void SetUserId(string userId) => UserId = userId;
    public Task<string> GetInstallationIdAsync() => Task.FromResult("install-1");
    /// <summary>
    /// The empty accessors drop the subscriber, so this recorder raises no token or message; a test
    /// calls the handler directly instead.
    /// </summary>
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }
    public void CrashLog(string message) => CrashLines.Enqueue(message);
    /// <summary>
    /// Keeps just the message text, in the same queue as plain crash lines, so the two kinds can't
    /// be told apart afterwards.
    /// </summary>
    public void CrashLogException(Exception exception) => CrashLines.Enqueue(exception.Message);
    public void CrashSetUserId(string userId) => CrashUserId = userId;

    /// <summary>
    /// Returns a snapshot in sending order, and an empty list when nothing matches.
    /// </summary>
    public List<SentEvent> Named(string name) => Events.Where(e => e.Name == name).ToList();
}

public sealed class RecordingAttribution : IAttributionService
{
    public readonly ConcurrentQueue<(string name, Dictionary<string, string> values)> Events = new();
    public readonly ConcurrentQueue<AdRevenueReport> Revenue = new();
    public IConversionDataReceiver? Receiver;
    public string? CustomerUserId;
    public string? DevKey, AppId;

    public void SetCustomerUserId(string id) => CustomerUserId = id;
    public void SetIsDebug(bool debug) { }
    /// <summary>
    /// Holding on to the receiver lets a test prove that registration handed one over.
    /// </summary>
    public void InitSdk(string devKey, string appId, IConversionDataReceiver receiver) => (DevKey, AppId, Receiver) = (devKey, appId, receiver);
    public void StartSdk() { }
    public void StartAdRevenue() { }
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => Events.Enqueue((eventName, new Dictionary<string, string>(eventValues)));
    public void LogAdRevenue(AdRevenueReport report) => Revenue.Enqueue(report);
    public void SdkLog(string tag, string message) { }
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
    public Dictionary<string, object?> CallbackStringToDictionary(string text) => new();
}

/// <summary>A headless engine with recording analytics and attribution, every analytics static reset.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public AnalyticsFixture(bool ready = true)
    {
        // The reset has to come before the assignments below, or it could undo them. The recorders
        // already exist here, because property initializers run before the constructor body.
        SdkStatics.ResetAll();
        Host = new HeadlessHost(seed: 7);
        AnalyticsSdk.Analytics = Analytics;
        AnalyticsSdk.Attribution = Attribution;
        TalvoAnalyticTracker.FirebaseReady = ready;
    }

    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    public IPrefsStore Prefs => Host.Engine.Prefs;

    public void Dispose() => SdkStatics.ResetAll();
}
