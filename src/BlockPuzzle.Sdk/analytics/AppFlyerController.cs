/*
 * Starts the attribution SDK and reports the installation's first conversion data to analytics as
 * one event. Register hands over the user id and keys, registers this object as the receiver of
 * the SDK's callbacks, and starts two coroutines: one marks the service initialised, the other
 * passes the same user id to analytics and crash reporting. A successful conversion callback
 * starts a further coroutine that waits for analytics, claims a persistent once-only flag and
 * sends the ranked, trimmed members of the JSON text. The user id and that flag live in the
 * preference store, so they outlast the session.
 */
#pragma warning disable CA1707, IDE1006 // names are the SDK's own
using System.Collections;
using System.Text.Json;
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>
/// Starts attribution with a persistent customer user id, forwards attribution events, and reports the
/// first conversion data of the installation to analytics as one event.
/// </summary>
public class AppFlyerController : BaseService, IConversionDataReceiver
{
    /// <summary>
    /// These five fields copy the settings when the object is constructed, so AttributionSettings
    /// must be filled before then; settings replaced later don't reach an existing instance.
    /// </summary>
    public string devKey = AttributionSettings.Current.DevKey;
    public string appID_GP = AttributionSettings.Current.AndroidAppId;
    public string appID_IOS = AttributionSettings.Current.IosAppId;
    public string UWPAppID = AttributionSettings.Current.UwpAppId;
    public bool isDebug = AttributionSettings.Current.IsDebug;

    public const int MaxConversionParameters = 25;
    public const int MaxConversionValueLength = 100;

    public bool getConversionData => true;

    /// <summary>Made once per installation, then read from the store.</summary>
    public static string CustomerUserId
    {
        // A stored id of length zero counts as missing. A new id is written to the store before it
        // is returned, so the attribution call in Register and the later read in Wait2 get the
        // same one.
        get
        {
            var game = RunningGame.Engine;
            var prefs = game.Prefs;
            var id = prefs.GetString("CustomerUserId", "");
            if (id.Length > 0) return id;
            id = Util.generateTalvoARMUserID(game.Time.UtcNow);
            prefs.SetString("CustomerUserId", id);
            return id;
        }
    }

    public static bool ConversionLogged
    {
        // Only a stored 1 reads as logged.
        get => SdkPrefs.Store.GetInt("ConversionLogged") == 1;
        set => SdkPrefs.Store.SetInt("ConversionLogged", value ? 1 : 0);
    }

    public override void Register()
    {
        base.Register();
        var sdk = AnalyticsSdk.Attribution;
        // The user id and debug switch go in before InitSdk and StartSdk, so the SDK already has
        // them when it starts.
        sdk.SetCustomerUserId(CustomerUserId);
        sdk.SetIsDebug(isDebug);
        sdk.InitSdk(WithoutWhiteSpace(devKey), WithoutWhiteSpace(appID_GP), this);
        sdk.StartSdk();
        sdk.StartAdRevenue();
        StartCoroutine(InitializeLater());
        StartCoroutine(Wait2());
    }

    /// <summary>
    /// Null becomes an empty string, and white space is removed inside the text as well as at its
    /// ends: " ab c " gives "abc".
    /// </summary>
    private static string WithoutWhiteSpace(string? text) => string.Concat((text ?? "").Where(c => !char.IsWhiteSpace(c)));

    private IEnumerator InitializeLater()
    {
        yield return new WaitForSeconds(2f);
        // Initialisation is reported after a fixed two seconds, whether or not the attribution SDK
        // has answered.
        Initialize();
    }

    public void Initialize() => Initialized = true;

    // Analytics and crash reports learn the attribution user id once analytics is up.
    private IEnumerator Wait2()
    {
        yield return new WaitUntil(() => TalvoAnalyticTracker.FirebaseReady);
        yield return new WaitForSeconds(3f);
        var id = CustomerUserId;
        AnalyticsSdk.Analytics.SetUserId(id);
        AnalyticsSdk.Analytics.CrashSetUserId(id);
    }

    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        AnalyticsSdk.Attribution.SendEvent(eventName, eventValues);

    public static void SendEvent(string eventName) =>
        AnalyticsSdk.Attribution.SendEvent(eventName, new Dictionary<string, string>());

    public void onConversionDataSuccess(string conversionData)
    {
        AnalyticsSdk.Attribution.SdkLog("didReceiveConversionData", conversionData);
        AnalyticsSdk.Attribution.CallbackStringToDictionary(conversionData);
        if (ConversionLogged) return;
        Log.Debug("quill first conversionData: " + conversionData);
        // The coroutine starts only on an active object. Otherwise the flag stays unset, and a
        // later callback can still report.
        if (gameObject.activeInHierarchy) StartCoroutine(Wait(conversionData));
    }

    private IEnumerator Wait(string conversionData)
    {
        yield return new WaitUntil(() => TalvoAnalyticTracker.FirebaseReady);
        yield return new WaitForSeconds(3f);
        // The flag is checked again because several callbacks may have started this coroutine
        // before any finished. No yield lies between this check and the set below, so only one of
        // them gets through. The flag is set before parsing, so text that yields no parameters
        // also uses up the single report.
        if (ConversionLogged) yield break;
        ConversionLogged = true;
        Log.Debug("quill: FonConversionDataSuccess" + conversionData);
        var parameters = ConversionParameters(conversionData);
        if (parameters == null) yield break;
        Log.Debug("quill: " + string.Join(",", parameters.Select(p => p.log)));
        AnalyticsSdk.Analytics.LogEvent("af_conversion_data", parameters.Select(p => p.Param).ToArray());
    }

    /// <summary>
    /// The members of the conversion object as parameters, by priority and then in the object's order,
    /// at most 25; null or over-long values are left out. Null when the text is not a JSON object.
    /// </summary>
    public static List<Parameter>? ConversionParameters(string conversionData)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(conversionData); }
        catch (JsonException e)
        {
            Log.Warning("conversion data is not JSON: " + e.Message);
            return null;
        }
        // Member values are read from the document's own memory, so they are turned into strings
        // before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("conversion data is not a JSON object");
                return null;
            }
            var list = new List<Parameter>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) continue;
                // Strings lose their JSON quotes; numbers, booleans, arrays and nested objects
                // keep their raw JSON text, so true becomes "true". The length limit applies to
                // this result: 100 characters pass, 101 drop the member.
                var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? "" : member.Value.GetRawText();
                if (text.Length > MaxConversionValueLength) continue;
                list.Add(new Parameter(member.Name, text, GetPrior(member.Name)));
            }
            // OrderBy is a stable sort, which keeps the object's order within a priority. The cut
            // comes after sorting, so the highest numbers go first: with 20, 4 and 3 members of
            // priority 0, 1 and 2, only the first of the last three stays.
            return list.OrderBy(p => p.order).Take(MaxConversionParameters).ToList();
        }
    }

    private static readonly string[] Prior0 =
    {
        "click_time ", "af_status", "media_source", "campaign_id", "campaign", "advertising_id", "adgroup_id",
        "is_retargeting", "retargeting_conversion_type", "engmnt_source", "ts", "channel", "adset", "adset_id", "ad",
        "ad_id", "ad_type", "dma",
    };

    private static readonly string[] Prior1Prefixes = { "af_sub", "iscache", "af_r", "is_universal_link", "af_click_lookback", "is_incentivized" };

    private static readonly string[] Prior2 = { "clickid", "match_type", "is_branded_link", "af_r", "http_referrer " };

    /// <summary>
    /// Lower numbers are kept first. Exact names are tried before prefixes, and matching is
    /// case-sensitive: "af_status" gives 0, "af_sub1" gives 1 by prefix, "clickid" gives 2. A name
    /// found nowhere also gets 0, level with the first list.
    /// </summary>
    public static int GetPrior(string compare)
    {
        if (Array.IndexOf(Prior0, compare) >= 0) return 0;
        foreach (var prefix in Prior1Prefixes)
            if (compare.StartsWith(prefix, StringComparison.Ordinal)) return 1;
        if (Array.IndexOf(Prior2, compare) >= 0) return 2;
        return 0;
    }

    public void onConversionDataFail(string error) => AnalyticsSdk.Attribution.SdkLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        AnalyticsSdk.Attribution.SdkLog("onAppOpenAttribution", attributionData);
        AnalyticsSdk.Attribution.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => AnalyticsSdk.Attribution.SdkLog("onAppOpenAttributionFailure", error);

    /// <summary>One conversion-data member as an analytics text parameter with its priority.</summary>
    public sealed class Parameter
    {
        public Parameter(string key, string value, int order)
        {
            Param = new AnalyticsParameter(key, value);
            this.order = order;
            log = key + "=" + value;
        }

        public AnalyticsParameter Param;
        public int order;
        public string log;
    }

    /// <summary>The attribution user-id generator.</summary>
    public static class Util
    {
        public static string generateTalvoARMUserID(DateTime utcNow) => TalvoARM.Util.generateTalvoARMUserID(utcNow);

        public static string AutoId() => TalvoARM.Util.AutoId();
    }
}
