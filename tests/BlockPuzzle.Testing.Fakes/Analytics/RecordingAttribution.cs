/*
 * Records attribution traffic in two ways. Start-up and log calls become lines of text in one
 * ordered list, while events and revenue reports go into their own queues, so the order between a
 * call line and an event is not kept. InitSdk also stores its arguments, which gives a test the
 * receiver through which it can deliver conversion data.
 */
using System.Collections.Concurrent;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Testing.Fakes.Analytics;

/// <summary>Keeps what the service layer sends to attribution; callable from any thread.</summary>
public sealed class RecordingAttribution : IAttributionService
{
    public readonly ConcurrentQueue<(string name, Dictionary<string, string> values)> Events = new();
    public readonly ConcurrentQueue<AdRevenueReport> Revenue = new();
    /// <summary>
    /// Null until InitSdk has run.
    /// </summary>
    public IConversionDataReceiver? Receiver;
    public string? CustomerUserId;
    public string? DevKey, AppId;

    /// <summary>The start-up and log calls, in order.</summary>
    public readonly List<string> Calls = new();

    private void Call(string call)
    {
        // List is not thread-safe, so writers take turns on the list itself; a test reading while
        // other threads still write needs the same lock.
        lock (Calls) Calls.Add(call);
    }

    public void SetCustomerUserId(string id) => CustomerUserId = id;
    /// <summary>
    /// A bool is written with a capital, so true is recorded as "debug True".
    /// </summary>
    public void SetIsDebug(bool debug) => Call($"debug {debug}");

    public void InitSdk(string devKey, string appId, IConversionDataReceiver receiver)
    {
        (DevKey, AppId, Receiver) = (devKey, appId, receiver);
        Call($"init {devKey} {appId}");
    }

    public void StartSdk() => Call("start");
    public void StartAdRevenue() => Call("revenue");
    /// <summary>
    /// The values are copied into a new dictionary, so the record keeps them as they were when
    /// sent.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => Events.Enqueue((eventName, new Dictionary<string, string>(eventValues)));
    public void LogAdRevenue(AdRevenueReport report) => Revenue.Enqueue(report);
    public void SdkLog(string tag, string message) => Call($"log {tag} {message}");
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
    public Dictionary<string, object?> CallbackStringToDictionary(string text) => new();
}
