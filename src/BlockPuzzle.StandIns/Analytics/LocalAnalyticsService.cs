using System.Security.Cryptography;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// Analytics, installations, messaging and crash reports kept in the local event store. Events and
/// user properties that break the analytics service's collection rules are kept as they are, with a
/// warning line in the engine log for every rule broken (and, for an event, beside it in the store).
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    private readonly AnalyticsStore _store;
    private readonly MainThreadDispatcher? _dispatcher;
    private readonly object _gate = new();
    private Action<string>? _tokenReceived;
    private volatile bool _collectionEnabled = true;

    public LocalAnalyticsService(AnalyticsStore store, MainThreadDispatcher? dispatcher)
    {
        _store = store;
        _dispatcher = dispatcher;
    }

    // Analytics is there whether or not its local store opened (events then go unkept, with a log
    // line): remote configuration, which waits on this check, must never depend on the event store.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        _store.TryOpen();
        return Task.FromResult(DependencyStatus.Available);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!_collectionEnabled)
        {
            Log.Debug($"analytics collection is off: event \"{name}\" not kept");
            return;
        }
        // The service takes no event without a name or a list; nothing is thrown back at the caller.
        if (name == null || parameters == null)
        {
            Log.Error(name == null ? "analytics: an event with a null name was dropped" : $"analytics: event \"{name}\" with a null parameter list was dropped");
            return;
        }
        List<string>? broken = null;
        var kept = AnalyticsRules.KeptParameters(name, parameters, ref broken);
        if (AnalyticsRules.CheckEvent(name, kept) is { } rules) (broken ??= new List<string>()).AddRange(rules);
        Warn(broken);
        _store.AddEvent(StoreSource.Analytics, name, kept, broken);
    }

    public void SetUserProperty(string name, string? value)
    {
        if (name == null)
        {
            Log.Error("analytics: a user property with a null name was dropped");
            return;
        }
        var others = value == null ? 0 : _store.CountUserPropertiesOtherThan(name);
        Warn(AnalyticsRules.CheckUserProperty(name, value, others));
        _store.SetUserProperty(name, value);
    }

    private static void Warn(List<string>? broken)
    {
        if (broken == null) return;
        foreach (var line in broken) Log.Warning("analytics rule: " + line);
    }

    public void SetUserId(string userId) => _store.SetUserId("analytics", userId);

    /// <summary>Made once per installation and kept.</summary>
    public Task<string> GetInstallationIdAsync()
    {
        var id = _store.GetOrMakeState("installation_id", () => RandomId(22));
        return id == null ? Task.FromException<string>(new FirebaseException(1, "the analytics store is not available")) : Task.FromResult(id);
    }

    /// <summary>A new subscriber hears this installation's token on the main thread.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            lock (_gate) _tokenReceived += value;
            var token = _store.GetOrMakeState("messaging_token", () => RandomId(32) + ":" + RandomId(64));
            if (token == null || value == null) return;
            if (_dispatcher != null) _dispatcher.Post(() => value(token));
            else value(token);
        }
        remove
        {
            lock (_gate) _tokenReceived -= value;
        }
    }

    /// <summary>No messages arrive here.</summary>
    public event Action<string>? MessageReceived { add { } remove { } }

    public void CrashLog(string message) => _store.AddLogLine(StoreSource.Crash, "log", message ?? "");

    public void CrashLogException(Exception exception) => _store.AddLogLine(StoreSource.Crash, "exception", exception?.ToString() ?? "");

    public void CrashSetUserId(string userId) => _store.SetUserId("crash", userId);

    internal static string RandomId(int length)
    {
        Span<char> chars = stackalloc char[length];
        for (var i = 0; i < length; i++) chars[i] = IdAlphabet[RandomNumberGenerator.GetInt32(IdAlphabet.Length)];
        return new string(chars);
    }
}
