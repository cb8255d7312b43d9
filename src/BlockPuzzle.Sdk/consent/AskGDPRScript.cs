using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// The loading screen's consent step: the game scene appears once it is <see cref="Ready"/>. Any
/// error settles it, so the player always reaches the game; ads then wait for the adapter's own
/// consent step, which the ads manager runs again.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The names are the system's own.")]
[SuppressMessage("Style", "IDE1006", Justification = "The names are the system's own.")]
public class AskGDPRScript : AskScriptBase, IConsentFlowOwner
{
    /// <summary>Call <see cref="AdsManager.AskAtt"/> once consent is settled.</summary>
    public bool showAttAfter;

    public string[] testDeviceIds = ["2077EF9A63D2B398840261C8221A0C9B"];

    private IConsentForm? _consentForm;

    /// <summary>This step has shown the form.</summary>
    public bool consentFlag;

    public bool ConsentReady { get; set; }

    public override bool Ready => ConsentReady;

    bool IConsentFlowOwner.ConsentFlag { get => consentFlag; set => consentFlag = value; }

    IConsentForm? IConsentFlowOwner.ConsentForm { get => _consentForm; set => _consentForm = value; }

    public override IEnumerator IeAsk()
    {
        if (ConsentFlow.IsCached())
        {
            ConsentReady = true;
            AdsManager.AskAtt();
            yield break;
        }
        var force = RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_force);
        if (!force && RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_ignore))
        {
            ConsentReady = true;
            if (showAttAfter) AdsManager.AskAtt();
            yield break;
        }
        Log.Debug("RemoteConfigKey.gdpr_force.GetValueBoolean()" + force);
        AdsManager.WaitAtt = true;
        CallForm();
        while (!ConsentReady) yield return null;
        AdsManager.WaitAtt = false;
        Log.Debug("AdsManager.WaitAtt = false");
    }

    public void CallForm() => LoadGdpr();

    /// <summary>Starts the consent request; true when consent was already settled.</summary>
    public bool LoadGdpr()
    {
        AdsManager.GDPRRequested = true;
        if (ConsentFlow.IsCached())
        {
            UIDebugLog.Log0(" Consent cache_consent_admob cached", LogType.Service, true);
            Settle();
            return true;
        }
        var request = ConsentFlow.BuildRequest(testDeviceIds);
        UIDebugLog.Log(" ConsentInformation.Update", LogType.Service, true);
        ConsentSdk.RequestConsentInfoUpdate(request, OnConsentInfoUpdated);
        return false;
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        var available = ConsentSdk.IsConsentFormAvailable();
        UIDebugLog.Log(string.Format(CultureInfo.InvariantCulture, "quill OnConsentInfoUpdated IsConsentFormAvailable:{0} error{1}", available, error?.Message ?? ""), LogType.Service, true);
        if (!available) Settle();
        if (error != null)
        {
            UIDebugLog.Log("quill OnConsentInfoUpdated FormError:" + error.Message, LogType.Service, true);
            if (available) Fail(error);
            return;
        }
        if (!available) return;
        UIDebugLog.Log(string.Format(CultureInfo.InvariantCulture, "quill OnConsentInfoUpdated IsConsentFormAvailable:{0}", available), LogType.Service, true);
        ConsentFlow.LoadForm(this);
    }

    private void Settle()
    {
        if (ConsentReady) return;
        ConsentReady = true;
        if (showAttAfter) AdsManager.AskAtt();
    }

    // Nothing retries this step: without settling it here the loading screen would wait for ever.
    private void Fail(FormError error)
    {
        if (ConsentReady) return;
        UIDebugLog.Log("quill consent not settled (" + error.Message + "); the game goes on, ads wait for their own consent step", LogType.Service, true);
        Settle();
    }

    void IConsentFlowOwner.OnConsentSettled() => Settle();

    void IConsentFlowOwner.OnConsentFailed(FormError error) => Fail(error);
}
