/*
 * Steps two ad worlds in turn within one process and checks that the service layer's static
 * members answer for the world stepped last. The first world sets static flags and posts an event;
 * the second must then find its own objects and untouched defaults, and stepping the first again
 * must bring its values back. The order is essential: a group of assertions holds only straight
 * after the step above it.
 */
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.Tests.Ads;
using Talvo;

namespace BlockPuzzle.Sdk.Tests;

public sealed class TwoServiceLayersTests
{
    [Fact]
    public void Two_service_layers_in_one_process_stepped_alternately_keep_their_own_registry_remote_state_and_flags()
    {
        using var a = new AdsWorld();
        // Only this world's fetch fails, so the two fetch states differ and a state leaking from
        // one world to the other would show.
        using var b = new AdsWorld(remote: r => r.NextFetchFails());

        a.Host.Step();
        Assert.Same(a.Kernel, Kernel.kernel);
        Assert.Same(a.Ads, Kernel.Resolve<AdsManager>());
        Assert.Same(a.Analytics, AnalyticsSdk.Analytics);
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
        AdsManager.AppLeaving = 30;
        AdsManager.NotShowBanner = true;
        TestingSettings.SkipRewarded = true;
        new TalvoLogLevelEnd { level = "3", success = true }.Post();

        b.Host.Step();
        Assert.Same(b.Kernel, Kernel.kernel);
        Assert.Same(b.Ads, Kernel.Resolve<AdsManager>());
        Assert.Same(b.Analytics, AnalyticsSdk.Analytics);
        Assert.Equal(ConfigFetchStatus.FetchedFail, SharedRemoteConfigController.FetchStatus);
        Assert.Equal(0, AdsManager.AppLeaving);
        Assert.False(AdsManager.NotShowBanner);
        Assert.False(TestingSettings.SkipRewarded);

        a.Host.Step();
        Assert.Equal(30, AdsManager.AppLeaving);
        Assert.True(AdsManager.NotShowBanner && TestingSettings.SkipRewarded);
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
        // The event was posted while the first world was current, so it must be counted there and
        // nowhere else.
        Assert.Equal(1, a.Sent("level_end"));
        Assert.Equal(0, b.Sent("level_end"));
    }
}
