using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// F10 shows and hides the debug log window, F11 the services test panel. Not F12: the window
/// library takes that key for its own screenshot.
/// </summary>
public sealed class DevToolsKeys : Component
{
    public GameObject? logWindow;
    public GameObject? testPanel;

    protected override void Update()
    {
        var input = Input;
        if (input.GetKeyDown(Key.F10) && logWindow != null) logWindow.SetActive(!logWindow.activeSelf);
        if (input.GetKeyDown(Key.F11) && testPanel != null) testPanel.SetActive(!testPanel.activeSelf);
    }
}
