namespace BlockPuzzle.Sdk.analytics;

/// <summary>Outcome of the analytics dependency check, as the analytics SDK names it.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>
/// The analytics SDK as the service layer uses it: dependency check, events, user properties and id,
/// the collection switch, the installation id, the messaging token and the crash reporter.
/// Implementations may be called from any thread.
/// </summary>
public interface IAnalyticsService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string? value);
    void SetUserId(string userId);
    Task<string> GetInstallationIdAsync();

    /// <summary>Raised with the messaging registration token once it is known.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised with the sender of a message.</summary>
    event Action<string>? MessageReceived;

    void CrashLog(string message);
    void CrashLogException(Exception exception);
    void CrashSetUserId(string userId);
}

/// <summary>One ad-revenue report to the attribution service.</summary>
public sealed record AdRevenueReport(
    string NetworkName,
    int MediationNetwork,
    double Revenue,
    string CurrencyCode,
    IReadOnlyDictionary<string, string> AdditionalParameters);

/// <summary>Receives the attribution SDK's conversion callbacks (on the main thread).</summary>
public interface IConversionDataReceiver
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The attribution SDK and its ad-revenue module. Implementations may be called from any thread.</summary>
public interface IAttributionService
{
    void SetCustomerUserId(string id);
    void SetIsDebug(bool debug);
    void InitSdk(string devKey, string appId, IConversionDataReceiver receiver);
    void StartSdk();
    void StartAdRevenue();
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
    void LogAdRevenue(AdRevenueReport report);
    void SdkLog(string tag, string message);
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters);
    void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>The flat members of a callback's JSON object text; empty when it is not one.</summary>
    Dictionary<string, object?> CallbackStringToDictionary(string text);
}

/// <summary>A login answer of the social SDK. The token is a credential: it is handed on, never logged.</summary>
public sealed class SocialLoginResult
{
    public SocialLoginResult(bool cancelled, string? error)
    {
        Cancelled = cancelled;
        Error = error;
    }

    public bool Cancelled { get; }
    public string? Error { get; }
}

/// <summary>The social SDK: init, activation, login and logout. Its callbacks arrive on the main thread.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }

    /// <summary>The current access token, empty when nobody is logged in.</summary>
    string AccessToken { get; }

    /// <summary>The logged-in user's id, empty when nobody is logged in.</summary>
    string UserId { get; }

    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();
}
