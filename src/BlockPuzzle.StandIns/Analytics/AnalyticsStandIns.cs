using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>Puts the local analytics, attribution and social stand-ins behind the service layer.</summary>
public static class AnalyticsStandIns
{
    /// <summary>
    /// Opens the event store in <paramref name="dataDirectory"/> (times from the engine's wall clock) and
    /// installs the three stand-ins. The caller disposes the store when the run ends.
    /// </summary>
    /// <param name="openAhead">Open the store on a worker now (a window's run), rather than on the main thread at its first use (a run that must be the same every time).</param>
    public static AnalyticsStore Install(GameEngine engine, string dataDirectory, bool openAhead = false)
    {
        var store = new AnalyticsStore(dataDirectory, () => engine.Time.UtcNow);
        if (openAhead) _ = store.OpenAhead();
        engine.flushing += store.Flush;
        AnalyticsSdk.Analytics = new LocalAnalyticsService(store, engine.Dispatcher);
        AnalyticsSdk.Attribution = new LocalAttributionService(store, engine.Dispatcher, dataDirectory);
        AnalyticsSdk.Social = new LocalSocialService(engine, store);
        AttributionSettings.Current = AttributionSettings.Load(Path.Combine(dataDirectory, "attribution_settings.json"));
        return store;
    }
}
