/*
 * Provides the doubles the service-layer tests run on: a scripted remote configuration, a service
 * that is never ready by itself, and the run that ties them to a headless host. SdkRun installs
 * its fake as the default remote-configuration instance, so fetches made by the controller end up
 * there. A test picks the fetch outcome, creates the service layer and then calls Fetch, which
 * blocks until the fetch ends and steps one frame. The layer's state is static, so runs must not
 * overlap.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.Tests;

/// <summary>A remote-configuration service whose next fetch outcome the test chooses; fetches complete at once.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfigService
{
    /// <summary>
    /// Values waiting for activation. A fetch alone does not change what GetValue returns; Apply
    /// has to copy them into Active first.
    /// </summary>
    private Dictionary<string, string> _fetched = new();

    public Dictionary<string, string> Defaults { get; } = new();
    /// <summary>
    /// Open to tests, which write entries here directly to imitate an activated value without
    /// another fetch.
    /// </summary>
    public Dictionary<string, string> Active { get; } = new();
    public ConfigInfo Info { get; set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);
    public int Fetches { get; private set; }

    /// <summary>When set, activation completes only when the test completes this source.</summary>
    public TaskCompletionSource<bool>? HeldActivation { get; set; }

    /// <summary>
    /// Replaces the waiting values and stays in force for later fetches until changed. Called
    /// without values, a fetch still succeeds and Active keeps its entries. A repeated key throws.
    /// </summary>
    public void NextFetchSucceeds(params (string key, string value)[] values)
    {
        _fetched = values.ToDictionary(v => v.key, v => v.value);
        Outcome = LastFetchStatus.Success;
    }

    public void NextFetchFails(FetchFailureReason reason = FetchFailureReason.Error)
    {
        Outcome = LastFetchStatus.Failure;
        Reason = reason;
    }

    /// <summary>
    /// Starts as a failure, so a fetch that no test has prepared does not pass as a good one.
    /// </summary>
    private LastFetchStatus Outcome { get; set; } = LastFetchStatus.Failure;
    private FetchFailureReason Reason { get; set; } = FetchFailureReason.Error;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        Defaults.Clear();
        foreach (var (k, v) in defaults) Defaults[k] = RemoteValueText.Of(v);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        if (Outcome == LastFetchStatus.Success)
        {
            Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, default, new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
            return Task.CompletedTask;
        }
        // Keeps the fetch time of an earlier success, and reports the error through the returned
        // task instead of throwing at the call.
        Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = Reason, ThrottledEndTime = new DateTime(2026, 1, 1, 13, 0, 0, DateTimeKind.Utc) };
        return Task.FromException(new InvalidOperationException("fetch failed"));
    }

    public Task<bool> ActivateAsync()
    {
        // While held, the values become active only when the test completes the source, normally
        // on the thread that completes it.
        if (HeldActivation != null)
            return HeldActivation.Task.ContinueWith(t => { Apply(); return t.Result; }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Apply();
        return Task.FromResult(true);
    }

    private void Apply()
    {
        // Merges instead of replacing: active keys that are absent from the fetched values keep
        // their old value.
        foreach (var (k, v) in _fetched) Active[k] = v;
    }

    /// <summary>
    /// An active value wins over a default, and a key known to neither gives empty text marked as
    /// static.
    /// </summary>
    public ConfigValue GetValue(string key) =>
        Active.TryGetValue(key, out var v) ? new ConfigValue(v, ValueSource.RemoteValue)
        : Defaults.TryGetValue(key, out var d) ? new ConfigValue(d, ValueSource.DefaultValue)
        : new ConfigValue("", ValueSource.StaticValue);
}

/// <summary>A service that stays uninitialized until the test says so.</summary>
internal sealed class SlowService : BaseService
{
    public int Registered { get; private set; }

    /// <summary>
    /// Leaves the service unready after initialization, so the kernel keeps waiting until a test
    /// sets Initialized itself.
    /// </summary>
    public override void ForceInit() => Initialized = false;

    public override void Register() => Registered++;
}

/// <summary>
/// A headless run with the service layer's statics reset, a fake remote-configuration service and
/// a log capture. Disposing resets the statics again.
/// </summary>
internal sealed class SdkRun : IDisposable
{
    public SdkRun(int memoryMegabytes = 8192, IPrefsStore? prefs = null)
    {
        // Comes before the host is built, so nothing left by an earlier run reaches it. Handing in
        // the same prefs store twice imitates two launches of one installation.
        SdkStatics.ResetAll();
        Logs = Log.Capture();
        Host = new HeadlessHost(prefs: prefs, platform: new HeadlessPlatform { SystemMemoryMegabytes = memoryMegabytes });
        RemoteConfigSdk.DefaultInstance = Remote;
    }

    public HeadlessHost Host { get; }
    public FakeRemoteConfig Remote { get; } = new();
    public LogCapture Logs { get; }
    public IPrefsStore Prefs => Host.Engine.Prefs;
    public Kernel? Kernel { get; private set; }
    public RemoteConfigController Controller => (RemoteConfigController)SharedRemoteConfigController.Instance!;

    public Kernel CreateServiceLayer(Action<GameObject, Kernel>? setUp = null, DefaultRemoteDatabase? defaults = null)
    {
        Kernel = ServiceLayer.Create(Host.Engine, setUp, defaults);
        return Kernel;
    }

    /// <summary>Runs one fetch to its completion on the main thread.</summary>
    public void Fetch(bool first = true)
    {
        // Needs CreateServiceLayer first, and a held activation that nobody completes runs into
        // the five-second limit.
        var done = Controller.FetchDataAsync(first);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Host.Step();
    }

    public void Dispose()
    {
        Logs.Dispose();
        SdkStatics.ResetAll();
    }
}
