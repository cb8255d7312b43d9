namespace BlockPuzzle.Sdk.consent;

/// <summary>Where the consent platform stands with this device's answer.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>The region a test device pretends to be in.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

/// <summary>Debug settings of a request: the geography applies only on the listed test devices.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography;
    public List<string> TestDeviceHashedIds = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;
}

public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => Message;
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback gets an error, or none once the player answered.</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>
/// The consent SDK as the service layer uses it. Callbacks may come on any thread; the service
/// layer reaches it through <see cref="ConsentSdk"/>, which brings them to the main thread.
/// </summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    bool IsConsentFormAvailable();

    /// <summary>Forgets the answer: the status and the stored IAB TCF keys.</summary>
    void Reset();

    void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated);

    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);
}
