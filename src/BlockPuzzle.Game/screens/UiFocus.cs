using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// Keyboard focus on the buttons of the topmost open popup or panel: Tab and the arrows move it,
/// Enter and Space press the focused button, and a ring is drawn around it. The layer's first
/// button has the focus when the layer opens.
/// </summary>
public sealed class UiFocus : Component
{
    /// <summary>The ring drawn around the focused button; it is moved under that button.</summary>
    public RectTransform? ring;

    private GameObject? _layer;
    private List<Button> _buttons = new();
    private int _index = -1;

    public Button? focused => _index >= 0 && _index < _buttons.Count ? _buttons[_index] : null;

    // This game's holders, looked up once: every frame reads them.
    private PZ_Block_MainCanvas.CanvasState? _canvas;
    private MainState.Values? _state;

    /// <summary>The layer the keys act on: the topmost open popup or panel, or none during play.</summary>
    public GameObject? TopLayer() => TopLayer((_canvas ??= PZ_Block_MainCanvas.StateOf(engine)).instance, _state ??= MainState.Of(engine));

    /// <summary>Whether a popup or panel of <paramref name="engine"/>'s game has the keys, for what is built beside the focus.</summary>
    public static Func<bool> CoveredIn(GameEngine engine)
    {
        var canvas = PZ_Block_MainCanvas.StateOf(engine);
        var state = MainState.Of(engine);
        return () => TopLayer(canvas.instance, state) != null;
    }

    private static GameObject? TopLayer(PZ_Block_MainCanvas? main, MainState.Values values)
    {
        if (main == null) return null;
        if (main.quitConfirm is { IsShown: true } q) return q.popup;
        if (main.privacyView is { IsShown: true } p) return p.gameObject;
        if (main.pz_popupRate is { IsOpen: true } r) return r.popup;
        var pause = main.pz_block_pauseScript?.group?.gameObject;
        if (values.state == State.Pause && pause is { activeInHierarchy: true }) return pause;
        var lost = main.pz_block_lostScript?.group?.gameObject;
        if (values.state == State.GameOver && lost is { activeInHierarchy: true }) return lost;
        return null;
    }

    protected override void Update()
    {
        var layer = TopLayer();
        if (layer != _layer) Enter(layer);
        if (_layer == null || Input.Text.focused != null) return;
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right)) Move(1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left)) Move(-1);
        else if (focused is { } f && !Usable(f)) Move(1);
        if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && focused is { } b && Usable(b)) b.Click();
    }

    private void Enter(GameObject? layer)
    {
        SetFocus(-1);
        _layer = layer;
        _buttons = layer == null ? new List<Button>() : layer.GetComponentsInChildren<Button>();
        if (layer == null) return;
        var first = _buttons.FindIndex(b => b.gameObject.GetComponent<FocusFirst>() != null && Usable(b));
        if (first >= 0) SetFocus(first);
        else Move(1);
    }

    private void Move(int step)
    {
        var n = _buttons.Count;
        if (n == 0) return;
        var i = _index < 0 ? (step > 0 ? -1 : 0) : _index;
        for (var k = 0; k < n; k++)
        {
            i = ((i + step) % n + n) % n;
            if (!Usable(_buttons[i])) continue;
            SetFocus(i);
            return;
        }
        SetFocus(-1);
    }

    private static bool Usable(Button b) => b.interactable && b.isActiveAndEnabled;

    private void SetFocus(int index)
    {
        if (focused is { } old) old.isFocused = false;
        _index = index;
        var b = focused;
        if (ring == null) return;
        if (b == null)
        {
            ring.gameObject.SetActive(false);
            return;
        }
        b.isFocused = true;
        ring.transform.SetParent(b.transform, false);
        ring.Stretch(-14);
        ring.gameObject.SetActive(true);
    }
}
