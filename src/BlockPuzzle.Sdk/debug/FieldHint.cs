using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.debug;

/// <summary>Shows a field's hint while the field is empty and not being typed in.</summary>
public sealed class FieldHint : Component
{
    private InputField? _input;
    private Text? _hint;

    public FieldHint Bind(InputField input, Text hint)
    {
        _input = input;
        _hint = hint;
        return this;
    }

    protected override void Update()
    {
        if (_input == null || _hint == null) return;
        var show = _input.text.Length == 0 && !_input.isFocused;
        if (_hint.enabled != show) _hint.enabled = show;
    }
}
