using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// Fits the canvas's reference rectangle inside the window whatever its shape: height decides in a
/// window wider than the reference, width in a narrower one, so nothing is cut off and type keeps its size.
/// </summary>
public sealed class CanvasFit : Component
{
    private Canvas? _canvas;

    protected override void Awake() => _canvas = gameObject.GetComponent<Canvas>();

    protected override void Update()
    {
        if (_canvas == null || Screen.height <= 0) return;
        var wide = Screen.width * _canvas.referenceResolution.Y >= Screen.height * _canvas.referenceResolution.X;
        _canvas.matchWidthOrHeight = wide ? 1f : 0f;
    }
}

