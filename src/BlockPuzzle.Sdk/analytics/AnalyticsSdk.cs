using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>
/// Where the service layer finds the outside analytics, attribution and social SDKs. The composition
/// root sets them; until then calls go to stand-ins that answer unavailable and keep nothing.
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>Each game's own SDKs.</summary>
    private sealed class Shared
    {
        public IAnalyticsService analytics = new AbsentAnalytics();
        public IAttributionService attribution = new AbsentAttribution();
        public ISocialService social = new AbsentSocial();
    }

    public static IAnalyticsService Analytics
    {
        get => Volatile.Read(ref PerGame<Shared>.Current.analytics);
        set => Volatile.Write(ref PerGame<Shared>.Current.analytics, value ?? new AbsentAnalytics());
    }

    public static IAttributionService Attribution
    {
        get => Volatile.Read(ref PerGame<Shared>.Current.attribution);
        set => Volatile.Write(ref PerGame<Shared>.Current.attribution, value ?? new AbsentAttribution());
    }

    public static ISocialService Social
    {
        get => Volatile.Read(ref PerGame<Shared>.Current.social);
        set => Volatile.Write(ref PerGame<Shared>.Current.social, value ?? new AbsentSocial());
    }

    /// <summary>Hands the SDKs to the game of <paramref name="engine"/> (the composition root does).</summary>
    public static void Use(GameEngine engine, IAnalyticsService analytics, IAttributionService attribution, ISocialService social)
    {
        var shared = PerGame<Shared>.Of(engine);
        Volatile.Write(ref shared.analytics, analytics);
        Volatile.Write(ref shared.attribution, attribution);
        Volatile.Write(ref shared.social, social);
    }

    /// <summary>
    /// The one place that puts every static of the analytics code back to its start (tests).
    /// </summary>
    internal static void ResetAll()
    {
        PerGame<Shared>.Forget();
        Talvo.TalvoAnalyticTracker.ResetStatics();
        Talvo.TalvoTrackingHelper.ResetStatics();
        Talvo.TalvoLogRecursive.ResetStatics();
        FireBaseController.ResetStatics();
        FacebookController.ResetStatics();
        AttributionSettings.ResetStatics();
        TalvoARM.Util.ResetStatics();
    }

    /// <summary>
    /// Runs <paramref name="action"/> here when called on the main thread (or when there is no engine);
    /// otherwise hands it to the main thread for the next frame and answers true.
    /// Analytics state (the preference store, the queue, the totals) is only touched on the main thread.
    /// </summary>
    internal static bool HandedToMainThread(Action action)
    {
        if (RunningGame.EngineOrNull is not { } engine) return false;
        var dispatcher = engine.Dispatcher;
        if (dispatcher.IsMainThread) return false;
        dispatcher.Post(action);
        return true;
    }

    private sealed class AbsentAnalytics : IAnalyticsService
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableOther);
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
        public void SetUserProperty(string name, string? value) { }
        public void SetUserId(string userId) { }
        public Task<string> GetInstallationIdAsync() => Task.FromCanceled<string>(new CancellationToken(true));
        public event Action<string>? TokenReceived { add { } remove { } }
        public event Action<string>? MessageReceived { add { } remove { } }
        public void CrashLog(string message) { }
        public void CrashLogException(Exception exception) { }
        public void CrashSetUserId(string userId) { }
    }

    private sealed class AbsentAttribution : IAttributionService
    {
        public void SetCustomerUserId(string id) { }
        public void SetIsDebug(bool debug) { }
        public void InitSdk(string devKey, string appId, IConversionDataReceiver receiver) { }
        public void StartSdk() { }
        public void StartAdRevenue() { }
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) { }
        public void LogAdRevenue(AdRevenueReport report) { }
        public void SdkLog(string tag, string message) { }
        public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
        public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
        public Dictionary<string, object?> CallbackStringToDictionary(string text) => new();
    }

    private sealed class AbsentSocial : ISocialService
    {
        public bool IsInitialized => false;
        public bool IsLoggedIn => false;
        public string AccessToken => "";
        public string UserId => "";
        public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => callback(new SocialLoginResult(true, null));
        public void LogOut() { }
    }
}
