using System.Numerics;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The debug window's lines as rows, newest at the bottom: each row's kind tag in the kind's colour,
/// then the message. Rows are made once; a redraw only changes their texts.
/// </summary>
public sealed class DebugLogRows : Component
{
    public float rowHeight = 52;
    public float tagWidth = 230;
    public float fontSize = 25;
    public int rowCount = 12;

    /// <summary>Characters of a message kept in a row (about two lines at the row's width).</summary>
    public int maxChars = 120;

    private Text[] _tags = [];
    private Text[] _messages = [];
    private readonly StringBuilder _tagText = new();

    protected override void Awake() => Build();

    private void Build()
    {
        if (_tags.Length == rowCount) return;
        _tags = new Text[rowCount];
        _messages = new Text[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            var row = new GameObject("Row" + i, transform);
            var rt = row.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(1, 0);
            rt.pivot = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2(0, i * rowHeight);
            rt.sizeDelta = new Vector2(0, rowHeight);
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
        return text;
    }

    /// <summary>Shows the last lines of <paramref name="lines"/>, the newest in the bottom row.</summary>
    public void Show(UIDebugLog window, IReadOnlyList<LogData> lines)
    {
        Build();
        for (var row = 0; row < rowCount; row++)
        {
            var index = lines.Count - 1 - row;
            if (index < 0)
            {
                _tags[row].text = "";
                _messages[row].text = "";
                continue;
            }
            var line = lines[index];
            var message = UIDebugLog.StripTags(line.Mess, _tagText);
            _tags[row].text = _tagText.ToString();
            _tags[row].color = window.TagColor(line.TypeIndex);
            _messages[row].text = message.Length > maxChars ? message[..(maxChars - 1)] + "…" : message;
        }
    }
}
