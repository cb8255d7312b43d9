#pragma warning disable CA1707, IDE1006 // names are the wire names
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.kernel;

namespace Talvo;

/// <summary>Analytics readiness, ad-revenue reports and the running ad-revenue total.</summary>
public static class TalvoAnalyticTracker
{
    /// <summary>Each game's readiness and placement names.</summary>
    private sealed class Shared
    {
        public volatile bool firebaseReady;
        public string rewardedLogPlacement = "";
        public string interstitialLogName = "";
    }

    private static Shared Running => PerGame<Shared>.Current;

    /// <summary>Gates event posting: false until the dependency check succeeded.</summary>
    public static bool FirebaseReady
    {
        get => Running.firebaseReady;
        set => Running.firebaseReady = value;
    }

    public static string RewardedLogPlacement { get => Running.rewardedLogPlacement; set => Running.rewardedLogPlacement = value; }

    public static string InterstitialLogName { get => Running.interstitialLogName; set => Running.interstitialLogName = value; }

    /// <summary>The summed ad revenue of this installation (stored). Changes under 0.0001 are ignored.</summary>
    public static float qz_ltv_iaa
    {
        get => SdkPrefs.Store.GetFloat("qz_ltv_iaa");
        set
        {
            if (Math.Abs(value - qz_ltv_iaa) <= 0.0001f) return;
            AnalyticsSdk.Analytics.SetUserProperty("qz_ltv_iaa", value.ToString(CultureInfo.InvariantCulture));
            SdkPrefs.Store.SetFloat("qz_ltv_iaa", value);
        }
    }

    /// <summary>
    /// The same total in micro-units, summed exactly (stored as decimal text); <see cref="qz_ltv_iaa"/> follows it.
    /// A store from before it existed starts from the stored float.
    /// </summary>
    public static long qz_ltv_iaa_micros
    {
        get
        {
            var prefs = SdkPrefs.Store;
            var text = prefs.GetString(MicrosTotalKey);
            if (text.Length > 0 && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var micros)) return micros;
            if (text.Length > 0) Log.Error($"stored '{MicrosTotalKey}' is not a whole number ('{text}'); starting again from '{nameof(qz_ltv_iaa)}'");
            var stored = prefs.GetFloat(nameof(qz_ltv_iaa));
            return float.IsFinite(stored) ? (long)Math.Round(stored * 1_000_000d) : 0;
        }
        private set => SdkPrefs.Store.SetString(MicrosTotalKey, value.ToString(CultureInfo.InvariantCulture));
    }

    public const string MicrosTotalKey = "qz_ltv_iaa_micros";

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
    }

    /// <summary>
    /// One paid ad event (revenue in currency units). May come from the ad SDK's thread: the report and
    /// the total are then made on the main thread, one after another.
    /// </summary>
    public static void LogRevenue(AdsPlatform platform, string adapter, double revenue, string precision, AdTypeLog adType, string fb_instance_id, string placement, string currencyCode)
    {
        if (!PlatformKnown(platform)) return;
        if (!double.IsFinite(revenue))
        {
            // One bad value would spoil the stored lifetime total for good.
            Log.Error($"LogRevenue: revenue {revenue} is not a number; nothing is reported");
            return;
        }
        LogRevenue(platform, adapter, revenue, revenue * 1_000_000d, precision, adType, fb_instance_id, placement, currencyCode);
    }

    /// <summary>
    /// One paid ad event as the ad network reports it, in whole micro-units: the event carries them as they came
    /// and the stored total sums them exactly, where a sum of fractions of a currency unit would drift.
    /// </summary>
    /// <param name="servingMode">How the network served the ad under the consent answer; empty when it does not say (the event then leaves it out).</param>
    public static void LogRevenueMicros(AdsPlatform platform, string adapter, long micros, string precision, AdTypeLog adType, string fb_instance_id, string placement, string currencyCode,
        string servingMode = "")
    {
        if (PlatformKnown(platform)) LogRevenue(platform, adapter, micros / 1_000_000d, micros, precision, adType, fb_instance_id, placement, currencyCode, servingMode);
    }

    private static bool PlatformKnown(AdsPlatform platform)
    {
        if (Enum.IsDefined(platform)) return true;
        Log.Error($"LogRevenue: platform {(int)platform} is out of range; nothing is reported");
        return false;
    }

    private static void LogRevenue(AdsPlatform platform, string adapter, double revenue, double micros, string precision, AdTypeLog adType, string fb_instance_id, string placement, string currencyCode,
        string servingMode = "")
    {
        if (AnalyticsSdk.HandedToMainThread(() => LogRevenue(platform, adapter, revenue, micros, precision, adType, fb_instance_id, placement, currencyCode, servingMode))) return;
        LogFirebaseRevenue(platform, adapter, revenue, micros, precision, adType.ToString(), fb_instance_id, placement, currencyCode, servingMode);
        LogAppsFlyerAdRevenue(platform, adapter, revenue, adType.ToString(), fb_instance_id, placement, currencyCode);
        var total = qz_ltv_iaa_micros + (long)Math.Round(micros);
        qz_ltv_iaa_micros = total;
        qz_ltv_iaa = (float)(total / 1_000_000d);
    }

    public static void LogFirebaseRevenue(AdsPlatform platform, string adapter, double revenue, string precision, string adType, string fb_instance_id, string placement, string currencyCode) =>
        LogFirebaseRevenue(platform, adapter, revenue, revenue * 1_000_000d, precision, adType, fb_instance_id, placement, currencyCode);

    private static void LogFirebaseRevenue(AdsPlatform platform, string adapter, double revenue, double micros, string precision, string adType, string fb_instance_id, string placement, string currencyCode,
        string servingMode = "")
    {
        if (!FirebaseReady) return;
        AnalyticsParameter[] parameters =
        [
            new AnalyticsParameter("valuemicros", micros),
            new AnalyticsParameter("value", (double)(float)revenue),
            new AnalyticsParameter("currency", currencyCode ?? ""),
            new AnalyticsParameter("precision", precision ?? ""),
            new AnalyticsParameter(nameof(ParameterEnum.ad_format), adType ?? ""),
            new AnalyticsParameter(nameof(ParameterEnum.fb_instance_id), fb_instance_id ?? ""),
            new AnalyticsParameter(nameof(ParameterEnum.ad_placement), placement ?? ""),
            new AnalyticsParameter(nameof(ParameterEnum.ad_source), TalvoTrackingHelper.GetNetworkName(adapter, platform)),
            new AnalyticsParameter(nameof(ParameterEnum.ad_platform), platform.ToString()),
        ];
        if (servingMode.Length > 0) parameters = [.. parameters, new AnalyticsParameter(ServingModeParameter, servingMode)];
        AnalyticsSdk.Analytics.LogEvent(nameof(EventNameEnum.paid_ad_impression), parameters);
    }

    /// <summary>How the paid ad was served under the consent answer (personalized, non_personalized, limited).</summary>
    public const string ServingModeParameter = "ad_serving_mode";

    public static void LogAppsFlyerAdRevenue(AdsPlatform platform, string adapter, double revenue, string adType, string firebase_instance_id, string placement, string currencyCode)
    {
        var additional = new OrderedDictionary<string, string>
        {
            ["af_quantity"] = "1",
            ["ad_type"] = adType ?? "",
            ["ad_unit"] = adType ?? "",
            ["placement"] = placement ?? "",
            ["segment"] = placement ?? "",
        };
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "quill logAdRevenue adapter:{0},platform:{1},revenue{2}", adapter, platform, revenue));
        AnalyticsSdk.Attribution.LogAdRevenue(new AdRevenueReport(
            TalvoTrackingHelper.GetNetworkName(adapter, platform), GetNetworkType(platform), revenue, currencyCode ?? "", additional));
    }

    /// <summary>The attribution service's mediation-network code.</summary>
    public static int GetNetworkType(AdsPlatform platform) => platform switch
    {
        AdsPlatform.applovinmax => 3,
        AdsPlatform.googleadmob => 1,
        AdsPlatform.ironsource => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, null),
    };
}
