using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;

#pragma warning disable CA1707, IDE1006 // names are the wire names

namespace Talvo;

/// <summary>
/// An analytics event: it names itself, builds its parameters when posted, and goes to the analytics
/// service (and, on request, to attribution). Posted before analytics is ready, it waits in
/// <see cref="TalvoTrackingHelper.NotReadyQueues"/>.
/// </summary>
public abstract class BaseTalvoAnalyticLog
{
    protected LogParameter[]? _extra;

    public bool PostAf { get; set; }

    public abstract List<LogParameter>? GetParameters();

    public abstract string EventName { get; }

    public virtual void Post(bool logAf = false, int debugLog = 0)
    {
        // Parameters read the preference store: build and send them on the main thread only.
        if (AnalyticsSdk.HandedToMainThread(() => Post(logAf, debugLog))) return;
        PostEvent(logAf, debugLog);
    }

    /// <summary>
    /// Sends a queued event again. Only the sending is repeated: a milestone check that ran when the
    /// event was first posted must not count it a second time.
    /// </summary>
    internal void Repost() => PostEvent(PostAf, 0);

    private void PostEvent(bool logAf, int debugLog)
    {
        if (TalvoAnalyticTracker.FirebaseReady)
        {
            var list = GetParameters() ?? new List<LogParameter>();
            list.Add(new LogParameter("network_connect_type", GetConnectionType().ToString(), list.Count));
            if (_extra != null) list.AddRange(_extra);
            var parameters = new AnalyticsParameter[list.Count];
            for (var i = 0; i < list.Count; i++) parameters[i] = list[i].Param;
            AnalyticsSdk.Analytics.LogEvent(EventName, parameters);
            if (logAf) LogAf(list);
        }
        else
        {
            Log.Debug("Firebase not ready : TalvoAnalyticTracker.FirebaseReady, pust to queued");
            TalvoTrackingHelper.Enqueue(this);
        }

        if (debugLog > 0)
        {
            var display = GetParameters() ?? new List<LogParameter>();
            var text = "Log: " + EventName + "\n" + string.Join("\n", display.Select(p => p.GetDisplay()));
            Log.Debug("Talvo " + text);
            if (debugLog is 1 or 2) UIDebugLog.LogError(text, LogType.Service, debugLog == 2);
        }
    }

    /// <summary>Sends the event to attribution with every parameter's text value (empty for non-text ones).</summary>
    public virtual void LogAf(List<LogParameter> listParameters)
    {
        var map = new Dictionary<string, string>();
        foreach (var p in listParameters) map[p.stringKey] = p.stringValue;
        AppFlyerController.SendEvent(EventName, map);
    }

    public BaseTalvoAnalyticLog SetExtraParameter(LogParameter[]? extra)
    {
        _extra = extra;
        return this;
    }

    public static network_connect_type GetConnectionType()
    {
        if (RunningGame.EngineOrNull is not { } engine) return network_connect_type.none;
        return engine.Application.internetReachability switch
        {
            NetworkReachability.NotReachable => network_connect_type.none,
            NetworkReachability.ReachableViaCarrierDataNetwork => network_connect_type.mobile,
            NetworkReachability.ReachableViaLocalAreaNetwork => network_connect_type.wifi,
            _ => network_connect_type.other,
        };
    }

    public static bool IsInternetConnection() => GetConnectionType() is network_connect_type.mobile or network_connect_type.wifi;
}

/// <summary>An event with a given name and list; it hands out that list itself, so each post appends to it.</summary>
public class CustomTalvoLog : BaseTalvoAnalyticLog
{
    private readonly List<LogParameter> _logs;
    private readonly string _name;

    public CustomTalvoLog(string name, List<LogParameter>? logs)
    {
        _name = name;
        _logs = logs ?? new List<LogParameter>();
    }

    public CustomTalvoLog(talvo_log_enum log, List<LogParameter>? logs) : this(log.ToString(), logs) { }

    public override string EventName => _name;

    public override List<LogParameter> GetParameters() => _logs;
}

/// <summary>An event for attribution only, with a text map.</summary>
public abstract class BaseTalvoAnalyticLogAppflyer
{
    public abstract Dictionary<string, string> GetParameters();

    public abstract string EventName { get; }

    public void Post() => AppFlyerController.SendEvent(EventName, GetParameters());
}
