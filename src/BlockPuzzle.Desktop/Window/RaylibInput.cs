using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Desktop.Window;

/// <summary>The mouse as the primary pointer and the keys, in render pixels with the origin at the bottom left.</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11ClickWatcher? _clicks = X11ClickWatcher.TryCreate();

    private static readonly Rl.KeyboardKey[] Keys = BuildKeys();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    private bool _tap;
    private bool _wasDown;

    public bool ConsumePointerTap()
    {
        var tap = _tap;
        _tap = false;
        return tap;
    }

    public bool ConsumeKeyPress(Key key)
    {
        var i = (int)key;
        return i >= 0 && i < Keys.Length && IsKeyPressed(Keys[i]);
    }

    public void Poll()
    {
        // Mouse positions are in window units; the engine's screen is the render size.
        var mouse = GetMousePosition();
        var sx = GetRenderWidth() / (float)Math.Max(1, GetScreenWidth());
        var sy = GetRenderHeight() / (float)Math.Max(1, GetScreenHeight());
        PointerPosition = new Vector2(mouse.X * sx, GetRenderHeight() - mouse.Y * sy);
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

    public void Dispose() => _clicks?.Dispose();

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
                _ => Rl.KeyboardKey.Null,
            };
        }
        return keys;
    }
}
