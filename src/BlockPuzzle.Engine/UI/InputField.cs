using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// A one-line text field: a click on it focuses it (and unfocuses the others), typing and pasting
/// append, backspace removes, Enter or Escape ends the edit. Its <see cref="textComponent"/> shows
/// the text, with a caret while focused.
/// </summary>
public sealed class InputField : Component
{
    public Text? textComponent;
    public int characterLimit = 256;
    public Action<string>? onEndEdit;

    private string _text = "";

    public string text
    {
        get => _text;
        set
        {
            _text = value.Length > characterLimit ? value[..characterLimit] : value;
            Redraw();
        }
    }

    public bool isFocused => isAttached && engine.Input.Text.focused == this;

    protected override void Awake()
    {
        var button = gameObject.GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        button.pressedScale = 1f;
        button.AddListener(Focus);
    }

    public void Focus()
    {
        var typed = engine.Input.Text;
        var before = typed.focused as InputField;
        typed.focused = this;
        before?.Redraw();
        Redraw();
    }

    public void Unfocus()
    {
        if (!isFocused) return;
        engine.Input.Text.focused = null;
        Redraw();
        onEndEdit?.Invoke(_text);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var input = engine.Input;
        var typed = input.Text;
        var changed = false;
        for (var i = 0; i < typed.backspaces && _text.Length > 0; i++)
        {
            _text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
            changed = true;
        }
        if (typed.pasted != null)
        {
            // One line only: a pasted block keeps its first line.
            var line = typed.pasted.Split('\n')[0].TrimEnd('\r');
            _text = Limit(_text + line);
            changed = true;
        }
        if (typed.typedLength > 0)
        {
            _text = Limit(string.Concat(_text.AsSpan(), typed.typed));
            changed = true;
        }
        if (changed) Redraw();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Unfocus();
    }

    protected override void OnDisable()
    {
        if (isFocused) engine.Input.Text.focused = null;
    }

    private string Limit(string s) => s.Length > characterLimit ? s[..characterLimit] : s;

    private void Redraw()
    {
        if (textComponent != null) textComponent.text = isFocused ? _text + "|" : _text;
    }
}
