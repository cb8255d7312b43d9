using System.Globalization;
using System.Text;
using EngineLog = BlockPuzzle.Engine.Logging.Log;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The debug-log front every part of the service layer writes through, and the on-screen window.
/// The front works whether or not a window exists: lines forced while there is none are kept for it.
/// Lines may come from any thread; the window redraws on the main thread.
/// </summary>
public class UIDebugLog : Component
{
    /// <summary>Forced lines kept while no window exists, at most; the oldest go first.</summary>
    public const int MaxPendingLogs = 100;

    private static readonly object s_gate = new();
    /// <summary>What the debug log's statics hold, one set per game.</summary>
    private sealed class Shared
    {
        public UIDebugLog? instance;
        public List<string>? collected;
        public List<LogData> Logs = new();
    }

    private static Shared Running => PerGame<Shared>.Current;

    public Text? txt;
    public Button? close;
    public bool deactivateOnStart;
    public int maxLog = 5;
    public LogType[] acceptedLogs = [];
    public Color[] colors = [];
    private bool[] _unenable = [];
    private Color[] _inactiveColors = [];
    private string[] _colorTags = [];
    public Image?[] filterImgs = [];
    public Button?[] filterToggle = [];
    public Button? deleteLog;

    /// <summary>Draws the kept lines with their tags in colour; the text itself keeps the markup.</summary>
    public DebugLogRows? rows;

    private volatile bool _dirty;

    /// <summary>Kept lines, oldest first; shared by every window and alive for the whole run.</summary>
    public static List<LogData> Logs { get => Running.Logs; set => Running.Logs = value; }

    public static bool HasWindow => Running.instance != null;

    public static UIDebugLog? Instance => Running.instance;

    public IReadOnlyList<bool> Filtered => _unenable;

    protected override void Awake()
    {
        Running.instance = this;
        close?.AddListener(() => gameObject.SetActive(false));
        deleteLog?.AddListener(() =>
        {
            if (txt != null) txt.text = "";
            lock (s_gate) Running.Logs.Clear();
            rows?.Show(this, Array.Empty<LogData>());
        });
        if (txt != null) txt.text = "";
        if (deactivateOnStart) gameObject.SetActive(false);

        var n = acceptedLogs.Length;
        _colorTags = new string[n];
        _inactiveColors = new Color[n];
        _unenable = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var c = i < colors.Length ? colors[i] : Color.white;
            _colorTags[i] = string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>: ", ToRgbHex(c), acceptedLogs[i]);
            _inactiveColors[i] = new Color(c.r / 2, c.g / 2, c.b / 2, c.a);
        }
        foreach (var toggle in filterToggle) toggle?.gameObject.SetActive(false);
        UpdateToggle();
        for (var i = 0; i < n && i < filterToggle.Length; i++)
        {
            var toggle = filterToggle[i];
            if (toggle == null) continue;
            toggle.gameObject.SetActive(true);
            var index = i;
            toggle.AddListener(() =>
            {
                _unenable[index] = !_unenable[index];
                UpdateToggle();
            });
        }
    }

    // A destroyed window must not keep collecting lines.
    protected override void OnDestroy()
    {
        lock (s_gate)
        {
            if (Running.instance == this) Running.instance = null;
        }
    }

    protected override void Update()
    {
        if (!_dirty) return;
        _dirty = false;
        UpdateTextLog();
    }

    public static string ToRgbHex(Color c) => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", Byte(c.r), Byte(c.g), Byte(c.b));

    private static int Byte(float channel) => (int)(Math.Clamp(channel, 0f, 1f) * 255f);

    public static void Log(string message, LogType kind, bool force = false)
    {
        EngineLog.Debug(kind + ":Talvo " + message);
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

    /// <summary>Appends a line as it is, without a redraw.</summary>
    public static void AddLog(string message, int typeIndex)
    {
        lock (s_gate)
        {
            Running.Logs.Add(new LogData { TypeIndex = typeIndex, Mess = message });
            // Without a window nothing trims, so a long run would keep every forced line.
            if (Running.instance == null && Running.Logs.Count > MaxPendingLogs) Running.Logs.RemoveRange(0, Running.Logs.Count - MaxPendingLogs);
        }
    }

    /// <summary>Runs <paramref name="action"/> and answers the lines it wrote through this front (main thread), for a tool to show them.</summary>
    public static List<string> Collect(Action action)
    {
        var lines = new List<string>();
        List<string>? outer;
        lock (s_gate)
        {
            outer = Running.collected;
            Running.collected = lines;
        }
        try { action(); }
        finally
        {
            lock (s_gate) Running.collected = outer;
        }
        return lines;
    }

    private static void ToWindow(string message, LogType kind, bool force)
    {
        UIDebugLog? window;
        lock (s_gate)
        {
            window = Running.instance;
            if (Running.collected != null && IsMainThread()) Running.collected.Add(message);
        }
        if (window != null) window.ShowLog(message, kind);
        else if (force) AddLog(message, 1);
    }

    /// <summary>Keeps the line once for every place the kind is accepted, tagged, and trims to <see cref="maxLog"/>.</summary>
    public void ShowLog(string message, LogType kind)
    {
        var kept = false;
        lock (s_gate)
        {
            for (var i = 0; i < acceptedLogs.Length; i++)
            {
                if (acceptedLogs[i] != kind) continue;
                message = _colorTags[i] + message;
                Running.Logs.Add(new LogData { TypeIndex = i, Mess = message });
                if (Running.Logs.Count > maxLog) Running.Logs.RemoveAt(0);
                kept = true;
            }
        }
        if (!kept) return;
        if (IsMainThread()) UpdateTextLog();
        else _dirty = true;
    }

    public void UpdateToggle()
    {
        for (var i = 0; i < filterImgs.Length && i < _unenable.Length; i++)
        {
            var image = filterImgs[i];
            if (image != null) image.color = _unenable[i] ? _inactiveColors[i] : colors[i];
        }
        UpdateTextLog();
    }

    public void UpdateTextLog()
    {
        var lines = GetLog();
        if (txt != null) txt.text = string.Join(" \n", lines);
        if (rows != null)
        {
            List<LogData> shown;
            lock (s_gate) shown = Running.Logs.FindAll(l => !IsFiltered(l.TypeIndex));
            rows.Show(this, shown);
        }
    }

    /// <summary>The kept messages, oldest first, without the kinds filtered out.</summary>
    public List<string> GetLog()
    {
        var list = new List<string>();
        lock (s_gate)
        {
            foreach (var l in Running.Logs)
                if (!IsFiltered(l.TypeIndex)) list.Add(l.Mess);
        }
        return list;
    }

    /// <summary>The colour of an accepted kind's tag.</summary>
    public Color TagColor(int typeIndex) => typeIndex >= 0 && typeIndex < colors.Length ? colors[typeIndex] : Color.white;

    private bool IsFiltered(int typeIndex) => typeIndex >= 0 && typeIndex < _unenable.Length && _unenable[typeIndex];

    private static bool IsMainThread() => RunningGame.EngineOrNull?.Dispatcher.IsMainThread ?? true;

    /// <summary>Splits a kept line into its colour tags' names and the message after them.</summary>
    public static string StripTags(string line, StringBuilder tags)
    {
        tags.Clear();
        var pos = 0;
        while (line.AsSpan(pos).StartsWith("<color=", StringComparison.Ordinal))
        {
            var close = line.IndexOf('>', pos);
            var end = close < 0 ? -1 : line.IndexOf("</color>: ", close, StringComparison.Ordinal);
            if (end < 0) break;
            if (tags.Length > 0) tags.Append(' ');
            tags.Append(line, close + 1, end - close - 1);
            pos = end + "</color>: ".Length;
        }
        return pos == 0 ? line : line[pos..];
    }

    internal static void ResetStatics()
    {
        lock (s_gate) PerGame<Shared>.Forget();
    }
}
