/*
 * Prepares one analytics test by resetting the SDK's statics, starting a headless engine and
 * installing recorders for analytics and attribution. Disposing it resets the statics again, so a
 * test should hold it in a using declaration.
 */
using Talvo;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Testing.Analytics;

namespace BlockPuzzle.Sdk.Tests.Analytics;

/// <summary>A headless engine with recording analytics and attribution, every analytics static reset.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public AnalyticsFixture(bool ready = true)
    {
        // Resetting comes first so that it can't undo the recorders and the readiness flag set
        // below. With ready false, posted events wait in the queue until the flag turns true.
        SdkStatics.ResetAll();
        Host = new HeadlessHost(seed: 7);
        AnalyticsSdk.Analytics = Analytics;
        AnalyticsSdk.Attribution = Attribution;
        TalvoAnalyticTracker.FirebaseReady = ready;
    }

    public HeadlessHost Host { get; }
    public RecordingAnalyticsService Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    public IPrefsStore Prefs => Host.Engine.Prefs;

    public void Dispose() => SdkStatics.ResetAll();
}
