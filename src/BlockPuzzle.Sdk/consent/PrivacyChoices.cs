using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// Shows the consent form again whatever the status, so an answer can be changed or withdrawn as
/// easily as it was given; the answer goes through the same path as the first one (flag, reports,
/// IAB TCF keys).
/// </summary>
public sealed class PrivacyChoices : IConsentFlowOwner
{
    /// <summary>Each game's form being loaded or up.</summary>
    private sealed class Shared
    {
        public PrivacyChoices? open;
    }

    private Shared _shared = null!;

    public bool ConsentFlag { get; set; }
    public IConsentForm? ConsentForm { get; set; }

    /// <summary>True while a privacy-choices form is being loaded or is up.</summary>
    public static bool IsOpen => PerGame<Shared>.Current.open != null;

    /// <summary>Loads the form and shows it; <paramref name="done"/> runs once it is answered (or could not be shown).</summary>
    public static void Show(Action? done = null)
    {
        var shared = PerGame<Shared>.Current;
        if (shared.open != null) return;
        var choices = new PrivacyChoices { _done = done, _shared = shared };
        shared.open = choices;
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
        if (_shared.open != this) return;
        _shared.open = null;
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    void IConsentFlowOwner.OnConsentSettled() => Close();

    void IConsentFlowOwner.OnConsentFailed(FormError error) => Close();

    internal static void ResetStatics() => PerGame<Shared>.Forget();
}
