using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// F10 shows and hides the debug log window, F11 the services test panel. Not F12: the window
/// library takes that key for its own screenshot. The open panel covers the game as a dialog does:
/// it has the keys, Escape closes it, and the game underneath hears none (a text field being typed
/// in keeps its own Enter and Escape).
/// </summary>
public sealed class DevToolsKeys : Component
{
    public GameObject? logWindow;
    public GameObject? testPanel;

    protected override void Update()
    {
        var input = Input;
        if (input.GetKeyDown(Key.F10, this) && logWindow != null) logWindow.SetActive(!logWindow.activeSelf);
        if (input.GetKeyDown(Key.F11, this) && testPanel != null) testPanel.SetActive(!testPanel.activeSelf);
        var panelHasKeys = testPanel != null && testPanel.activeSelf && input.Text.focused == null;
        if (panelHasKeys && ReferenceEquals(input.KeyOwner, this) && input.GetKeyDown(Key.Escape, this))
        {
            // The keys stay taken to the end of this frame, so the Escape that closed it reaches nothing else.
            testPanel!.SetActive(false);
            return;
        }
        if (panelHasKeys) input.KeyOwner ??= this;
        else if (ReferenceEquals(input.KeyOwner, this)) input.KeyOwner = null;
    }
}
