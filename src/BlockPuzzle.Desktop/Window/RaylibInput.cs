using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Desktop.Window;

/// <summary>The mouse as the primary pointer and the keys, in render pixels with the origin at the bottom left.</summary>
public sealed class RaylibInput : IInputSource, ITextInputSource, IDisposable
{
    // Opened on the main thread at the first poll: the input may be made on a worker while the window library opens its own connection.
    private X11ClickWatcher? _clicks;
    private bool _clicksOpened;

    private static readonly Rl.KeyboardKey[] Keys = BuildKeys();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>
    /// While set, the mouse is not read: the pointer is off the window and up (the screen tour's
    /// pictures must not depend on where the system's pointer happens to rest).
    /// </summary>
    public bool Parked { get; set; }

    private bool _tap;
    private bool _wasDown;

    public bool ConsumePointerTap()
    {
        var tap = _tap;
        _tap = false;
        return tap;
    }

    // Key presses queued since the last poll: a press and release inside one frame (a quick tap,
    // a synthetic key) leaves no down state behind, only the queued press.
    private readonly bool[] _queued = new bool[512];
    private readonly List<int> _queuedKeys = new(16);
    private int _backspaces;

    public bool ConsumeKeyPress(Key key)
    {
        var i = (int)key;
        if (i < 0 || i >= Keys.Length) return false;
        var k = (int)Keys[i];
        if (IsKeyPressed(Keys[i]) || (k > 0 && k < _queued.Length && _queued[k])) return true;
        // Held arrows repeat as the system's key repeat does; the keypad's Enter is Enter.
        if (key is Key.Up or Key.Down or Key.Left or Key.Right) return IsKeyPressedRepeat(Keys[i]);
        return key == Key.Enter && IsKeyPressed(Rl.KeyboardKey.KpEnter);
    }

    public void Poll()
    {
        if (!_clicksOpened)
        {
            _clicksOpened = true;
            _clicks = X11ClickWatcher.TryCreate();
        }
        foreach (var k in _queuedKeys) _queued[k] = false;
        _queuedKeys.Clear();
        _backspaces = 0;
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k == (int)Rl.KeyboardKey.Backspace) _backspaces++;
            if (k <= 0 || k >= _queued.Length || _queued[k]) continue;
            _queued[k] = true;
            _queuedKeys.Add(k);
        }

        if (Parked)
        {
            PointerPosition = new Vector2(-10000, -10000);
            PointerHeld = false;
            _wasDown = false;
            _clicks?.Drain();
            return;
        }
        // Mouse positions are in window units; the engine's screen is the render size.
        var mouse = GetMousePosition();
        PointerPosition = ToScreen(mouse, GetScreenWidth(), GetScreenHeight(), GetRenderWidth(), GetRenderHeight());
        var down = IsMouseButtonDown(Rl.MouseButton.Left) || IsMouseButtonPressed(Rl.MouseButton.Left);
        var (clicks, _) = _clicks?.Drain() ?? (0, false);
        // A press and its release between two polls never show in the button's state; the server's
        // raw events still saw them. Only over this window while it has focus.
        if (!down && !_wasDown && (clicks > 0 || IsMouseButtonReleased(Rl.MouseButton.Left)) && IsWindowFocused()
            && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < GetScreenWidth() && mouse.Y < GetScreenHeight())
            _tap = true;
        _wasDown = down;
        PointerHeld = down;
    }

    public float ReadWheel() => GetMouseWheelMove();

    public void Dispose() => _clicks?.Dispose();

    /// <summary>
    /// A mouse position in window units (origin top-left) to the engine's screen: render pixels,
    /// origin bottom-left. The two differ on a scaled (high-density) display.
    /// </summary>
    internal static Vector2 ToScreen(Vector2 mouse, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        var sx = renderWidth / (float)Math.Max(1, windowWidth);
        var sy = renderHeight / (float)Math.Max(1, windowHeight);
        return new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
    }

    private static Rl.KeyboardKey[] BuildKeys()
    {
        var keys = new Rl.KeyboardKey[Enum.GetValues<Key>().Length];
        foreach (var k in Enum.GetValues<Key>())
        {
            keys[(int)k] = k switch
            {
                Key.Escape => Rl.KeyboardKey.Escape,
                Key.Space => Rl.KeyboardKey.Space,
                Key.Enter => Rl.KeyboardKey.Enter,
                Key.Backspace => Rl.KeyboardKey.Backspace,
                Key.F1 => Rl.KeyboardKey.F1,
                Key.F2 => Rl.KeyboardKey.F2,
                Key.F3 => Rl.KeyboardKey.F3,
                Key.Tab => Rl.KeyboardKey.Tab,
                Key.Up => Rl.KeyboardKey.Up,
                Key.Down => Rl.KeyboardKey.Down,
                Key.F11 => Rl.KeyboardKey.F11,
                Key.F12 => Rl.KeyboardKey.F12,
                Key.Alpha1 => Rl.KeyboardKey.One,
                Key.Alpha2 => Rl.KeyboardKey.Two,
                Key.Alpha3 => Rl.KeyboardKey.Three,
                Key.Left => Rl.KeyboardKey.Left,
                Key.Right => Rl.KeyboardKey.Right,
                Key.F10 => Rl.KeyboardKey.F10,
                Key.PageUp => Rl.KeyboardKey.PageUp,
                Key.PageDown => Rl.KeyboardKey.PageDown,
                Key.Home => Rl.KeyboardKey.Home,
                Key.End => Rl.KeyboardKey.End,
                _ => Rl.KeyboardKey.Null,
            };
        }
        return keys;
    }

    public int ReadTyped(Span<char> into)
    {
        var n = 0;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            var rune = char.ConvertFromUtf32(c);
            if (n + rune.Length > into.Length) break;
            rune.AsSpan().CopyTo(into[n..]);
            n += rune.Length;
        }
        return n;
    }

    public int ReadBackspaces() => _backspaces > 0 ? _backspaces : IsKeyPressedRepeat(Rl.KeyboardKey.Backspace) ? 1 : 0;

    public unsafe string? ReadPaste()
    {
        var ctrl = IsKeyDown(Rl.KeyboardKey.LeftControl) || IsKeyDown(Rl.KeyboardKey.RightControl);
        if (!ctrl || !(IsKeyPressed(Rl.KeyboardKey.V) || _queued[(int)Rl.KeyboardKey.V])) return null;
        var text = GetClipboardText();
        return text == null ? null : new string(text);
    }
}
