using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Desktop.Window;

/// <summary>The mouse as the primary pointer and the keys, in render pixels with the origin at the bottom left.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Rl.KeyboardKey[] Keys = BuildKeys();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public bool ConsumeKeyPress(Key key)
    {
        var i = (int)key;
        if (i < 0 || i >= Keys.Length) return false;
        var k = Keys[i];
        if (IsKeyPressed(k)) return true;
        // Held arrows repeat as the system's key repeat does; the keypad's Enter is Enter.
        if (key is Key.Up or Key.Down or Key.Left or Key.Right) return IsKeyPressedRepeat(k);
        return key == Key.Enter && IsKeyPressed(Rl.KeyboardKey.KpEnter);
    }

    public void Poll()
    {
        // Mouse positions are in window units; the engine's screen is the render size.
        var mouse = GetMousePosition();
        var sx = GetRenderWidth() / (float)Math.Max(1, GetScreenWidth());
        var sy = GetRenderHeight() / (float)Math.Max(1, GetScreenHeight());
        PointerPosition = new Vector2(mouse.X * sx, GetRenderHeight() - mouse.Y * sy);
        // A click shorter than a frame still counts as held for one frame.
        PointerHeld = IsMouseButtonDown(Rl.MouseButton.Left) || IsMouseButtonPressed(Rl.MouseButton.Left);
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
                Key.Alpha1 => Rl.KeyboardKey.One,
                Key.Alpha2 => Rl.KeyboardKey.Two,
                Key.Alpha3 => Rl.KeyboardKey.Three,
                Key.Up => Rl.KeyboardKey.Up,
                Key.Down => Rl.KeyboardKey.Down,
                Key.Left => Rl.KeyboardKey.Left,
                Key.Right => Rl.KeyboardKey.Right,
                _ => Rl.KeyboardKey.Null,
            };
        }
        return keys;
    }
}
