using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// F12 shows and hides the debug log window, F11 the services test panel; and the tools' canvas
/// fits its reference rectangle inside the window whatever its shape.
/// </summary>
public sealed class DevToolsKeys : Component
{
    public GameObject? logWindow;
    public GameObject? testPanel;
    public Canvas? canvas;

    protected override void Update()
    {
        var input = GameEngine.Current.Input;
        if (input.GetKeyDown(Key.F12) && logWindow != null) logWindow.SetActive(!logWindow.activeSelf);
        if (input.GetKeyDown(Key.F11) && testPanel != null) testPanel.SetActive(!testPanel.activeSelf);
        if (canvas != null && Screen.height > 0)
        {
            var wide = Screen.width * canvas.referenceResolution.Y >= Screen.height * canvas.referenceResolution.X;
            canvas.matchWidthOrHeight = wide ? 1f : 0f;
        }
    }
}
