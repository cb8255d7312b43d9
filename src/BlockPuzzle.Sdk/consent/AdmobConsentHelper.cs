using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// Reads the consent platform's answer from the IAB TCF v2 keys. On the desktop the keys live in
/// the engine's preference store; each of the four strings is a row of "0"/"1", the n-th character
/// standing for purpose or vendor n.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The key and id names are the system's own.")]
[SuppressMessage("Style", "IDE1006", Justification = "The names are the system's own.")]
public static class AdmobConsentHelper
{
    /// <summary>Google's vendor id in the IAB global vendor list.</summary>
    public const int GOOGLE_ID = 755;

    public const string IABTCF_PURPOSE_CONSENTS = "IABTCF_PurposeConsents";
    public const string IABTCF_VENDOR_CONSENTS = "IABTCF_VendorConsents";
    public const string IABTCF_VENDOR_LEGITIMATE_INTERESTS = "IABTCF_VendorLegitimateInterests";
    public const string IABTCF_PURPOSE_LEGITIMATE_INTERESTS = "IABTCF_PurposeLegitimateInterests";
    public const string IABTCF_GDPR_APPLIES = "IABTCF_gdprApplies";
    public const string IABTCF_TC_STRING = "IABTCF_TCString";

    /// <summary>The store the keys are read from: the running game's.</summary>
    public static IPrefsStore? sharedPreference => SdkPrefs.StoreOrNull;

    /// <summary>The IAB TCF purposes by number.</summary>
    public enum DataUsagePurpose
    {
        storeAndAccessInformationOnADevice = 1,
        selectBasicAds = 2,
        createAPersonalisedAdsProfile = 3,
        selectPersonalisedAds = 4,
        createAPersonalisedContentProfile = 5,
        selectPersonalisedContent = 6,
        measureAdPerformance = 7,
        measureContentPerformance = 8,
        applyMarketResearchToGenerateAudienceInsights = 9,
        developAndImproveProducts = 10,
    }

    private static readonly DataUsagePurpose[] AdsConsent = [DataUsagePurpose.storeAndAccessInformationOnADevice];
    private static readonly DataUsagePurpose[] PersonalizedConsent =
        [DataUsagePurpose.storeAndAccessInformationOnADevice, DataUsagePurpose.createAPersonalisedAdsProfile, DataUsagePurpose.selectPersonalisedAds];
    private static readonly DataUsagePurpose[] ConsentOrInterest =
    [
        DataUsagePurpose.selectBasicAds, DataUsagePurpose.measureAdPerformance,
        DataUsagePurpose.applyMarketResearchToGenerateAudienceInsights, DataUsagePurpose.developAndImproveProducts,
    ];

    public static bool Acquired()
    {
        return sharedPreference != null;
    }

    public static string GetString(string key, string defaultValue) =>
        Acquired() ? sharedPreference!.GetString(key, defaultValue) : defaultValue;

    /// <summary>
    /// The int under <paramref name="key"/>. A number kept as text (as some writers do) is read too,
    /// with a line, rather than silently answering the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue)
    {
        if (!Acquired()) return defaultValue;
        var store = sharedPreference!;
        if (!store.HasKey(key)) return defaultValue;
        var missing = defaultValue == int.MinValue ? int.MaxValue : int.MinValue;
        var value = store.GetInt(key, missing);
        if (value != missing) return value;
        if (int.TryParse(store.GetString(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value))
        {
            Log.Warning($"consent key '{key}' holds its number as text; read as {value}");
            return value;
        }
        Log.Error($"consent key '{key}' is not an int; reading {defaultValue}");
        return defaultValue;
    }

    public static bool IsGDPR() => GetInt(IABTCF_GDPR_APPLIES, 0) == 1;

    /// <summary>Consent for purpose 1, and consent or legitimate interest for purposes 2, 7, 9 and 10.</summary>
    public static bool CanShowAds()
    {
        var tcf = Read();
        return tcf.HasConsentFor(AdsConsent) && tcf.HasConsentOrLegitimateInterestFor(ConsentOrInterest);
    }

    /// <summary>Consent for purposes 1, 3 and 4, and consent or legitimate interest for purposes 2, 7, 9 and 10.</summary>
    public static bool CanShowPersonalizedAds()
    {
        var tcf = Read();
        return tcf.HasConsentFor(PersonalizedConsent) && tcf.HasConsentOrLegitimateInterestFor(ConsentOrInterest);
    }

    /// <summary>A row of "0"/"1" has attribute n when it is at least n long and its n-th character is "1".</summary>
    public static bool HasAttribute(string input, int index) => index >= 1 && input.Length >= index && input[index - 1] == '1';

    public static void Reset() => ConsentSdk.Reset();

    /// <summary>Every key of the platform's own preferences; the desktop has none apart from the engine's store.</summary>
    public static Dictionary<string, object> GetAll() => new();

    public static string getConsentInfo()
    {
        var tcf = Read();
        Log.Debug($"consent purposes={tcf.purposeConsent} interests={tcf.purposeLegitimateInterest} vendor755={tcf.vendorConsent}/{tcf.vendorLegitimateInterest}");
        return "";
    }

    /// <summary>This device's hashed id, in upper case, as the ad network's test-device lists want it.</summary>
    public static string GetDeviceID()
    {
        string id;
        try { id = TestDevice.DeviceIdSource(); }
        catch (Exception e)
        {
            Log.Exception(e, "device id");
            id = "";
        }
        return TestDevice.HashedId(id).ToUpperInvariant();
    }

    private static TcfAnswer Read() => new(
        GetString(IABTCF_PURPOSE_CONSENTS, ""),
        GetString(IABTCF_PURPOSE_LEGITIMATE_INTERESTS, ""),
        HasAttribute(GetString(IABTCF_VENDOR_CONSENTS, ""), GOOGLE_ID),
        HasAttribute(GetString(IABTCF_VENDOR_LEGITIMATE_INTERESTS, ""), GOOGLE_ID));

    private readonly record struct TcfAnswer(string purposeConsent, string purposeLegitimateInterest, bool vendorConsent, bool vendorLegitimateInterest)
    {
        public bool HasConsentFor(DataUsagePurpose[] purposes)
        {
            if (!vendorConsent) return false;
            foreach (var p in purposes)
                if (!HasAttribute(purposeConsent, (int)p)) return false;
            return true;
        }

        public bool HasConsentOrLegitimateInterestFor(DataUsagePurpose[] purposes)
        {
            foreach (var p in purposes)
            {
                var byInterest = HasAttribute(purposeLegitimateInterest, (int)p) && vendorLegitimateInterest;
                var byConsent = HasAttribute(purposeConsent, (int)p) && vendorConsent;
                if (!byInterest && !byConsent) return false;
            }
            return true;
        }
    }
}
