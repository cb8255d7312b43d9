using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Remote;

namespace BlockPuzzle.Sdk.Tests;

/// <summary>
/// A headless run with the service layer's statics reset, a fake remote-configuration service and
/// a log capture. Disposing resets the statics again.
/// </summary>
internal sealed class SdkRun : HostFixture
{
    public SdkRun(int memoryMegabytes = 8192, IPrefsStore? prefs = null)
        : base(SdkStatics.ResetAll, () => new HeadlessHost(prefs: prefs, platform: new HeadlessPlatform { SystemMemoryMegabytes = memoryMegabytes }))
    {
        RemoteConfigSdk.DefaultInstance = Remote;
    }

    public FakeRemoteConfig Remote { get; } = new();
    public LogCapture Logs => Log;
    public Kernel? Kernel { get; private set; }
    public RemoteConfigController Controller => (RemoteConfigController)SharedRemoteConfigController.Instance!;

    public Kernel CreateServiceLayer(Action<GameObject, Kernel>? setUp = null, DefaultRemoteDatabase? defaults = null)
    {
        Kernel = ServiceLayerBuilder.Create(Host.Engine, setUp, defaults);
        return Kernel;
    }

    /// <summary>Runs one fetch to its completion on the main thread.</summary>
    public void Fetch(bool first = true)
    {
        var done = Controller.FetchDataAsync(first);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Host.Step();
    }
}
