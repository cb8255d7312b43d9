using System.Numerics;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>Pointer and keys set by a test or a script.</summary>
public sealed class SimulatedInput : IInputSource, ITextInputSource
{
    private readonly HashSet<Key> _pressed = new();
    private readonly Queue<char> _typed = new();
    private int _backspaces;
    private string? _paste;

    public void Type(string text)
    {
        foreach (var c in text) _typed.Enqueue(c);
    }

    public void PressBackspace(int times = 1) => _backspaces += times;

    public void Paste(string clipboard) => _paste = clipboard;

    int ITextInputSource.ReadTyped(Span<char> into)
    {
        var n = 0;
        while (n < into.Length && _typed.TryDequeue(out var c)) into[n++] = c;
        return n;
    }

    int ITextInputSource.ReadBackspaces()
    {
        var n = _backspaces;
        _backspaces = 0;
        return n;
    }

    string? ITextInputSource.ReadPaste()
    {
        var p = _paste;
        _paste = null;
        return p;
    }

    public Vector2 PointerPosition
    {
        get => _pointer;
        set
        {
            _pointer = value;
            PointerPresent = true;
        }
    }

    public bool PointerHeld
    {
        get => _held;
        set
        {
            _held = value;
            PointerPresent = true;
        }
    }

    private Vector2 _pointer;
    private bool _held;

    /// <summary>Set once a script first places, presses or taps the pointer; before that it is over nothing.</summary>
    public bool PointerPresent { get; private set; }

    /// <summary>The pointer plays a finger instead of a mouse.</summary>
    public bool PointerIsTouch { get; set; }

    public void PressKey(Key key) => _pressed.Add(key);

    /// <summary>Notches to turn the wheel at the next poll (positive: scroll up).</summary>
    public float Wheel { get; set; }

    public float ReadWheel()
    {
        var w = Wheel;
        Wheel = 0;
        return w;
    }

    public bool ConsumeKeyPress(Key key) => _pressed.Remove(key);

    public bool AnyKeyPress => _pressed.Count != 0;

    public void Poll() { }

    /// <summary>A press and release between two frames, as a touchpad tap or a scripted click makes them.</summary>
    public bool TapPending
    {
        get => _tap;
        set
        {
            _tap = value;
            if (value) PointerPresent = true;
        }
    }

    private bool _tap;

    public bool ConsumePointerTap()
    {
        var tap = TapPending;
        TapPending = false;
        return tap;
    }
}
