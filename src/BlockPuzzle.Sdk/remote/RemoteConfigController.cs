using System.Collections;
using System.Diagnostics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.remote;

/// <summary>
/// Remote configuration: hands the built-in defaults to the service, fetches and activates, keeps
/// the fetched values in the store, and resolves the by-level tables. Fetches run off the main
/// thread; their completion and every getter run on it.
/// </summary>
public abstract class SharedRemoteConfigController : Component
{
    /// <summary>What the controller's statics hold, one set per game.</summary>
    private protected sealed class Shared
    {
        public ConfigFetchStatus FetchStatus = ConfigFetchStatus.NotStarted;
        public BooleanAction OnInitialized = new();
        public bool FireBaseRemoteReady;
        public SharedRemoteConfigController? Instance;
    }

    private static Shared Running => PerGame<Shared>.Current;

    public static ConfigFetchStatus FetchStatus { get => Running.FetchStatus; set => Running.FetchStatus = value; }

    /// <summary>Raised with true at the first successful fetch, then cleared.</summary>
    public static BooleanAction OnInitialized { get => Running.OnInitialized; set => Running.OnInitialized = value; }

    /// <summary>True from the first successful fetch on.</summary>
    public static bool FireBaseRemoteReady { get => Running.FireBaseRemoteReady; set => Running.FireBaseRemoteReady = value; }

    /// <summary>The controller of this run (the getters read its default entries).</summary>
    public static SharedRemoteConfigController? Instance { get => Running.Instance; private set => Running.Instance = value; }

    /// <summary>Raised with true at the end of every fetch completion, good or not.</summary>
    public BooleanAction Ready = new();

    public DefaultRemoteDatabase? defaultRemoteDatabase;
    public List<RemoteConfigDefaultByKey> defaultConfigs = new();
    public List<RemoteConfigDefaultByString> defaultConfigs2 = new();
    private List<BaseRemoteConfigDefault>? _allDefaultConfigs;
    public IntByLevelCollectionRemote[]? listIntCollection;
    public StringByLevelCollectionRemote[]? listStringCollection;

    public FireBaseDefaultSetting? setting => defaultRemoteDatabase?.setting;

    protected static IRemoteConfigService Service => RemoteConfigSdk.DefaultInstance;

    /// <summary>This controller's game's service and state, whichever game is running.</summary>
    private IRemoteConfigService MyService => RemoteConfigSdk.Of(engine);

    private protected Shared Mine => PerGame<Shared>.Of(engine);

    protected override void Awake() => PerGame<Shared>.Of(engine).Instance = this;

    protected override void OnDestroy()
    {
        var mine = PerGame<Shared>.Of(engine);
        if (mine.Instance == this) mine.Instance = null;
    }

    /// <summary>The controller's own entries, then the database's for keys not yet given, then the text-keyed ones; built once.</summary>
    public List<BaseRemoteConfigDefault> AllDefaultConfigs
    {
        get
        {
            if (_allDefaultConfigs != null) return _allDefaultConfigs;
            var all = new List<BaseRemoteConfigDefault>(defaultConfigs);
            if (defaultRemoteDatabase != null)
                foreach (var entry in defaultRemoteDatabase.defaultConfigs)
                    if (!defaultConfigs.Exists(own => own.key == entry.key)) all.Add(entry);
            foreach (var entry in defaultConfigs2)
                if (entry.dataType != DataType.Json || entry.jsonTextAsset != null) all.Add(entry);
            _allDefaultConfigs = all;
            return all;
        }
    }

    public static bool RemoteHasValue(string key) =>
        FetchStatus is ConfigFetchStatus.Fetched or ConfigFetchStatus.FetchedFail && Service.GetValue(key).StringValue.Length > 0;

    public static bool RemoteHasValue(RemoteConfigKey key) => RemoteHasValue(key.ToString());

    /// <summary>Remote values may be used: a fetch has completed and the key has a non-empty value.</summary>
    internal static bool RemoteAllowed(string key) => RemoteHasValue(key);

    public static ConfigValue GetValue(string key) => Service.GetValue(key);

    public static ConfigValue GetValue(RemoteConfigKey key)
    {
        if (FetchStatus is not (ConfigFetchStatus.Fetched or ConfigFetchStatus.FetchedFail)) Log.Error("don't call if not initialized'");
        return Service.GetValue(key.ToString());
    }

    public BaseRemoteConfigDefault? GetDefault(RemoteConfigKey key, bool log)
    {
        var name = key.ToString();
        foreach (var entry in AllDefaultConfigs)
            if (entry.GetKey() == name) return entry;
        if (log) UIDebugLog.LogError("not found remote config " + name + "(so it  also cannot  receive playerpref value from remote, please set it)", LogType.Service);
        return null;
    }

    public BaseRemoteConfigDefault? GetDefault(string key)
    {
        foreach (var entry in AllDefaultConfigs)
            if (entry.GetKey() == key) return entry;
        foreach (var entry in defaultConfigs2)
            if (entry.GetKey() == key) return entry;
        UIDebugLog.LogError("not found remote config " + key, LogType.Service);
        return null;
    }

    /// <summary>Hands the extra defaults and every default entry to the service.</summary>
    public void SetDefaults(IDictionary<string, object>? injectDict)
    {
        var map = injectDict != null ? new Dictionary<string, object>(injectDict) : new Dictionary<string, object>();
        var all = AllDefaultConfigs;
        for (var i = 0; i < all.Count; i++)
        {
            var entry = all[i];
            var key = entry.GetKey();
            if (map.ContainsKey(key))
            {
                // An authoring error; the first value stands and the rest still reach the service.
                Log.Error("duplicate key " + key + " at " + i);
                if (Debugger.IsAttached) Debugger.Break();
                continue;
            }
            var value = entry.ServiceDefault();
            if (value == null)
            {
                Log.Error($"remote config {key}: type {entry.dataType} cannot be a remote default");
                continue;
            }
            map.Add(key, value);
        }
        Observe(MyService.SetDefaultsAsync(map), "SetDefaultsAsync");
    }

    public Task InitRemoteConfig(IDictionary<string, object>? defaultConfig)
    {
        SetDefaults(defaultConfig);
        return FetchDataAsync(true);
    }

    public Task FetchData(bool first) => FetchDataAsync(first);

    /// <summary>Starts a fetch; the returned task ends once its completion has been handed to the main thread.</summary>
    public Task FetchDataAsync(bool first)
    {
        if (first) Mine.FetchStatus = ConfigFetchStatus.Fetching;
        Task fetch;
        try { fetch = MyService.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        var dispatcher = engine.Dispatcher;
        return fetch.ContinueWith(t => dispatcher.Post(() => FetchComplete(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected void FetchComplete(Task fetchTask)
    {
        RemoteValueRead.NewFetch();
        if (fetchTask.IsCanceled) Log.Debug("Fetch canceled.");
        else if (fetchTask.IsFaulted)
        {
            Log.Debug("Fetch encountered an error.");
            Mine.FetchStatus = ConfigFetchStatus.FetchedFail;
        }
        else
        {
            Log.Debug("Fetch completed successfully!");
            Mine.FetchStatus = ConfigFetchStatus.Fetched;
        }

        var info = MyService.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Debug("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled) Log.Debug("Fetch throttled until " + info.ThrottledEndTime);
                else if (info.LastFetchFailureReason == FetchFailureReason.Error) Log.Debug("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                var activation = MyService.ActivateAsync();
                // The values read next must be the activated ones: wait when activation is not immediate.
                if (!activation.IsCompleted)
                {
                    var dispatcher = engine.Dispatcher;
                    activation.ContinueWith(a => dispatcher.Post(() =>
                    {
                        Observe(a, "ActivateAsync");
                        AfterActivation(info);
                        FinishFetch();
                    }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    return;
                }
                Observe(activation, "ActivateAsync");
                AfterActivation(info);
                break;
        }
        FinishFetch();
    }

    private void AfterActivation(ConfigInfo info)
    {
        var mine = Mine;
        mine.FireBaseRemoteReady = true;
        var initialized = mine.OnInitialized.Action;
        mine.OnInitialized.Destroy();
        initialized?.Invoke(true);
        foreach (var entry in AllDefaultConfigs) entry.SavePlayerPref();
        Log.Debug($"Remote data loaded and ready (last fetch time {info.FetchTime}).");
        if (defaultRemoteDatabase != null)
            ResolveDataByLevel(defaultRemoteDatabase.listIntCollectionKeys, defaultRemoteDatabase.listStringCollectionKeys);
    }

    private void FinishFetch()
    {
        Ready.Action?.Invoke(true);
        KernelAnalytics.LogAttribution("LaunchApp");
        KernelAnalytics.LogEvent("app_loading");
    }

    private static void Observe(Task task, string operation)
    {
        if (task.IsFaulted) Log.Warning(operation + " failed: " + task.Exception?.GetBaseException().Message);
        else if (!task.IsCompleted) task.ContinueWith(t => Log.Warning(operation + " failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Rebuilds the by-level tables from their remote JSON; a table that does not parse keeps no data.</summary>
    public void ResolveDataByLevel(RemoteConfigKey[] intKeys, RemoteConfigKey[] stringKeys)
    {
        listIntCollection = intKeys.Select(k => new IntByLevelCollectionRemote(k)).ToArray();
        foreach (var c in listIntCollection) LoadCollection(c.key, c.Load);
        listStringCollection = stringKeys.Select(k => new StringByLevelCollectionRemote(k)).ToArray();
        foreach (var c in listStringCollection) LoadCollection(c.key, c.Load);
    }

    private static void LoadCollection(RemoteConfigKey key, Action load)
    {
        try { load(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            KernelAnalytics.LogCrashException(e.ToString());
            Log.Error(e.ToString());
            Log.Error(key + ":" + RemoteConfigHelper.GetValueString(key, false));
        }
    }

    public IntByLevelCollectionRemote? GetIntCollectionByKey(RemoteConfigKey key) =>
        listIntCollection?.FirstOrDefault(c => c.key == key);

    public StringByLevelCollectionRemote? GetStringCollectionByKey(RemoteConfigKey key) =>
        listStringCollection?.FirstOrDefault(c => c.key == key);

    public int GetValueByLevel(RemoteConfigKey collectionKey, int level, int defaultValue) =>
        ByLevelJson.ByLevel(GetIntCollectionByKey(collectionKey)?.data, level, defaultValue, static e => e.value);

    public string GetValueByLevel(RemoteConfigKey collectionKey, int level, string defaultValue) =>
        ByLevelJson.ByLevel(GetStringCollectionByKey(collectionKey)?.data, level, defaultValue, static e => e.value);

    public int GetValueByLevel(RemoteConfigKey collectionKey, int defaultValue) =>
        GetValueByLevel(collectionKey, StoredLevel, defaultValue);

    public string GetValueByLevel(RemoteConfigKey collectionKey, string defaultValue) =>
        GetValueByLevel(collectionKey, StoredLevel, defaultValue);

    private static int StoredLevel => SdkPrefs.Store.GetInt("user_property_level");

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
    }
}

/// <summary>The controller of this app: re-fetches when the app goes to the background, at most once per five minutes of run time.</summary>
public class RemoteConfigController : SharedRemoteConfigController
{
    private const double FetchSlotSeconds = 300;

    public int fetchTime;

    protected override void OnApplicationPause(bool pause)
    {
        // The pause on the way to quitting: a fetch then would only be thrown away.
        if (!pause || Application.isStopping) return;
        var slot = (int)Math.Floor(Time.realtimeSinceStartupAsDouble / FetchSlotSeconds);
        if (fetchTime >= slot) return;
        fetchTime = slot;
        FetchDataAsync(!Mine.FireBaseRemoteReady);
    }

    /// <summary>
    /// The analytics front's first-launch wait (call it from its <c>ForceInit</c> after the base one):
    /// on the first launch with a network, holds the service uninitialized until remote configuration
    /// is ready or <paramref name="timeWait"/> seconds have passed.
    /// </summary>
    public static void FirstLaunchWait(BaseService owner, bool waitFirstTime, float timeWait = 4f)
    {
        var firstTime = new PlayerPrefInt("first_time_check_remote");
        if (firstTime.Value != 0 || !waitFirstTime) return;
        firstTime.Value = 1;
        if (!Kernel.IsInternetConnection(owner.engine)) return;
        owner.Initialized = false;
        owner.StartCoroutine(WaitFirstFetch(owner, timeWait));
    }

    private static IEnumerator WaitFirstFetch(BaseService owner, float timeWait)
    {
        yield return Interpolation.Over(owner.Time, timeWait, null, StepOrder.WaitThenStep, whileActive: static () => !FireBaseRemoteReady);
        yield return new WaitForSeconds(0.1f);
        owner.Initialized = true;
    }
}
