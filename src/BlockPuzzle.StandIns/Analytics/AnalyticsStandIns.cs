using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Consent;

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
        var settings = AttributionSettings.Load(Path.Combine(dataDirectory, "attribution_settings.json"));
        AttributionSettings.Use(engine, settings);
        var appId = settings.AndroidAppId;
        var context = new AnalyticsContext
        {
            // Frames stop in the background, so the unscaled clock is the time in the foreground.
            ForegroundSeconds = () => engine.Time.unscaledTimeAsDouble,
            Privacy = () => PrivacyOf(engine.Prefs),
            Session = t => SessionFacts.OfThisMachine(t, appId),
        };
        var store = new AnalyticsStore(dataDirectory, () => engine.Time.UtcNow, context: context);
        if (openAhead) _ = store.OpenAhead();
        engine.flushing += store.Flush;
        AnalyticsSdk.Use(engine, new LocalAnalyticsService(store, engine.Dispatcher),
            new LocalAttributionService(store, engine.Dispatcher, dataDirectory), new LocalSocialService(engine, store));
        return store;
    }

    /// <summary>
    /// The consent answer as the analytics service's privacy info: ads storage is TCF purpose 1 (store and
    /// read on the device), analytics storage purposes 1 and 8 (measure content performance); where the
    /// TCF does not apply both are granted; before any answer both are unknown.
    /// </summary>
    public static PrivacyState PrivacyOf(IPrefsStore prefs)
    {
        if (!prefs.HasKey(TcfKeys.GdprApplies)) return PrivacyState.Unknown;
        if (prefs.GetInt(TcfKeys.GdprApplies) != 1) return new PrivacyState(true, true);
        var purposes = prefs.GetString(TcfKeys.PurposeConsents);
        bool Consented(int purpose) => purposes.Length >= purpose && purposes[purpose - 1] == '1';
        return new PrivacyState(Consented(1) && Consented(8), Consented(1));
    }
}
