using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// The adapter's consent step: the ad SDK starts only once it is settled. An error leaves it
/// unsettled; the ads manager runs <see cref="LoadGDPR"/> again on focus changes.
/// </summary>
public partial class AdsInstanceAdmob : IConsentFlowOwner
{
    private IConsentForm? _consentForm;

    /// <summary>This adapter has shown the consent form.</summary>
    public bool consentFlag;

    bool IConsentFlowOwner.ConsentFlag { get => consentFlag; set => consentFlag = value; }

    IConsentForm? IConsentFlowOwner.ConsentForm { get => _consentForm; set => _consentForm = value; }

    /// <summary>Runs at set-up, before the consent wait; <paramref name="storeCallbacks"/> keeps the manager's callbacks.</summary>
    private void ConsentStep(Action storeCallbacks)
    {
        Log.Debug("quill " + ConsentSdk.ConsentStatus);
        if (RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_reset)) ResetGDPR();
        storeCallbacks();
        var force = RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_force);
        var ask = force || (loadGDPR && !RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_ignore));
        Log.Debug(ask + "RemoteConfigKey.gdpr_force.GetValueBoolean()" + force);
        if (!ask)
        {
            var startDate = RemoteConfigHelper.GetValueInt(RemoteConfigKey.start_gdpr_date);
            if (TodayDayNumber() >= startDate)
            {
                ask = true;
                Log.Debug(true + "RemoteConfigKey.StartGdprDate.GetValueInt()" + startDate);
            }
        }
        if (ask) LoadGDPR();
        else SettleConsent();
    }

    private int TodayDayNumber() => (int)(Time.Now.Date - DateTime.UnixEpoch.Date).TotalDays;

    /// <summary>The consent request; the manager runs it again while consent is not settled.</summary>
    public override void LoadGDPR()
    {
        if (ConsentFlow.IsCached())
        {
            SettleConsent();
            return;
        }
        var request = ConsentFlow.BuildRequest(testDeviceIds);
        Log.Debug(" ConsentInformation.Update");
        ConsentSdk.RequestConsentInfoUpdate(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        var available = ConsentSdk.IsConsentFormAvailable();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "quill OnConsentInfoUpdated IsConsentFormAvailable:{0}", available));
        if (!available) SettleConsent();
        if (error != null)
        {
            Log.Error("quill " + error.Message);
            return;
        }
        if (!available) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "quill LoadConsentForm ConsentInformation.IsConsentFormAvailable(){0}", available));
        ConsentFlow.LoadForm(this);
    }

    /// <summary>Forgets the answer: the platform's, the cached flag, and this adapter's readiness.</summary>
    public void ResetGDPR()
    {
        Log.Error("Reset GDPR");
        AdmobConsentHelper.Reset();
        ConsentFlow.SetCached(false);
        ConsentReady = false;
    }

    private void SettleConsent()
    {
        // Reported once: a re-run that settles again must not count this adapter twice.
        var wasReady = ConsentReady && Initialized;
        ConsentReady = true;
        Initialized = true;
        if (!wasReady) CheckInitialized();
    }

    void IConsentFlowOwner.OnConsentSettled() => SettleConsent();

    // Left unsettled: ads wait, and the manager's re-run on a focus change asks again.
    void IConsentFlowOwner.OnConsentFailed(FormError error) =>
        Log.Warning("quill consent not settled for ads (" + error.Message + "); asking again on the next focus change");
}
