/*
 * Asks for consent through ConsentSdk as soon as the component starts, then loops: load the form,
 * show it while the status is Required, and load it again after an answer to read the new status.
 * The loop ends when no form is available, the status is not Required, or a step reports an error,
 * which is only logged. ConsentForms keeps it from covering a form another flow has up.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// A stand-alone consent component: asks when it starts and shows the form while the status needs
/// one. It neither caches the answer, nor reports it, nor holds anything up.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The names are the system's own.")]
public class GDPRScript : Component
{
    public const string TestDeviceHash = "203DCCE0298B7D5570DEFEF522900168";

    private IConsentForm? _consentForm;

    public IConsentForm? ConsentForm => _consentForm;

    protected override void Start()
    {
        var request = ConsentFlow.BuildRequest([TestDeviceHash], simulatorAndStored: false);
        Log.Debug(" ConsentInformation.Update");
        ConsentSdk.RequestConsentInfoUpdate(request, OnUpdated);
    }

    private void OnUpdated(FormError? error)
    {
        if (error != null)
        {
            Log.Error("quill " + error.Message);
            return;
        }
        var available = ConsentSdk.IsConsentFormAvailable();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "quill ConsentInformation.IsConsentFormAvailable(){0}", available));
        if (available) LoadForm();
    }

    private void LoadForm() => ConsentSdk.LoadConsentForm(OnLoaded);

    private void OnLoaded(IConsentForm? form, FormError? error)
    {
        if (error != null || form == null)
        {
            Log.Error(error?.Message ?? "no consent form");
            return;
        }
        _consentForm = form;
        // If another form is up, Show queues LoadForm instead; that runs after the other answer,
        // so the status is read afresh and a consent already obtained shows nothing more.
        if (ConsentSdk.ConsentStatus == ConsentStatus.Required) ConsentForms.Show(form, OnDismissed, LoadForm);
    }

    private void OnDismissed(FormError? error)
    {
        if (error != null)
        {
            Log.Error(error.Message);
            return;
        }
        AdsManager.FakeLastTimeShowBanner();
        LoadForm();
    }
}
