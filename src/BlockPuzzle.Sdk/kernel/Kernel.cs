/*
 * Brings up a game's service layer and then answers lookups into it. Awake fills the shared state
 * in a fixed order: loading scripts, local databases, remote databases, services, analytics front,
 * parameter retriever. Start derives the device segment from memory and, a second later, runs each
 * service's one-time registration. A coroutine meanwhile polls the services every frame and
 * announces the load, on success or on time-out. The state is one Shared set per game: instance
 * code reaches it through Mine, by its own engine, while the static properties go through Running,
 * so the two can differ when several games exist.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.kernel;

[SuppressMessage("Naming", "CA1707", Justification = "Member names are the analytics values sent.")]
[SuppressMessage("Style", "IDE1006", Justification = "Member names are the analytics values sent.")]
public enum DeviceSegment
{
    low_end = 0,
    mid_range_low = 1,
    mid_range_high = 2,
    high_end = 3,
}

/// <summary>
/// Root of the service layer, on the persistent object: registers databases and services, waits
/// (30 s at most) until every service is initialized, then raises <see cref="KernelLoaded"/>.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the component model.")]
[SuppressMessage("Naming", "CA1708", Justification = "The retriever's scene object and the retriever itself keep their names.")]
public partial class Kernel : Component
{
    private const float CheckSpan = 5f;
    /// <summary>
    /// At a steady 60 frames a second, 18000 frames put five minutes between two reports.
    /// </summary>
    private const int FrameRateSampleFrames = 18000;

    /// <summary>The analytics front; the kernel reports through it.</summary>
    public BaseService? fireBase;
    public DataAsset[] databases = Array.Empty<DataAsset>();
    public BaseRemoteDatabaseScript[] remoteDatabases = Array.Empty<BaseRemoteDatabaseScript>();
    public GameObject? parameterValueRetriever;
    /// <summary>
    /// Smoothed frame time in seconds; it starts at 0 and climbs towards the real value over the
    /// first frames.
    /// </summary>
    private float _deltaTime;
    /// <summary>
    /// Kept in the preference store, so the device properties already sent in one session are not
    /// sent again in the next.
    /// </summary>
    private readonly PlayerPrefInt _logSystemState = new("logSystemState");
    private bool _timeOut;

    /// <summary>What the kernel's statics hold, one set per game.</summary>
    private sealed class Shared
    {
        public Kernel? kernel;
        public BaseAction KernelLoaded = new();
        /// <summary>
        /// Ordered by registration, which decides the service CheckReady reports first and the
        /// match ResolveDirty returns.
        /// </summary>
        public OrderedDictionary<Type, BaseService> Services = new();
        public Dictionary<Type, DataAsset> Dict = new();
        public Dictionary<Type, BaseRemoteDatabaseScript> RemoteDict = new();
        public bool ready;
        public ILogParameterValueRetriever? ParameterValueRetriever;
        public DeviceSegment segment = DeviceSegment.low_end;
        public int ram;
        public Action? EnableBannerAfterTutorial;
    }

    private static Shared Running => PerGame<Shared>.Current;

    /// <summary>This kernel's game's set: its own engine's, whichever game is running.</summary>
    private Shared Mine => _mine ??= PerGame<Shared>.Of(engine);
    private Shared? _mine;

    public static Kernel? kernel { get => Running.kernel; set => Running.kernel = value; }
    public static BaseAction KernelLoaded { get => Running.KernelLoaded; set => Running.KernelLoaded = value; }
    public static OrderedDictionary<Type, BaseService> Services { get => Running.Services; set => Running.Services = value; }
    public static Dictionary<Type, DataAsset> Dict { get => Running.Dict; set => Running.Dict = value; }
    public static Dictionary<Type, BaseRemoteDatabaseScript> RemoteDict { get => Running.RemoteDict; set => Running.RemoteDict = value; }
    public static ILogParameterValueRetriever? ParameterValueRetriever { get => Running.ParameterValueRetriever; set => Running.ParameterValueRetriever = value; }
    public static DeviceSegment segment { get => Running.segment; set => Running.segment = value; }
    public static int ram { get => Running.ram; set => Running.ram = value; }

    private readonly WaitForSeconds _consentStep = new(0.1f);

    /// <summary>True once the readiness wait ran out; the kernel was announced loaded anyway.</summary>
    public bool timedOut => _timeOut;

    public static bool IsReady() => Running.ready;

    protected override void Awake()
    {
        Mine.kernel = this;
        engine.DontDestroyOnLoad(gameObject);
        Mine.ready = false;

        var loading = new List<OnServiceLoadingScript>();
        gameObject.GetComponents(loading);
        foreach (var script in loading) script.Register();

        // The local databases must be in place before RegisterRemoteDatabase, which looks up each
        // remote one's origin here. The key is the runtime type, so two assets of one class cannot
        // coexist.
        Mine.Dict = new Dictionary<Type, DataAsset>();
        foreach (var db in databases)
            if (!Mine.Dict.TryAdd(db.GetType(), db))
                throw new InvalidOperationException($"Kernel: two databases of type {db.GetType().Name}");

        RegisterRemoteDatabase();
        // With remote configuration not ready yet, the remote databases are registered a second
        // time when it reports. The flag it passes is ignored, so this happens after a failed
        // initialization too.
        if (!SharedRemoteConfigController.FireBaseRemoteReady)
            SharedRemoteConfigController.OnInitialized.Action += _ => RegisterRemoteDatabase();
        SharedRemoteConfigController.OnInitialized.Action += OnFireBaseInitialized;

        foreach (var service in gameObject.GetComponentsInChildren<BaseService>())
        {
            // The key is what the service chooses to return, not necessarily its own class; a
            // subclass standing in for its base therefore collides with a separately present base
            // service.
            var type = service.GetThisType();
            Log.Debug(type.ToString());
            if (!Mine.Services.TryAdd(type, service))
                throw new InvalidOperationException($"Kernel: two services registered as {type.Name}");
            service.ForceInit();
        }
        // Runs after the loop because it may search Services. Whatever a service logs from its
        // ForceInit comes earlier, and is dropped with a debug line unless a front was already
        // connected.
        ConnectAnalytics();

        LoadParameterValueRetriever();
        StartCoroutine(WaitForOnKernelLoaded());
    }

    protected override void Start()
    {
        Mine.ram = (int)MathF.Floor(Application.systemMemorySize / 1000f);
        Mine.segment = SegmentOf(Mine.ram);
        StartCoroutine(WaitForRegister());
    }

    /// <summary>
    /// Takes the whole number that Start gets by dividing by 1000 and rounding down, so the bounds
    /// are inclusive: a memory size of 5900 gives 5 and mid_range_high, 6144 gives 6 and the same
    /// segment, 7800 gives 7 and high_end.
    /// </summary>
    internal static DeviceSegment SegmentOf(int gigabytes) => gigabytes switch
    {
        <= 2 => DeviceSegment.low_end,
        <= 4 => DeviceSegment.mid_range_low,
        <= 6 => DeviceSegment.mid_range_high,
        _ => DeviceSegment.high_end,
    };

    protected override void Update()
    {
        // Moves a tenth of the way to the newest frame time, so a single slow frame barely shifts
        // the reported rate.
        _deltaTime += (Time.unscaledDeltaTime - _deltaTime) * 0.1f;
        if (Time.frameCount % FrameRateSampleFrames != 0 || !Mine.ready || _deltaTime <= 0f) return;
        // Integer division rounds the rate down to a multiple of 3, which limits the distinct
        // values reported: 0.0172 s gives 58, then 19, then 57.
        var fps = (int)(1f / _deltaTime) / 3 * 3;
        KernelAnalytics.LogEvent("statistics", "fps_value", fps.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The analytics front is the service in <see cref="fireBase"/>, else the first that offers it.</summary>
    private void ConnectAnalytics()
    {
        if (fireBase is IKernelAnalytics front)
        {
            KernelAnalytics.Connect(engine, front);
            return;
        }
        foreach (var service in Mine.Services.Values)
        {
            if (service is not IKernelAnalytics found) continue;
            KernelAnalytics.Connect(engine, found);
            return;
        }
    }

    private void RegisterRemoteDatabase()
    {
        // Starting from an empty table lets this method run again without the TryAdd below seeing
        // the first run's entries as duplicates.
        Mine.RemoteDict = new Dictionary<Type, BaseRemoteDatabaseScript>();
        foreach (var remote in remoteDatabases)
        {
            var type = remote.GetDatabaseType();
            if (!Mine.Dict.TryGetValue(type, out var origin))
                throw new InvalidOperationException($"Kernel: remote database {type.Name} has no local database");
            remote.Register(origin);
            remote.LoadRemote();
            if (!Mine.RemoteDict.TryAdd(type, remote))
                throw new InvalidOperationException($"Kernel: two remote databases of type {type.Name}");
            // The hook is told only of databases that already have a remote copy; for the others
            // GetDatabase keeps returning the local one.
            if (remote.GetDatabase() != null) OnUpdateRemote(type);
        }
    }

    public virtual void OnUpdateRemote(Type type) { }

    public virtual void LoadParameterValueRetriever()
    {
        var custom = parameterValueRetriever?.GetComponent<ILogParameterValueRetriever>();
        if (custom == null)
        {
            custom = new DummyLogParameterValueRetriever();
            Log.Debug("current game doesn't have CustomParameterRetriever'");
        }
        Mine.ParameterValueRetriever = custom;
    }

    private IEnumerator WaitForRegister()
    {
        yield return new WaitForSeconds(1f);
        // Iterates over a copy, so a service that changes Services from its Register does not
        // break the loop.
        foreach (var service in Mine.Services.Values.ToList()) service.CheckRegister();
        // Covers a front that is not among the registered services; if it is, CheckRegister has
        // already run and returns at once.
        fireBase?.CheckRegister();
    }

    private IEnumerator WaitForOnKernelLoaded()
    {
        Mine.ready = false;
        var elapsed = 0f;
        var count = 0;
        // Puts the first check after this yield, so KernelLoaded is not raised from within Awake
        // even when every service is ready immediately.
        yield return null;
        while (true)
        {
            Mine.ready = CheckReady(false, false);
            elapsed += Time.deltaTime;
            if (elapsed > CheckSpan)
            {
                elapsed = 0f;
                count++;
                // From the third span on, about 15 s in, each further span names the first service
                // still holding up the load.
                if (count >= 3) CheckReady(true, false);
                if (count == 6)
                {
                    // The sixth span, 6 × 5 s, ends the wait; this call also reports the blocking
                    // service to analytics.
                    CheckReady(true, true);
                    Log.Error("time out CheckService ready");
                    _timeOut = true;
                    // Announces the load without setting ready, so while a service is still
                    // missing, IsReady stays false and a KernelLoadedView goes on waiting.
                    OnKernelLoaded();
                    yield break;
                }
            }
            if (Mine.ready)
            {
                OnKernelLoaded();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Whether every service is initialized; the first that is not can be reported.</summary>
    public bool CheckReady(bool log, bool logFirebase)
    {
        // Stops at the first service not initialized, so one name is reported even if several are
        // waiting. With no services the result is true.
        foreach (var (type, service) in Mine.Services)
        {
            if (service.Initialized) continue;
            if (log) UIDebugLog.Log(type.FullName + " is not ready " + type.Name, LogType.Service);
            if (logFirebase) KernelAnalytics.LogEvent("service_not_ready", "name", type.Name);
            return false;
        }
        return true;
    }

    public virtual void OnKernelLoaded()
    {
        Mine.KernelLoaded.Action?.Invoke();
        // Clearing the callbacks after the raise makes each subscription one-shot; the scripts on
        // the kernel's object run after those callbacks.
        Mine.KernelLoaded.Destroy();
        var loaded = new List<OnServiceLoadedScript>();
        gameObject.GetComponents(loaded);
        foreach (var script in loaded) script.Register();
    }

    private void OnFireBaseInitialized(bool finished)
    {
        // An unsuccessful initialization leaves the stored mark at 0, so a later successful one
        // can still send the properties.
        if (!finished || _logSystemState.Value != 0) return;
        _logSystemState.Value = 1;
        KernelAnalytics.SetUserProperty("system_memory", Mine.ram.ToString(CultureInfo.InvariantCulture));
        KernelAnalytics.SetUserProperty("device_segment", Mine.segment.ToString());
    }

    /// <summary>After a time-out, consent given: readiness is tested again until every service is initialized.</summary>
    public void CheckConsent()
    {
        if (_timeOut) StartCoroutine(CheckForConsent());
    }

    /// <summary>
    /// Changes only the ready flag. KernelLoaded was raised at the time-out and is not raised
    /// again, so code that needs the services after consent must watch IsReady.
    /// </summary>
    private IEnumerator CheckForConsent()
    {
        Mine.ready = false;
        while (!Mine.ready)
        {
            yield return _consentStep;
            Mine.ready = CheckReady(false, false);
        }
    }

    public static bool IsInternetConnection() => IsInternetConnection(RunningGame.Engine);

    /// <summary>Whether <paramref name="engine"/>'s platform reports a connection, for a component that has its engine.</summary>
    public static bool IsInternetConnection(GameEngine engine) =>
        engine.Application.internetReachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The service registered under T; an unregistered T is a setup error and throws.</summary>
    public static T Resolve<T>() where T : class => Resolve<T>(Running);

    /// <summary>The service of <paramref name="engine"/>'s game registered under T, for a component that has its engine.</summary>
    public static T Resolve<T>(GameEngine engine) where T : class => Resolve<T>(PerGame<Shared>.Of(engine));

    private static T Resolve<T>(Shared game) where T : class
    {
        // Matches the exact key only: a service registered under its base is not found by its own
        // class here, though ResolveDirty finds it.
        if (!game.Services.TryGetValue(typeof(T), out var service))
            throw new KeyNotFoundException($"Kernel: no service is registered as {typeof(T).FullName}");
        return (T)(object)service;
    }

    /// <summary>The first service that is a T and is registered as T or as a base of T.</summary>
    public static T? ResolveDirty<T>() where T : class => ResolveDirty<T>(Running);

    /// <summary>As <see cref="ResolveDirty{T}()"/>, in <paramref name="engine"/>'s game, for a component that has its engine.</summary>
    public static T? ResolveDirty<T>(GameEngine engine) where T : class => ResolveDirty<T>(PerGame<Shared>.Of(engine));

    private static T? ResolveDirty<T>(Shared game) where T : class
    {
        // If a service of class D registers as its base B, asking for D passes the subclass test
        // on B and then the type test. An interface is a subclass of nothing, so it matches only
        // when it is the key itself.
        foreach (var (type, service) in game.Services)
            if ((type == typeof(T) || typeof(T).IsSubclassOf(type)) && service is T t) return t;
        return null;
    }

    /// <summary>The kernel of <paramref name="engine"/>'s game, if it has one.</summary>
    public static Kernel? Of(GameEngine engine) => PerGame<Shared>.Of(engine).kernel;

    /// <summary>The remote copy of a database when one is resolved, else the local one.</summary>
    public static T? GetDatabase<T>() where T : DataAsset
    {
        // A remote entry whose copy is still null fails the type pattern and falls through to the
        // local database. Both tables are keyed by exact type, so asking for a base class of a
        // database gives null.
        if (RemoteDict.TryGetValue(typeof(T), out var remote) && remote.GetDatabase() is T copy) return copy;
        return Dict.TryGetValue(typeof(T), out var local) ? local as T : null;
    }

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
        AcceptAllCertificatesSignedWithASpecificKeyPublicKey.PublicKey = "";
    }
}
