using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>
/// The adapter's consent step. Until a consent platform is connected every request settles the way
/// it does when no form is available: consent-ready, initialised and reported ready.
/// </summary>
public partial class AdsInstanceAdmob
{
    /// <summary>Runs at set-up, before the consent wait; <paramref name="storeCallbacks"/> keeps the manager's callbacks.</summary>
    private void ConsentStep(Action storeCallbacks)
    {
        if (RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_reset)) ResetGDPR();
        storeCallbacks();
        var force = RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_force);
        var ask = force || (loadGDPR && !RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_ignore));
        Log.Info(ask + "RemoteConfigKey.gdpr_force.GetValueBoolean()" + force);
        if (!ask)
        {
            var startDate = RemoteConfigHelper.GetValueInt(RemoteConfigKey.start_gdpr_date);
            if (TodayDayNumber() >= startDate)
            {
                ask = true;
                Log.Info(true + "RemoteConfigKey.StartGdprDate.GetValueInt()" + startDate);
            }
        }
        if (ask) LoadGDPR();
        else SettleConsent();
    }

    private int TodayDayNumber() => (int)(Time.Now.Date - DateTime.UnixEpoch.Date).TotalDays;

    /// <summary>The consent request; it is run again by the manager while consent is not settled.</summary>
    public override void LoadGDPR()
    {
        if (SdkPrefs.Store.GetInt(nameof(PlayerPrefEnum.cache_consent_admob), 0) == 1)
        {
            SettleConsent();
            return;
        }
        Log.Info(" ConsentInformation.Update");
        // No consent platform: the update answers that no form is available.
        Log.Info("quill OnConsentInfoUpdated IsConsentFormAvailable:False");
        SettleConsent();
    }

    public void ResetGDPR()
    {
        Log.Error("Reset GDPR");
        SdkPrefs.Store.SetInt(nameof(PlayerPrefEnum.cache_consent_admob), 0);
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
}
