/*
 * Runs the start-up of the service layer twice over one data folder and one prefs store, and reads
 * back what each run left in the analytics store. Launch builds an engine, installs the local
 * store, brings the layer up, steps it until it is ready and tears it down. The test then queries
 * the folder through AnalyticsStoreReport. Since only folder and prefs outlive a launch, the
 * second run stands for a relaunch, which separates what is recorded each time from what is
 * recorded once.
 */
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Testing.Fakes.Remote;

namespace BlockPuzzle.StandIns.Tests.Analytics;

public class AppLaunchTests
{
    private static void Launch(TestFolder folder, IPrefsStore prefs, int memoryMegabytes)
    {
        // The service layer lives in statics, so without this reset the second launch would find
        // the first one's state already set up.
        SdkStatics.ResetAll();
        var host = new HeadlessHost(prefs: prefs, dataDirectory: folder.Path, platform: new HeadlessPlatform { SystemMemoryMegabytes = memoryMegabytes });
        var remote = new FakeRemoteConfig();
        remote.NextFetchSucceeds();
        RemoteConfigSdk.DefaultInstance = remote;
        using var store = AnalyticsStandIns.Install(host.Engine, folder.Path);
        ServiceLayerBuilder.Create(host.Engine, (go, kernel) =>
        {
            kernel.fireBase = go.AddComponent<FireBaseController>();
            go.AddComponent<AppFlyerController>();
            go.AddComponent<FacebookController>();
        });
        host.StepSeconds(8);
        Assert.True(Kernel.IsReady());
        SdkStatics.ResetAll();
    }

    [Fact]
    public void A_launch_stores_app_loading_the_first_open_once_and_the_device_facts_once()
    {
        using var folder = new TestFolder();
        var prefs = new MemoryPrefsStore();
        Launch(folder, prefs, 8192);
        var first = AnalyticsStoreReport.ReadEvents(folder.Path);
        Assert.Contains(first, e => e.Name == "app_loading" && e.Source == StoreSource.Analytics);
        Assert.Single(first, e => e.Name == "my_first_open");
        Assert.Contains(first, e => e.Name == "LaunchApp" && e.Source == StoreSource.Attribution);
        var (properties, ids) = AnalyticsStoreReport.ReadUsers(folder.Path);
        // 8192 MB is stored as gigabytes: 8192 / 1024 = "8".
        Assert.Contains(new KeyValuePair<string, string?>("system_memory", "8"), properties);
        Assert.Contains(new KeyValuePair<string, string?>("device_segment", "high_end"), properties);
        Assert.Contains(ids, kv => kv.Key == "analytics" && kv.Value == prefs.GetString("CustomerUserId"));

        // 2000 MB could not yield "8", so finding "8" again below shows that the first launch's
        // facts were not overwritten.
        Launch(folder, prefs, 2000);
        var both = AnalyticsStoreReport.ReadEvents(folder.Path);
        Assert.True(both.Count(e => e.Name == "app_loading") > first.Count(e => e.Name == "app_loading"));
        Assert.Single(both, e => e.Name == "my_first_open");
        (properties, _) = AnalyticsStoreReport.ReadUsers(folder.Path);
        Assert.Contains(new KeyValuePair<string, string?>("system_memory", "8"), properties);
        Assert.Contains(new KeyValuePair<string, string?>("device_segment", "high_end"), properties);
    }
}
