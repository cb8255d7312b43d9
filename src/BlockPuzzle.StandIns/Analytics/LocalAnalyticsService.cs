using System.Security.Cryptography;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// Analytics, installations, messaging and crash reports kept in the local event store. Events that
/// break the analytics service's limits are kept as they are and flagged in the engine log.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextValueLength = 100;
    public const int MaxUserPropertyValueLength = 36;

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

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.FromResult(_store.TryOpen() ? DependencyStatus.Available : DependencyStatus.UnavailableOther);

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!_collectionEnabled)
        {
            Log.Debug($"analytics collection is off: event \"{name}\" not kept");
            return;
        }
        CheckLimits(name, parameters);
        _store.AddEvent(StoreSource.Analytics, name, parameters);
    }

    internal static void CheckLimits(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (name.Length > MaxNameLength)
            Log.Warning($"analytics limit: event name \"{name}\" has {name.Length} characters (at most {MaxNameLength})");
        if (parameters.Count > MaxParameters)
            Log.Warning($"analytics limit: event \"{name}\" has {parameters.Count} parameters (at most {MaxParameters})");
        foreach (var p in parameters)
        {
            if (p.Name.Length > MaxNameLength)
                Log.Warning($"analytics limit: event \"{name}\" parameter name \"{p.Name}\" has {p.Name.Length} characters (at most {MaxNameLength})");
            if (p.Kind == AnalyticsValueKind.Text && p.TextValue.Length > MaxTextValueLength)
                Log.Warning($"analytics limit: event \"{name}\" parameter \"{p.Name}\" value has {p.TextValue.Length} characters (at most {MaxTextValueLength})");
        }
    }

    public void SetUserProperty(string name, string? value)
    {
        if (value != null && value.Length > MaxUserPropertyValueLength)
            Log.Warning($"analytics limit: user property \"{name}\" value has {value.Length} characters (at most {MaxUserPropertyValueLength})");
        _store.SetUserProperty(name, value);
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
