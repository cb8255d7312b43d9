using EngineLog = BlockPuzzle.Engine.Logging.Log;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.debug;

/// <summary>Kind of a debug line; the window filters by it.</summary>
public enum LogType
{
    Bypass,
    Ads,
    Service,
    PopupAndScreen,
}

/// <summary>One kept line of the debug log.</summary>
public sealed class LogData
{
    public int TypeIndex;
    public string Mess = "";
}

/// <summary>
/// The debug-log front every part of the service layer writes through, and (in its window part)
/// the on-screen window. The front works whether or not a window exists: lines forced while
/// there is none are kept for it.
/// </summary>
public partial class UIDebugLog : Component
{
    private static UIDebugLog? _instance;

    /// <summary>Kept lines, oldest first; shared by every window and alive for the whole run. Lock <see cref="LogsSync"/> to read or change it.</summary>
    public static List<LogData> Logs = new();

    /// <summary>Guards <see cref="Logs"/>: lines come from callbacks on other threads too.</summary>
    public static readonly object LogsSync = new();

    public static bool HasWindow => _instance != null;

    protected override void Awake()
    {
        _instance = this;
        OnWindowCreated();
    }

    partial void OnWindowCreated();

    partial void ShowLog(string message, LogType kind);

    public static void Log(string message, LogType kind, bool force = false)
    {
        EngineLog.Info(kind + ":Talvo " + message);
        ToWindow(message, kind, force);
    }

    public static void Log(object message, LogType kind) => Log(message?.ToString() ?? "", kind, false);

    public static void Log0(string message, LogType kind, bool force = false)
    {
        if (TestingSettings.DebugLevel <= 0) Log(message, kind, force);
    }

    public static void Log1(string message, LogType kind, bool force = false)
    {
        if (TestingSettings.DebugLevel <= 1) Log(message, kind, force);
    }

    public static void Log2(string message, LogType kind, bool force = false)
    {
        if (TestingSettings.DebugLevel <= 2) Log(message, kind, force);
    }

    /// <summary>For the window only: the engine log is not written.</summary>
    public static void LogError(string message, LogType kind, bool force = false) => ToWindow(message, kind, force);

    /// <summary>Appends a line as it is: no trimming and no redraw.</summary>
    public static void AddLog(string message, int typeIndex)
    {
        var line = new LogData { TypeIndex = typeIndex, Mess = message };
        lock (LogsSync) Logs.Add(line);
    }

    private static void ToWindow(string message, LogType kind, bool force)
    {
        var window = _instance;
        if (window != null)
        {
            // The window is drawn on the main thread; a line from another thread waits for the next frame.
            var dispatcher = window.engine.Dispatcher;
            if (dispatcher.IsMainThread) window.ShowLog(message, kind);
            else dispatcher.Post(() => window.ShowLog(message, kind));
        }
        else if (force) AddLog(message, 1);
    }

    internal static void ResetStatics()
    {
        _instance = null;
        lock (LogsSync) Logs = new List<LogData>();
    }
}

/// <summary>Developer switches; all off at start and set by nothing in the app.</summary>
public static class TestingSettings
{
    public static bool TurnOffBanner;
    public static bool TurnOffOnFocusAds;
    public static bool SkipRewarded;
    public static bool InternetConnected;
    public static bool DebugBreak;
    public static bool DebugBreak1;
    public static int EpochDayAdd;
    public static int Param1;
    public static int DebugLevel;
    public static bool CopyPaste;
    public static bool DrawPointMap;
    public static bool UiLogEnable;
    public static bool AlwaysNewDay;

    internal static void ResetStatics()
    {
        TurnOffBanner = TurnOffOnFocusAds = SkipRewarded = InternetConnected = DebugBreak = DebugBreak1 = false;
        EpochDayAdd = Param1 = DebugLevel = 0;
        CopyPaste = DrawPointMap = UiLogEnable = AlwaysNewDay = false;
    }
}
