/*
 * Fronts the analytics SDK for events, user properties and crash reports. Register marks the
 * service initialized at once and starts an asynchronous dependency check; OnDependencyChecked
 * stores the outcome per game and, on success, runs InitializeFirebase. Until then the event and
 * user-property calls send nothing, because they test DependencyStatusAvailable, while crash
 * reports go out ungated. SDK tasks come back through ContinueOnMainThread, so their handlers run
 * from the engine's dispatcher and not on the thread that completed the task.
 */
using System.Collections;
using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>An error of the analytics SDK with its numeric code.</summary>
public sealed class FirebaseException : Exception
{
    public FirebaseException() { }

    public FirebaseException(string message) : base(message) { }

    public FirebaseException(string message, Exception inner) : base(message, inner) { }

    public FirebaseException(int errorCode, string message) : base(message) => ErrorCode = errorCode;

    /// <summary>
    /// Stays 0 unless the constructor that takes a code was used, so LogTaskCompletion prints
    /// "Error code=0" for the others.
    /// </summary>
    public int ErrorCode { get; }
}

/// <summary>
/// The analytics front: checks the analytics dependencies, starts analytics and remote configuration,
/// fetches the installation id, and offers the event, user-property and crash-report calls, each
/// guarded by the dependency check.
/// </summary>
public partial class FireBaseController : BaseService, IKernelAnalytics
{
    /// <summary>
    /// Optional hook: while it is null, GetAdmobParameter returns its input list unchanged.
    /// </summary>
    public CustomGetTrackingScript? customTrackingScript;
    public bool waitFirstTime;
    public float timeWait = 4.0f;
    public PlayerPrefInt firstTime = new("first_time_check_remote");
    public bool logCtr = true;
    /// <summary>
    /// Empty until GetIdAsync succeeds; LogFirebaseRevenue passes it on as it stands, so early
    /// revenue reports carry an empty id.
    /// </summary>
    public string FirebaseInstanceId = "";
    public RemoteConfigController? remoteConfigController;

    /// <summary>Each game's dependency check.</summary>
    private sealed class Shared
    {
        /// <summary>
        /// Starts as UnavailableOther, so a check that has not finished reads the same as one that
        /// failed.
        /// </summary>
        public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        /// <summary>
        /// Being volatile, a write from the main thread becomes visible to event calls made on
        /// other threads.
        /// </summary>
        public volatile bool dependencyStatusAvailable;
    }

    public static DependencyStatus dependencyStatus
    {
        get => PerGame<Shared>.Current.dependencyStatus;
        set => PerGame<Shared>.Current.dependencyStatus = value;
    }

    public static bool DependencyStatusAvailable
    {
        get => PerGame<Shared>.Current.dependencyStatusAvailable;
        private set => PerGame<Shared>.Current.dependencyStatusAvailable = value;
    }

    /// <summary>
    /// Last level given to SetUserLevel, kept in the stored preferences so that it outlasts the
    /// run; 0 before the first call.
    /// </summary>
    public static int UserPropertyLevel
    {
        get => SdkPrefs.Store.GetInt("user_property_level", 0);
        set => SdkPrefs.Store.SetInt("user_property_level", value);
    }

    public static string UserPropertyMode
    {
        get => SdkPrefs.Store.GetString("user_property_mode", "classic");
        set => SdkPrefs.Store.SetString("user_property_mode", value ?? "");
    }

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
    }

    /// <summary>On the first launch, holds the kernel's readiness until remote configuration is ready (or a time-out).</summary>
    public override void ForceInit()
    {
        base.ForceInit();
        RemoteConfigController.FirstLaunchWait(this, waitFirstTime, timeWait);
    }

    public override void Register()
    {
        base.Register();
        // A controller assigned beforehand wins over the one on this game object. This must come
        // before SubscribeRemoteReady, which does nothing while the field is null.
        remoteConfigController ??= gameObject.GetComponent<RemoteConfigController>();
        Initialized = true;
        Task<DependencyStatus> check;
        // A throw from the call itself is turned into a faulted task, so both kinds of failure
        // reach OnDependencyChecked by the same path.
        try { check = AnalyticsSdk.Analytics.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        ContinueOnMainThread(check, OnDependencyChecked);
        // Subscribes before the fetch can start: even a check that is already complete is posted
        // to the dispatcher, so InitializeFirebase runs only after this method has returned.
        SubscribeRemoteReady();
    }

    private void OnDependencyChecked(Task<DependencyStatus> task)
    {
        // A task without a result counts as UnavailableOther; a faulted one has its innermost
        // exception logged as well.
        var status = task.TryGetResult(out var checkedStatus) ? checkedStatus : DependencyStatus.UnavailableOther;
        if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException(), "CheckAndFixDependenciesAsync");
        // Finds the state through this component's own engine, where the static properties go
        // through PerGame.Current.
        var mine = PerGame<Shared>.Of(engine);
        mine.dependencyStatus = status;
        Log.Debug("CheckAndFixDependenciesAsync " + status);
        if (status == DependencyStatus.Available)
        {
            // Must be set before InitializeFirebase, whose first events would otherwise be turned
            // away by NotReady.
            mine.dependencyStatusAvailable = true;
            InitializeFirebase();
        }
        else
        {
            mine.dependencyStatusAvailable = false;
            Log.Error("Could not resolve all Fire base dependencies: " + status);
        }
        // Runs after a failed check too, but needs an active game object to host the coroutine.
        if (gameObject.activeInHierarchy) StartCoroutine(WaitToLog());
    }

    /// <summary>
    /// Reached only after a successful check. FirebaseReady opens the gate of TalvoAnalyticTracker,
    /// which keeps its own flag beside DependencyStatusAvailable. An override that neither calls
    /// the base nor repeats these steps leaves revenue events blocked, remote configuration
    /// unfetched and the installation id empty.
    /// </summary>
    public virtual void InitializeFirebase()
    {
        InitFireBaseAnalytics();
        TalvoAnalyticTracker.FirebaseReady = true;
        StartRemoteConfig();
        GetIdAsync();
        AnalyticsSdk.Analytics.TokenReceived += OnTokenReceived;
        AnalyticsSdk.Analytics.MessageReceived += OnMessageReceived;
    }

    public void InitFireBaseAnalytics()
    {
        AnalyticsSdk.Analytics.SetAnalyticsCollectionEnabled(true);
        LogEvent(EventNameEnum.app_loading);
        // The stored flag sends my_first_open once per preference store: a value of 0 sends the
        // event and writes 1, and later launches read 1 and skip it.
        var firstOpen = new PlayerPrefInt(nameof(FireBaseDefaultEvent.my_first_open));
        if (firstOpen.Value == 0)
        {
            LogEvent(nameof(FireBaseDefaultEvent.my_first_open));
            firstOpen.Value = 1;
        }
    }

    public void GetIdAsync()
    {
        Task<string> task;
        try { task = AnalyticsSdk.Analytics.GetInstallationIdAsync(); }
        catch (Exception e) { task = Task.FromException<string>(e); }
        ContinueOnMainThread(task, t =>
        {
            // After a failure or a cancel, FirebaseInstanceId keeps the value it had.
            if (!LogTaskCompletion(t, "GetIdAsync") || !t.TryGetResult(out var id)) return;
            FirebaseInstanceId = id;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Installations {0}", FirebaseInstanceId));
        });
    }

    /// <summary>SDK completions continue on the main thread, at the next frame.</summary>
    private void ContinueOnMainThread<T>(Task<T> task, Action<Task<T>> then)
    {
        // Taken on the calling thread, so the continuation, which may run on a pool thread, only
        // has to post. A completed task is posted too instead of calling then directly, which lets
        // the caller finish its own set-up first.
        var dispatcher = engine.Dispatcher;
        if (task.IsCompleted) dispatcher.Post(() => then(task));
        else task.ContinueWith(t => dispatcher.Post(() => then(t)), TaskScheduler.Default);
    }

    /// <summary>
    /// True only for a task that ran to its end successfully. The order of the tests matters:
    /// IsCompleted is also true for cancelled and faulted tasks, so those must be ruled out first.
    /// A task still running gives false and no log line.
    /// </summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Debug(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Debug(operation + " encounted an error.");
            // Flatten unwraps nested aggregates, so each underlying error gets its own line, with
            // its code in front when it is a FirebaseException.
            foreach (var e in task.Exception!.Flatten().InnerExceptions)
            {
                var code = e is FirebaseException fe ? string.Format(CultureInfo.InvariantCulture, "Error code={0}: ", fe.ErrorCode) : "";
                Log.Debug(code + e);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            Log.Debug(operation + " completed");
            return true;
        }
        return false;
    }

    // Drains the early-event queue: about 5, 10, 15, 20 and 25 s after the dependency check.
    private static IEnumerator WaitToLog()
    {
        // The loop ends at the first TryToPostQueues that returns true; after a fifth false, no
        // further try is made from here.
        var wait = new WaitForSeconds(5f);
        for (var i = 0; i < 5; i++)
        {
            yield return wait;
            if (TalvoTrackingHelper.TryToPostQueues()) yield break;
        }
    }

    // Event calls. Before the dependency check succeeded they send nothing and say so.

    private static bool NotReady(bool space)
    {
        // The result is inverted for the callers: true means return without sending. The space
        // argument only changes the log text, and the logged time is 0 when there is no running
        // engine.
        if (DependencyStatusAvailable) return false;
        var seconds = RunningGame.EngineOrNull?.Time.realtimeSinceStartup ?? 0f;
        Log.Error("Firebase Not ready to log event" + (space ? " " : "") + seconds.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static void Send(string eventName, params AnalyticsParameter[] parameters) =>
        AnalyticsSdk.Analytics.LogEvent(eventName, parameters);

    /// <summary>
    /// Count and positions are kept: [a, null, b] gives three entries with null in the middle. A
    /// null collection gives an empty array, so the event goes out without parameters.
    /// </summary>
    private static AnalyticsParameter[] Params(IEnumerable<LogParameter>? parameters) =>
        // A null element goes on as a null parameter: the service logs it and leaves it out.
        parameters?.Select(p => p?.Param!).ToArray() ?? Array.Empty<AnalyticsParameter>();

    public static void LogEvent(EventNameEnum eventName)
    {
        // Goes on through LogEvent(string) to LogEventName, each with its own gate; the first to
        // refuse ends the chain, so a dropped event leaves a single error line.
        if (NotReady(true)) return;
        LogEvent(eventName.ToString());
    }

    public static void LogEvent(string eventName)
    {
        if (NotReady(true)) return;
        LogEventName(eventName);
    }

    public static void LogEventName(string eventName)
    {
        if (NotReady(false)) return;
        Send(eventName);
    }

    public static void LogEvent(string eventName, string paramName, string paramValue)
    {
        if (NotReady(true)) return;
        Send(eventName, new AnalyticsParameter(paramName, paramValue));
    }

    public static void LogEvent(string eventName, AnalyticsParameter[] parameters)
    {
        if (NotReady(false)) return;
        Send(eventName, parameters);
    }

    public static void LogEvent(string eventName, AnalyticsParameter parameter)
    {
        if (NotReady(false)) return;
        Send(eventName, parameter);
    }

    public static void LogEvent(string eventName, string paramName, int paramValue)
    {
        if (NotReady(false)) return;
        // Sent as a whole number, where the float overload sends a double.
        Send(eventName, new AnalyticsParameter(paramName, (long)paramValue));
    }

    public static void LogEvent(string eventName, string paramName, float paramValue)
    {
        if (NotReady(false)) return;
        // Widening shows the float's rounding: 0.1f goes out as 0.10000000149011612.
        Send(eventName, new AnalyticsParameter(paramName, (double)paramValue));
    }

    public static void LogEvent(EventNameEnum eventName, LogParameter[] parameters)
    {
        if (NotReady(false)) return;
        Send(eventName.ToString(), Params(parameters));
    }

    public static void LogEvent(string eventName, List<LogParameter>? parameters)
    {
        if (NotReady(false)) return;
        Send(eventName, Params(parameters));
    }

    public static void LogEvent(string eventName, LogParameter logParameter)
    {
        // Drops the event without the error line that the other overloads write. Once ready, a
        // null logParameter still sends the event, with one null entry as in Params.
        if (!DependencyStatusAvailable) return;
        Send(eventName, logParameter?.Param!);
    }

    public static void SetScreenView(string screenName, string screenClass)
    {
        if (NotReady(false)) return;
        Send(FirebaseNames.EventScreenView,
            new AnalyticsParameter(FirebaseNames.ParameterScreenName, screenName),
            new AnalyticsParameter(FirebaseNames.ParameterScreenClass, screenClass));
    }

    public static void SetUserLevel(int level, string mode)
    {
        // Level and mode are stored before the gate, so they are kept even when analytics is not
        // ready; only the level is sent as a user property.
        UserPropertyLevel = level;
        UserPropertyMode = mode;
        if (NotReady(false)) return;
        AnalyticsSdk.Analytics.SetUserProperty("level", level.ToString(CultureInfo.InvariantCulture));
    }

    public static void EventEarnVirtualCurrency(string currency, int amount, string placement)
    {
        if (NotReady(false)) return;
        Send(FirebaseNames.EventEarnVirtualCurrency,
            new AnalyticsParameter(FirebaseNames.ParameterValue, (long)amount),
            new AnalyticsParameter(FirebaseNames.ParameterVirtualCurrencyName, currency),
            new AnalyticsParameter("placement", placement));
    }

    public static void EventSpendVirtualCurrency(string itemName, int amount, string currency, string placement)
    {
        if (NotReady(false)) return;
        Send(FirebaseNames.EventSpendVirtualCurrency,
            new AnalyticsParameter(FirebaseNames.ParameterItemName, itemName),
            new AnalyticsParameter(FirebaseNames.ParameterValue, (long)amount),
            new AnalyticsParameter(FirebaseNames.ParameterVirtualCurrencyName, currency),
            new AnalyticsParameter("placement", placement));
    }

    public static void EventLevelUp(string character, int level)
    {
        if (NotReady(false)) return;
        Send(FirebaseNames.EventLevelUp,
            new AnalyticsParameter(FirebaseNames.ParameterCharacter, character),
            new AnalyticsParameter(FirebaseNames.ParameterLevel, (long)level));
    }

    public static void SetUserProperty(string property, string value)
    {
        if (NotReady(false)) return;
        AnalyticsSdk.Analytics.SetUserProperty(property, value);
    }

    /// <summary>Ad revenue with the placement chosen from the ad type (no caller in this app).</summary>
    public void LogFirebaseRevenue(AdsPlatform platform, string adNetwork, double revenue, string precision, string adType, string currencyCode)
    {
        if (NotReady(false)) return;
        // interstitial and app_open share InterstitialLogName, banner names itself, rewarded is
        // set just below, and any other ad type leaves the placement empty.
        var placement = adType is "interstitial" or "app_open" ? TalvoAnalyticTracker.InterstitialLogName
            : adType == "banner" ? "banner" : "";
        if (adType == "rewarded") placement = TalvoAnalyticTracker.RewardedLogPlacement;
        TalvoAnalyticTracker.LogFirebaseRevenue(platform, adNetwork, revenue, precision, adType, FirebaseInstanceId, placement, currencyCode);
    }

    /// <summary>
    /// The crash calls skip NotReady and go straight to the SDK, so a crash during start-up is
    /// still handed over before the dependency check has ended.
    /// </summary>
    public static void LogCrash(string mess) => AnalyticsSdk.Analytics.CrashLog(mess);

    public static void LogCrashException(Exception mess) => AnalyticsSdk.Analytics.CrashLogException(mess);

    /// <summary>
    /// Wraps the text because the SDK call takes an exception. This one is never thrown, so it
    /// carries no stack trace, and its ErrorCode is 0.
    /// </summary>
    public static void LogCrashException(string mess) => LogCrashException(new FirebaseException(mess));

    // What the kernel and remote configuration send through the front.
    void IKernelAnalytics.LogEvent(string eventName) => LogEvent(eventName);

    void IKernelAnalytics.LogEvent(string eventName, string paramName, string paramValue) => LogEvent(eventName, paramName, paramValue);

    void IKernelAnalytics.SetUserProperty(string property, string value) => SetUserProperty(property, value);

    void IKernelAnalytics.LogCrashException(string message) => LogCrashException(message);

    /// <summary>
    /// Goes to the attribution controller instead of Send, so the dependency check of this class
    /// does not hold it back.
    /// </summary>
    void IKernelAnalytics.LogAttribution(string eventName) => AppFlyerController.SendEvent(eventName);

    public List<LogParameter> GetAdmobParameter(AdTypeLogStep step, List<LogParameter> input, AdTypeLog adType) =>
        customTrackingScript == null ? input : customTrackingScript.GetAdmobLog(step, input, adType);

    public virtual void OnTokenReceived(string token) =>
        Log.Debug("Received Registration Token: " + MaskToken(token));

    public virtual void OnMessageReceived(string from) =>
        Log.Debug("Received a new message from: " + from);

    // A registration token lets anyone address this device: the log keeps only its start.
    internal static string MaskToken(string token) =>
        string.IsNullOrEmpty(token) ? "" : token[..Math.Min(6, token.Length)] + "…(" + token.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
}

/// <summary>The analytics SDK's standard event and parameter names.</summary>
public static class FirebaseNames
{
    /// <summary>
    /// These strings are sent as they stand, so changing one makes the service receive a different
    /// event or parameter name.
    /// </summary>
    public const string EventScreenView = "screen_view";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventLevelUp = "level_up";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterItemName = "item_name";
    public const string ParameterCharacter = "character";
    public const string ParameterLevel = "level";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";
}
