using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// Shows the consent form again whatever the status, so an answer can be changed or withdrawn as
/// easily as it was given; the answer goes through the same path as the first one (flag, reports,
/// IAB TCF keys).
/// </summary>
public sealed class PrivacyChoices : IConsentFlowOwner
{
    private static PrivacyChoices? s_open;

    public bool ConsentFlag { get; set; }
    public IConsentForm? ConsentForm { get; set; }

    /// <summary>True while a privacy-choices form is being loaded or is up.</summary>
    public static bool IsOpen => s_open != null;

    /// <summary>Loads the form and shows it; <paramref name="done"/> runs once it is answered (or could not be shown).</summary>
    public static void Show(Action? done = null)
    {
        if (s_open != null) return;
        var choices = new PrivacyChoices { _done = done };
        s_open = choices;
        ConsentSdk.LoadConsentForm(choices.OnLoaded);
    }

    private Action? _done;

    private void OnLoaded(IConsentForm? form, FormError? error)
    {
        if (error != null || form == null)
        {
            Log.Error("privacy choices: " + (error?.Message ?? "no consent form"));
            Close();
            return;
        }
        ConsentForm = form;
        ConsentFlow.ShowForm(this, form);
    }

    private void Close()
    {
        if (s_open != this) return;
        s_open = null;
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    void IConsentFlowOwner.OnConsentSettled() => Close();

    void IConsentFlowOwner.OnConsentFailed(FormError error) => Close();

    internal static void ResetStatics() => s_open = null;
}
