using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// The consent steps the ask step, the ad adapter and the privacy choices share: the request,
/// the stored flag, and the form loaded, shown, dismissed and loaded again until settled.
/// </summary>
public static class ConsentFlow
{
    public const string ConfirmConsentEvent = "confirm_consent";
    public const string ConsentStatusProperty = "consent_status";

    /// <summary>1 = consent was obtained through a form this app showed; the start-up shortcut.</summary>
    public static readonly string CacheKey = nameof(PlayerPrefEnum.cache_consent_admob);

    public static readonly string TestDeviceKey = nameof(PlayerPrefEnum.test_device_id);

    private static int CacheValue => SdkPrefs.Store.GetInt(CacheKey, 0);

    /// <summary>
    /// The flag is set and the platform's own stored answer still stands. An answer the platform
    /// forgot (reset, withdrawn, expired) clears the flag, so the player is asked again.
    /// </summary>
    public static bool IsCached()
    {
        if (CacheValue != 1) return false;
        var status = ConsentSdk.ConsentStatus;
        if (status is ConsentStatus.Obtained or ConsentStatus.NotRequired) return true;
        Log.Debug("consent: the platform no longer holds the answer (" + status + "); asking again");
        SetCached(false);
        return false;
    }

    /// <summary>The stored flag alone, without asking the platform (what a developer tool shows).</summary>
    public static bool IsCachedFlagSet => CacheValue == 1;

    public static void SetCached(bool cached) => SdkPrefs.Store.SetInt(CacheKey, cached ? 1 : 0);

    /// <summary>
    /// Request parameters with the debug geography EEA and the test devices: "SIMULATOR" (when asked
    /// for), <paramref name="testDeviceIds"/>, then the stored "test_device_id" (when asked for) if not empty.
    /// </summary>
    public static ConsentRequestParameters BuildRequest(IEnumerable<string> testDeviceIds, bool simulatorAndStored = true)
    {
        var ids = new List<string>();
        if (simulatorAndStored) ids.Add("SIMULATOR");
        ids.AddRange(testDeviceIds);
        if (simulatorAndStored)
        {
            var stored = SdkPrefs.Store.GetString(TestDeviceKey, "");
            if (stored.Length > 0) ids.Add(stored);
        }
        return new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA, TestDeviceHashedIds = ids },
        };
    }

    public static void LoadForm(IConsentFlowOwner owner) =>
        ConsentSdk.LoadConsentForm((form, error) => OnFormLoaded(owner, form, error));

    private static void OnFormLoaded(IConsentFlowOwner owner, IConsentForm? form, FormError? error)
    {
        var status = ConsentSdk.ConsentStatus;
        UIDebugLog.Log0(string.Format(CultureInfo.InvariantCulture, "quill OnLoadConsentForm ConsentInformation.ConsentStatus{0}", status), LogType.Service, true);
        if (status == ConsentStatus.Obtained && owner.ConsentFlag) Confirm();
        if (status is ConsentStatus.Obtained or ConsentStatus.NotRequired or ConsentStatus.Unknown) owner.OnConsentSettled();
        if (error != null || form == null)
        {
            error ??= new FormError(-1, "no consent form");
            Log.Error(error.Message);
            if (status == ConsentStatus.Required) owner.OnConsentFailed(error);
            return;
        }
        owner.ConsentForm = form;
        if (status == ConsentStatus.Required) ShowForm(owner, form);
    }

    /// <summary>Shows the form (or waits behind the one already up) and, once answered, loads it again to read the new status.</summary>
    public static void ShowForm(IConsentFlowOwner owner, IConsentForm form)
    {
        // An answer that stands may be looked at and left: then nothing is confirmed or reported again.
        var before = ConsentSdk.ConsentStatus == ConsentStatus.Obtained ? StoredAnswer() : null;
        if (!ConsentForms.Show(form, e => OnDismissed(owner, e, before), () => LoadForm(owner), owner)) return;
        new CustomTalvoLog(talvo_log_enum.cmp_impression, new List<LogParameter>()).Post();
        owner.ConsentFlag = true;
    }

    private static void OnDismissed(IConsentFlowOwner owner, FormError? error, string? before)
    {
        if (error != null)
        {
            Log.Error(error.Message);
            owner.OnConsentFailed(error);
            return;
        }
        if (before != null && before == StoredAnswer() && ConsentSdk.ConsentStatus == ConsentStatus.Obtained)
        {
            UIDebugLog.Log("quill consent form closed; the answer stands", LogType.Service, true);
            owner.ConsentFlag = false;
            owner.OnConsentSettled();
            return;
        }
        AdsManager.FakeLastTimeShowBanner();
        LoadForm(owner);
    }

    /// <summary>The stored IAB TCF answer as one text, to tell a new answer from a form left as it was.</summary>
    private static string StoredAnswer() => string.Join("|",
        AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_TC_STRING, ""),
        AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_PURPOSE_CONSENTS, ""),
        AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_PURPOSE_LEGITIMATE_INTERESTS, ""),
        AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_VENDOR_CONSENTS, ""),
        AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_VENDOR_LEGITIMATE_INTERESTS, ""));

    /// <summary>The answer came through a form this app showed: cache it, report it, let the kernel re-check.</summary>
    private static void Confirm()
    {
        SetCached(true);
        new CustomTalvoLog(ConfirmConsentEvent, new List<LogParameter>()).Post();
        var canShowAds = AdmobConsentHelper.CanShowAds();
        new CustomTalvoLog(canShowAds ? talvo_log_enum.cmp_user_consent : talvo_log_enum.cmp_user_do_not_consent, new List<LogParameter>()).Post();
        AnalyticsSdk.Analytics.SetUserProperty(ConsentStatusProperty, canShowAds ? " consent" : "do_not_consent");
        Kernel.kernel?.CheckConsent();
    }
}
