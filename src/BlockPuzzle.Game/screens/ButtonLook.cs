using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>Hover, press and focus states of a button: its face lightens under the pointer and while focused, darkens and shrinks while held.</summary>
public sealed class ButtonLook : Component
{
    public Image? face;

    /// <summary>The face's own colour; false leaves the colour to the owner (the rate stars light up by their own rule).</summary>
    public bool tint = true;

    public Color baseColor = Color.white;

    /// <summary>When set, the button works only while this holds, and looks greyed out otherwise.</summary>
    public Func<bool>? enabledWhen;

    /// <summary>How much of the button shows while it does not work.</summary>
    public float disabledAlpha = 0.4f;

    private CanvasGroup? _fade;

    private Button? _button;
    private Vector3 _baseScale = Vector3.One;
    private int _shown = -1;

    /// <summary>Takes the face and its colour and the button's scale as they are now.</summary>
    public ButtonLook Bind(Image? image, bool tintFace = true)
    {
        face = image;
        tint = tintFace;
        _button = gameObject.GetComponent<Button>();
        _baseScale = transform.localScale;
        if (image != null) baseColor = image.color;
        _shown = -1;
        return this;
    }

    /// <summary>0 idle, 1 hovered or focused, 2 pressed, 3 not working (greyed out).</summary>
    public int Look => _button == null ? 0 : !_button.interactable ? 3 : _button.isPressed ? 2 : _button.isHovered || _button.isFocused ? 1 : 0;

    protected override void Update()
    {
        if (enabledWhen != null && _button != null) _button.interactable = enabledWhen();
        var look = Look;
        if (look == _shown) return;
        _shown = look;
        // The face and what is on it (icon, caption) fade together.
        if (look == 3 || _fade != null)
        {
            _fade ??= gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            _fade.alpha = look == 3 ? disabledAlpha : 1f;
        }
        var s = look switch { 2 => 0.94f, 1 => 1.04f, _ => 1f };
        transform.localScale = _baseScale * new Vector3(s, s, 1);
        if (!tint || face == null) return;
        var k = look switch { 2 => 0.78f, 1 => 1.18f, _ => 1f };
        face.color = new Color(MathF.Min(1, baseColor.r * k), MathF.Min(1, baseColor.g * k), MathF.Min(1, baseColor.b * k), baseColor.a);
    }

    /// <summary>A new face colour from its owner (the sound button's on and off) becomes the base the states tint.</summary>
    public void SetBase(Color color)
    {
        baseColor = color;
        _shown = -1;
    }
}
