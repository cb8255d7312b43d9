/*
 * Records attribution calls in the shared event store instead of sending them anywhere, and plays
 * back conversion data from a local file. InitSdk must run before StartSdk, because it supplies
 * the receiver that StartSdk hands the file's text to. Events and revenue reports become parameter
 * lists for AddEvent, while the remaining calls mostly end as log lines through SdkLog. When a
 * dispatcher was given, the conversion callback is posted to it; otherwise it runs inside
 * StartSdk.
 */
using System.Globalization;
using System.Text.Json;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// Attribution kept in the local event store, marked as attribution: events with their text maps,
/// ad-revenue reports, the customer user id and SDK log lines. Conversion data comes from
/// conversion_data.json in the data folder when one is there; otherwise none arrives.
/// </summary>
public sealed class LocalAttributionService : IAttributionService
{
    public const string ConversionFileName = "conversion_data.json";
    public const string AdRevenueEventName = "ad_revenue";

    private readonly AnalyticsStore _store;
    private readonly MainThreadDispatcher? _dispatcher;
    private readonly string _conversionPath;
    /// <summary>
    /// Null until InitSdk; while it is null, StartSdk logs the start and delivers nothing.
    /// </summary>
    private IConversionDataReceiver? _receiver;
    private bool _debug;

    public LocalAttributionService(AnalyticsStore store, MainThreadDispatcher? dispatcher, string dataDirectory)
    {
        _store = store;
        _dispatcher = dispatcher;
        _conversionPath = Path.Combine(dataDirectory, ConversionFileName);
    }

    /// <summary>
    /// The kind "attribution_customer" keeps this id apart from the "analytics" and "crash" ids
    /// that LocalAnalyticsService writes to the same store.
    /// </summary>
    public void SetCustomerUserId(string id) => _store.SetUserId("attribution_customer", id);

    public void SetIsDebug(bool debug) => _debug = debug;

    public void InitSdk(string devKey, string appId, IConversionDataReceiver receiver)
    {
        _receiver = receiver;
        // The key is a credential: only whether one is set is kept.
        SdkLog("init", "app id " + appId + (devKey.Length > 0 ? ", developer key set" : ", no developer key"));
    }

    public void StartSdk()
    {
        SdkLog("start", _debug ? "debug" : "");
        // The checks run from cheap to costly and stop at the first that fails, so the file is
        // looked at only when someone is there to receive it.
        if (_receiver == null || !File.Exists(_conversionPath) || !Engine.Platform.DataFile.Check(_conversionPath, "conversion data")) return;
        string text;
        // The file can still vanish or be locked after the checks above, so a failed read ends in
        // a warning and no callback, and the start itself does not fail.
        try { text = File.ReadAllText(_conversionPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"conversion data '{_conversionPath}' is unreadable: {e.Message}");
            return;
        }
        // The local copy fixes the receiver for the posted callback, so a later InitSdk cannot
        // redirect data that is already queued.
        var receiver = _receiver;
        if (_dispatcher != null) _dispatcher.Post(() => receiver.onConversionDataSuccess(text));
        else receiver.onConversionDataSuccess(text);
    }

    public void StartAdRevenue() => SdkLog("ad_revenue", "started");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        // A null value is stored as empty text, so its key is still kept.
        var parameters = eventValues.Select(kv => new AnalyticsParameter(kv.Key, kv.Value ?? "")).ToArray();
        _store.AddEvent(StoreSource.Attribution, eventName, parameters);
    }

    public void LogAdRevenue(AdRevenueReport report)
    {
        // The four fixed parameters come first and the report's additional ones follow in their
        // own order. The network enum is stored as its number, so renumbering the enum would
        // change the meaning of stored rows.
        var parameters = new List<AnalyticsParameter>
        {
            new("network_name", report.NetworkName),
            new("mediation_network", (long)report.MediationNetwork),
            new("revenue", report.Revenue),
            new("currency", report.CurrencyCode),
        };
        foreach (var kv in report.AdditionalParameters) parameters.Add(new AnalyticsParameter(kv.Key, kv.Value ?? ""));
        _store.AddEvent(StoreSource.Attribution, AdRevenueEventName, parameters);
    }

    public void SdkLog(string tag, string message) => _store.AddLogLine(StoreSource.Attribution, tag, message ?? "");

    /// <summary>
    /// Only the app id and campaign are logged; the parameters are ignored and no store page is
    /// opened.
    /// </summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        SdkLog("attributeAndOpenStore", appId + " " + campaign);

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        SdkLog("recordCrossPromoteImpression", appId + " " + campaign);

    /// <summary>
    /// Flattens the top level of a JSON object. Nested objects and arrays stay as raw JSON text, so
    /// {"a":{"b":1}} gives a = {"b":1}, and a repeated name keeps its last value. Valid JSON that
    /// is not an object gives an empty map silently, while malformed text gives an empty map and a
    /// warning.
    /// </summary>
    public Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var map = new Dictionary<string, object?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                map[m.Name] = m.Value.ValueKind switch
                {
                    JsonValueKind.String => m.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    JsonValueKind.Number => m.Value.TryGetInt64(out var l) ? l : m.Value.GetDouble(),
                    _ => m.Value.GetRawText(),
                };
            }
        }
        catch (JsonException e)
        {
            Log.Warning("attribution callback text is not JSON: " + e.Message.ToString(CultureInfo.InvariantCulture));
        }
        return map;
    }
}
