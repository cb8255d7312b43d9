/*
 * Holds events that arrive before analytics is ready and posts them again later, and works out ad
 * network names for reporting. Enqueue adds to the current game's queue, and TryToPostQueues
 * empties it once Firebase is ready. Name lookup is separate from the queue: it searches a fixed
 * table and falls back to the ad platform's own name. Two further methods pass cross-promotion
 * calls on to the attribution service.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;

#pragma warning disable CA1707, IDE1006 // names are the wire names

namespace Talvo;

/// <summary>The early-event queue and the ad-network name table.</summary>
public static class TalvoTrackingHelper
{
    /// <summary>Each game's queue; it is its own lock.</summary>
    private sealed class Shared
    {
        public readonly List<BaseTalvoAnalyticLog> queue = new();
    }

    /// <summary>Events posted before analytics was ready, in posting order.</summary>
    public static List<BaseTalvoAnalyticLog> NotReadyQueues => PerGame<Shared>.Current.queue;

    /// <summary>Name fragment → network name; the first fragment found in a name wins, so the order matters.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> mediationDict = new KeyValuePair<string, string>[]
    {
        new("googleadmanager", "googleadmanager"),
        new("admob", "admob"),
        new("applovin", "applovinmax"),
        new("max", "applovinmax"),
        new("fyber", "fyber"),
        new("appodeal", "appodeal"),
        new("inmobi", "inmobi"),
        new("vungle", "vungle"),
        new("admost", "admost"),
        new("topon", "topon"),
        new("tradplus", "tradplus"),
        new("chartboost", "chartboost"),
        new("facebook", "facebook"),
        new("meta", "facebook"),
        new("mintegral", "mintegral"),
        new("mtg", "mintegral"),
        new("ironsource", "ironsource"),
        new("unity", "unity"),
        new("pangle", "pangle"),
        new("bytedance", "bytedance"),
        new("bidmachine", "bidmachine"),
        new("liftoff", "liftoff"),
        new("mytarget", "mytarget"),
        new("smaato", "smaato"),
        new("tapjoy", "tapjoy"),
        new("verve", "verve"),
        new("yahoo", "yahoo"),
        new("yandex", "yandex"),
        new("google", "admob"),
    };

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
    }

    public static int QueuedCount
    {
        get
        {
            var queue = NotReadyQueues;
            lock (queue) return queue.Count;
        }
    }

    internal static void Enqueue(BaseTalvoAnalyticLog log)
    {
        var queue = NotReadyQueues;
        lock (queue) queue.Add(log);
    }

    /// <summary>Re-posts every queued event in order once analytics is ready.</summary>
    public static bool TryToPostQueues()
    {
        // Returns before touching the queue, so waiting events are kept for a later call.
        if (!TalvoAnalyticTracker.FirebaseReady) return false;
        BaseTalvoAnalyticLog[] queued;
        var queue = NotReadyQueues;
        lock (queue)
        {
            // Copied and cleared under one lock, so an event added by another thread is either in
            // this batch or stays for the next.
            queued = queue.ToArray();
            queue.Clear();
        }
        // Runs outside the lock on the copy, so an event that queues itself again joins the
        // emptied list without disturbing this loop.
        foreach (var log in queued) log.Repost();
        return true;
    }

    public static string GetNetworkName(string? fullNetworkName, AdsPlatform platform)
    {
        if (!string.IsNullOrEmpty(fullNetworkName))
        {
            // Only the part after the last dot is searched: "com.google.AdMobAdapter" becomes
            // "admobadapter" and gives "admob". A name without dots is searched whole, and one
            // without a match falls through to the platform default.
            var pieces = fullNetworkName.Split('.');
            var found = FindNetworkName(pieces[^1].ToLowerInvariant());
            if (found != null) return found;
        }
        return GetDefault(platform);
    }

    /// <summary>
    /// Expects lower-case input, since the ordinal search is case-sensitive and the fragments are
    /// lower case. Null means that no fragment was found.
    /// </summary>
    public static string? FindNetworkName(string splitLower)
    {
        foreach (var kv in mediationDict)
            if (splitLower.Contains(kv.Key, StringComparison.Ordinal)) return kv.Value;
        return null;
    }

    /// <summary>
    /// A platform not listed here throws, so a new AdsPlatform member needs its own line before it
    /// can reach the fallback.
    /// </summary>
    public static string GetDefault(AdsPlatform platform) => platform switch
    {
        AdsPlatform.ironsource => "ironsource",
        AdsPlatform.googleadmob => "admob",
        AdsPlatform.applovinmax => "applovinmax",
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, null),
    };

    public static void CrossAppPromotionClick(string appId, string campaign, Dictionary<string, string>? parameters, object? go)
    {
        AnalyticsSdk.Attribution.AttributeAndOpenStore(appId, campaign, parameters);
        Log.Debug("AppsFlyer.attributeAndOpenStore(appId,campaign,parameters,go)");
    }

    public static void CrossAppPromotionImpression(string promotedAppID, string campaign, Dictionary<string, string>? parameters) =>
        AnalyticsSdk.Attribution.RecordCrossPromoteImpression(promotedAppID, campaign, parameters);
}
