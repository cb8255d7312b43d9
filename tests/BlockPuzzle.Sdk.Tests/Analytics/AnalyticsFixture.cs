/*
 * Sets up the engine and recorders that the analytics tests share. The recorders go into the
 * statics after the base constructor has received the reset, and passing false for ready lets a
 * test start with analytics not yet available.
 */
using Talvo;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Analytics;

namespace BlockPuzzle.Sdk.Tests.Analytics;

/// <summary>A headless engine with recording analytics and attribution, every analytics static reset.</summary>
public sealed class AnalyticsFixture : HostFixture
{
    public AnalyticsFixture(bool ready = true)
        : base(SdkStatics.ResetAll, () => new HeadlessHost(seed: 7))
    {
        AnalyticsSdk.Analytics = Analytics;
        AnalyticsSdk.Attribution = Attribution;
        TalvoAnalyticTracker.FirebaseReady = ready;
    }

    public RecordingAnalyticsService Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
}
