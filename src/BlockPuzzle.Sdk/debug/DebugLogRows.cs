using System.Globalization;
using System.Numerics;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The debug window's lines as rows, newest at the bottom: each row's kind tag in the kind's colour,
/// then the message, cut to fit. The wheel over the window, Page Up / Page Down, Home and End scroll;
/// a click on a row shows its whole message, wrapped, in the detail box; a text filter keeps the lines
/// that contain it; while paused the rows stand still (new lines are still kept). Rows are made once;
/// a redraw only changes their texts.
/// </summary>
public sealed class DebugLogRows : Component
{
    public float rowHeight = 52;
    public float tagWidth = 230;
    public float fontSize = 25;
    public int rowCount = 12;

    /// <summary>Characters of a message kept in a row (about two lines at the row's width).</summary>
    public int maxChars = 120;

    /// <summary>Keeps the lines containing its text (any case), when set.</summary>
    public InputField? filterField;

    /// <summary>The selected line in full; where the row shows it cut.</summary>
    public Text? detail;

    /// <summary>"lines 1-12 of 40", paused and filtered states.</summary>
    public Text? position;

    public Button? pauseButton;
    public Button? copyLineButton;
    public Button? copyAllButton;

    private Text[] _tags = [];
    private Text[] _messages = [];
    private Image[] _highlights = [];
    private readonly StringBuilder _tagText = new();
    private UIDebugLog? _window;
    private IReadOnlyList<LogData> _given = Array.Empty<LogData>();
    private readonly List<LogData> _shown = new();
    private string _filter = "";
    private int _scroll;
    private LogData? _selected;
    private int _newWhilePaused;

    private static readonly Color Highlight = new(1, 1, 1, 0.14f);

    public bool Paused { get; private set; }

    /// <summary>Lines scrolled back from the newest.</summary>
    public int Scroll => _scroll;

    /// <summary>The lines the rows draw from: the window's, after the text filter.</summary>
    public IReadOnlyList<LogData> Shown => _shown;

    public LogData? Selected => _selected;

    protected override void Awake()
    {
        Build();
        pauseButton?.AddListener(TogglePause);
        copyLineButton?.AddListener(CopyLine);
        copyAllButton?.AddListener(CopyAll);
    }

    private void Build()
    {
        if (_tags.Length == rowCount) return;
        _tags = new Text[rowCount];
        _messages = new Text[rowCount];
        _highlights = new Image[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            var row = new GameObject("Row" + i, transform);
            var rt = row.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(1, 0);
            rt.pivot = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2(0, i * rowHeight);
            rt.sizeDelta = new Vector2(0, rowHeight);
            _highlights[i] = row.AddComponent<Image>();
            _highlights[i].color = Color.clear;
            var index = i;
            row.AddComponent<Button>().AddListener(() => Select(index));
            _tags[i] = Label(row.transform, "Tag", new Vector2(0, 0), new Vector2(0, 1), new Vector2(tagWidth, 0), new Vector2(0, 0.5f), true);
            _messages[i] = Label(row.transform, "Message", new Vector2(0, 0), new Vector2(1, 1), new Vector2(-tagWidth, 0), new Vector2(1, 0.5f), false);
        }
    }

    private Text Label(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pivot, bool bold)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleLeft;
        text.bold = bold;
        text.color = Color.white;
        // In a small window the smallest type is taller than half a row: a message keeps to its row.
        text.cutToBox = true;
        return text;
    }

    /// <summary>Takes the window's lines (kinds filtered out already); paused, only counts what came.</summary>
    public void Show(UIDebugLog window, IReadOnlyList<LogData> lines)
    {
        _window = window;
        if (Paused)
        {
            _newWhilePaused++;
            DrawPosition();
            return;
        }
        _given = lines;
        Redraw();
    }

    protected override void Update()
    {
        if (filterField != null && !ReferenceEquals(filterField.text, _filter) && filterField.text != _filter)
        {
            _filter = filterField.text;
            _scroll = 0;
            Redraw();
        }
        var input = Input;
        var page = Math.Max(1, rowCount - 1);
        var wheel = input.mouseScrollDelta;
        if (wheel != 0 && PointerOverWindow()) ScrollBy((int)MathF.Round(wheel * 3));
        if (input.GetKeyDown(Key.PageUp)) ScrollBy(page);
        if (input.GetKeyDown(Key.PageDown)) ScrollBy(-page);
        if (input.GetKeyDown(Key.Home)) ScrollBy(int.MaxValue / 2);
        if (input.GetKeyDown(Key.End)) ScrollBy(int.MinValue / 2);
    }

    /// <summary>Moves back (positive) or forward through the lines, within them.</summary>
    public void ScrollBy(int lines)
    {
        var max = Math.Max(0, _shown.Count - rowCount);
        var next = (int)Math.Clamp((long)_scroll + lines, 0, max);
        if (next == _scroll) return;
        _scroll = next;
        DrawRows();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        _newWhilePaused = 0;
        var caption = pauseButton?.gameObject.GetComponentInChildren<Text>();
        if (caption != null) caption.text = Paused ? "Resume" : "Pause";
        if (!Paused && _window != null) _window.UpdateTextLog();
        else DrawPosition();
    }

    /// <summary>Selects the line in row <paramref name="row"/> (0 = bottom): its whole message goes to the detail box.</summary>
    public void Select(int row)
    {
        var index = _shown.Count - 1 - _scroll - row;
        if (index < 0 || index >= _shown.Count) return;
        var line = _shown[index];
        _selected = ReferenceEquals(_selected, line) ? null : line;
        DrawRows();
    }

    /// <summary>The selected line, else the newest shown, onto the clipboard.</summary>
    public void CopyLine()
    {
        var line = _selected ?? (_shown.Count > 0 ? _shown[^1] : null);
        if (line == null) return;
        engine.Platform.SetClipboardText(Plain(line));
    }

    /// <summary>Every line shown (after the filters), oldest first, onto the clipboard.</summary>
    public void CopyAll()
    {
        var b = new StringBuilder();
        foreach (var line in _shown) b.Append(Plain(line)).Append('\n');
        engine.Platform.SetClipboardText(b.ToString());
    }

    /// <summary>A kept line as text: its kind, ": " and the message, without colour markup.</summary>
    public string Plain(LogData line)
    {
        var message = UIDebugLog.StripTags(line.Mess, _tagText);
        return _tagText.Length == 0 ? message : _tagText + ": " + message;
    }

    private void Redraw()
    {
        _shown.Clear();
        foreach (var line in _given)
            if (_filter.Length == 0 || line.Mess.Contains(_filter, StringComparison.OrdinalIgnoreCase)) _shown.Add(line);
        if (_selected != null && !_shown.Contains(_selected)) _selected = null;
        _scroll = Math.Min(_scroll, Math.Max(0, _shown.Count - rowCount));
        DrawRows();
    }

    private void DrawRows()
    {
        Build();
        for (var row = 0; row < rowCount; row++)
        {
            var index = _shown.Count - 1 - _scroll - row;
            _highlights[row].color = Color.clear;
            if (index < 0)
            {
                _tags[row].text = "";
                _messages[row].text = "";
                continue;
            }
            var line = _shown[index];
            var message = UIDebugLog.StripTags(line.Mess, _tagText);
            _tags[row].text = _tagText.ToString();
            _tags[row].color = _window?.TagColor(line.TypeIndex) ?? Color.white;
            _messages[row].text = message.Length > maxChars ? message[..(maxChars - 1)] + "…" : message;
            if (ReferenceEquals(line, _selected)) _highlights[row].color = Highlight;
        }
        if (detail != null) detail.text = _selected == null ? "Click a line to read it whole." : Plain(_selected);
        DrawPosition();
    }

    private void DrawPosition()
    {
        if (position == null) return;
        var c = CultureInfo.InvariantCulture;
        var last = _shown.Count - _scroll;
        var first = Math.Max(1, last - rowCount + 1);
        var text = _shown.Count == 0 ? "no lines" : string.Create(c, $"lines {first}-{last} of {_shown.Count}");
        if (_filter.Length > 0) text += string.Create(c, $" · filtered by \"{_filter}\"");
        if (Paused) text += string.Create(c, $" · paused ({_newWhilePaused} new)");
        position.text = text;
    }

    private bool PointerOverWindow()
    {
        var layout = engine.UI;
        var hit = layout.HitTest(Input.mousePosition);
        if (hit < 0) return false;
        var root = _window != null ? _window.transform : transform;
        for (var t = layout[hit].gameObject.transform; t != null; t = t.parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }
}
