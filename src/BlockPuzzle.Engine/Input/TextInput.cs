namespace BlockPuzzle.Engine.Input;

/// <summary>A source that also reports typed text (a keyboard with a layout, a clipboard).</summary>
public interface ITextInputSource
{
    /// <summary>Characters typed since the last poll, in order, into <paramref name="into"/>; returns how many.</summary>
    int ReadTyped(Span<char> into);

    /// <summary>Backspace presses since the last poll, repeats included.</summary>
    int ReadBackspaces();

    /// <summary>The clipboard's text when a paste was asked for since the last poll.</summary>
    string? ReadPaste();
}

/// <summary>Text typed this frame, for the focused text field. Empty when the platform has no keyboard.</summary>
public sealed class TextInput
{
    private readonly ITextInputSource? _source;
    private readonly char[] _typed = new char[64];

    internal TextInput(ITextInputSource? source) => _source = source;

    public int typedLength { get; private set; }
    public ReadOnlySpan<char> typed => _typed.AsSpan(0, typedLength);
    public int backspaces { get; private set; }
    public string? pasted { get; private set; }

    /// <summary>The text field that takes the typing, one at a time.</summary>
    public object? focused { get; set; }

    internal void Poll()
    {
        if (_source == null) return;
        typedLength = _source.ReadTyped(_typed);
        backspaces = _source.ReadBackspaces();
        pasted = _source.ReadPaste();
    }
}
