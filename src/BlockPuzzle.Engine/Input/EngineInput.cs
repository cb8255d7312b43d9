using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Engine.Input;

public enum Key
{
    Escape,
    Space,
    Enter,
    Backspace,
    F1,
    F2,
    F3,
    Tab,
    Up,
    Down,
    F11,
    F12,
    Alpha1,
    Alpha2,
    Alpha3,
    Left,
    Right,
    F10,
    PageUp,
    PageDown,
    Home,
    End,
}

/// <summary>What the platform reports of the pointer and keys at the start of a frame.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    Vector2 PointerPosition { get; }

    bool PointerHeld { get; }

    /// <summary>Whether the key went down since the last poll.</summary>
    bool ConsumeKeyPress(Key key);

    /// <summary>False when no key went down since the last poll: nothing is asked key by key then.</summary>
    bool AnyKeyPress => true;

    /// <summary>Called once a frame before the engine reads the state.</summary>
    void Poll();

    /// <summary>
    /// Whether a press and its release both came since the last poll (a touchpad tap, a scripted
    /// click): the held state never shows it.
    /// </summary>
    bool ConsumePointerTap() => false;

    /// <summary>The primary pointer is a finger on a touch screen, not a mouse.</summary>
    bool PointerIsTouch => false;

    /// <summary>Wheel notches turned since the last poll: positive away from the player (scroll up).</summary>
    float ReadWheel() => 0;

    /// <summary>False while there is no pointer at all (a run nobody drives): it is then over nothing.</summary>
    bool PointerPresent => true;
}

/// <summary>
/// The primary pointer (mouse button 0 or the first touch) and the keys, as of this frame.
/// A press is routed to the interface first; a touch area in the world gets it only when no
/// interface element is under the pointer.
/// </summary>
public sealed class EngineInput
{
    private readonly GameEngine _engine;
    private readonly IInputSource _source;
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private bool _anyKeyDown;
    private bool _held, _wasHeld;
    private bool _tapRelease;
    private GameObject? _pressedUi;
    private Button? _hovered;
    private TouchArea? _pressedArea;

    internal EngineInput(GameEngine engine, IInputSource source)
    {
        _engine = engine;
        _source = source;
        Text = new TextInput(source as ITextInputSource);
    }

    /// <summary>What was typed this frame.</summary>
    public TextInput Text { get; }

    public Vector2 mousePosition { get; private set; }

    /// <summary>Wheel notches this frame, positive when turned away (scroll up).</summary>
    public float mouseScrollDelta { get; private set; }
    public bool touchSupported => false;

    /// <summary>The primary pointer is a finger (it hides what is under it), not a mouse.</summary>
    public bool pointerIsTouch => _source.PointerIsTouch;

    public bool GetMouseButtonDown(int button) => button == 0 && _held && !_wasHeld;
    public bool GetMouseButton(int button) => button == 0 && _held;
    public bool GetMouseButtonUp(int button) => button == 0 && !_held && _wasHeld;
    public bool GetKeyDown(Key key) => KeyOwner == null && _keysDown[(int)key];

    /// <summary>A key read by <paramref name="reader"/>: it gets the keys also while it owns them.</summary>
    public bool GetKeyDown(Key key, object reader) => (KeyOwner == null || ReferenceEquals(KeyOwner, reader)) && _keysDown[(int)key];

    /// <summary>
    /// While set (by a modal panel), key presses reach only reads that name this owner, so the
    /// back key and shortcuts underneath do nothing.
    /// </summary>
    public object? KeyOwner { get; set; }

    /// <summary>Whether an interface element that takes touches is under the pointer.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Whether some button is under the pointer or held down: otherwise none is hovered or pressed.</summary>
    public bool AnyButtonEngaged => _hovered != null || _pressedUi != null;

    /// <summary>Pointer in world units through the main camera.</summary>
    public Vector3 MouseWorldPosition
    {
        get
        {
            var cam = _engine.Drawing.mainCamera;
            return cam == null ? new Vector3(mousePosition, 0) : cam.ScreenToWorldPoint(new Vector3(mousePosition, 0));
        }
    }

    /// <summary>Reads the source and routes presses to buttons and touch areas.</summary>
    internal void BeginFrame()
    {
        _source.Poll();
        Text.Poll();
        _wasHeld = _held;
        if (_tapRelease)
        {
            // The second frame of a tap within one frame: its release. A tap that came since waits a frame.
            _tapRelease = false;
            _held = false;
        }
        else
        {
            _held = _source.PointerHeld;
            // Every tap counts: one that pressed and released between two polls is played as a press
            // in this frame and its release in the next.
            if (!_held && !_wasHeld && _source.ConsumePointerTap())
            {
                _held = true;
                _tapRelease = true;
            }
        }
        mousePosition = _source.PointerPosition;
        mouseScrollDelta = _source.ReadWheel();
        if (_source.AnyKeyPress || _anyKeyDown)
        {
            _anyKeyDown = false;
            for (var i = 0; i < _keysDown.Length; i++)
                _anyKeyDown |= _keysDown[i] = _source.ConsumeKeyPress((Key)i);
        }

        var layout = _engine.UI;
        // No pointer, nothing under it: a headless run nobody drives lays out no interface for it.
        if (_source.PointerPresent) layout.Build();
        else layout.Clear();
        var hit = layout.HitTest(mousePosition);
        IsPointerOverUI = hit >= 0;
        Hover(hit >= 0 ? FindButton(layout[hit].gameObject) : null);

        if (GetMouseButtonDown(0))
        {
            if (hit >= 0)
            {
                var b = FindButton(layout[hit].gameObject);
                _pressedUi = b?.gameObject;
                if (b != null && b.interactable) b.isPressed = true;
            }
            else
            {
                _pressedArea = _engine.Touch.HitTest(MouseWorldPosition);
                _pressedArea?.RaiseDown();
            }
        }
        else if (GetMouseButtonUp(0))
        {
            if (_pressedUi != null)
            {
                var pressed = _pressedUi.GetComponent<Button>();
                _pressedUi = null;
                if (pressed != null)
                {
                    pressed.isPressed = false;
                    var over = hit >= 0 ? FindButton(layout[hit].gameObject) : null;
                    if (over == pressed) pressed.Click();
                }
            }
            if (_pressedArea != null)
            {
                var area = _pressedArea;
                _pressedArea = null;
                area.RaiseUp();
            }
        }
    }

    private void Hover(Button? over)
    {
        if (over == _hovered) return;
        if (_hovered != null) _hovered.isHovered = false;
        _hovered = over;
        if (over != null) over.isHovered = true;
    }

    /// <summary>The button on the hit element or on its nearest parent.</summary>
    private static Button? FindButton(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.enabled) return b;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
