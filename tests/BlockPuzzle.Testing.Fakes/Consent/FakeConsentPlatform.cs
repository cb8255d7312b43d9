using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Testing.Fakes.Consent;

/// <summary>
/// A consent platform whose answers the test scripts: the status an update leaves, whether a form
/// is available, which step fails, and the answer the player gives on the form (written as the IAB
/// TCF rows). Counts every call; can answer from another thread, as a real SDK may.
/// </summary>
public sealed class FakeConsentPlatform : IConsentPlatform, IConsentForm
{
    private readonly IPrefsStore _prefs;
    private bool _available;
    private Action<FormError?>? _dismiss;

    public FakeConsentPlatform(IPrefsStore prefs) => _prefs = prefs;

    public ConsentStatus Status = ConsentStatus.Unknown;
    public ConsentStatus StatusAfterUpdate = ConsentStatus.Required;
    public bool FormAvailable = true;
    public FormError? UpdateError, LoadError, DismissError;

    /// <summary>The form stays up until <see cref="Answer"/>; otherwise it is answered with <see cref="Accepts"/> at once.</summary>
    public bool HoldForm;
    public bool Accepts = true;
    public bool AnswerFromOtherThread;

    public int Updates, Loads, Shows, Resets;
    public readonly List<int> ShowThreads = new();
    public ConsentRequestParameters? LastRequest;

    public bool FormUp => _dismiss != null;

    public ConsentStatus ConsentStatus => Status;

    public bool IsConsentFormAvailable() => _available;

    public void Reset()
    {
        Resets++;
        Status = ConsentStatus.Unknown;
    }

    public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        Updates++;
        LastRequest = request;
        _available = FormAvailable;
        if (UpdateError == null && Status != ConsentStatus.Obtained) Status = StatusAfterUpdate;
        Call(() => onUpdated(UpdateError));
    }

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        Loads++;
        Call(() => onLoaded(LoadError == null ? this : null, LoadError));
    }

    public void Show(Action<FormError?> onDismissed)
    {
        Shows++;
        ShowThreads.Add(Environment.CurrentManagedThreadId);
        _dismiss = onDismissed;
        if (!HoldForm) Answer(Accepts);
    }

    /// <summary>The player answers the form on screen.</summary>
    public void Answer(bool accept)
    {
        var dismiss = _dismiss ?? throw new InvalidOperationException("no form is up");
        _dismiss = null;
        if (DismissError == null)
        {
            Status = ConsentStatus.Obtained;
            _prefs.SetString(AdmobConsentHelper.IABTCF_PURPOSE_CONSENTS, accept ? "1111111111" : "0000000000");
            _prefs.SetString(AdmobConsentHelper.IABTCF_PURPOSE_LEGITIMATE_INTERESTS, "0100001111");
            _prefs.SetString(AdmobConsentHelper.IABTCF_VENDOR_CONSENTS, accept ? new string('0', 754) + "1" : "");
            _prefs.SetString(AdmobConsentHelper.IABTCF_VENDOR_LEGITIMATE_INTERESTS, new string('0', 754) + "1");
            _prefs.SetInt(AdmobConsentHelper.IABTCF_GDPR_APPLIES, 1);
        }
        Call(() => dismiss(DismissError));
    }

    private void Call(Action callback)
    {
        if (!AnswerFromOtherThread)
        {
            callback();
            return;
        }
        var thread = new Thread(() => callback());
        thread.Start();
        thread.Join();
    }
}
