using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.screens;

/// <summary>Asks before the back key quits; quitting goes to the background first, so the running game is saved.</summary>
public sealed class QuitConfirm : Component
{
    public const string Message = "Quit? Your game is saved.";

    public GameObject? popup;

    public bool IsShown => popup != null && popup.activeInHierarchy;

    public void Show()
    {
        // A held piece must not land under the question on its release.
        core.GameplayController.Instant?.pz_block_planeViewCrt?.SendBack();
        popup?.SetActive(true);
    }

    public void Cancel() => popup?.SetActive(false);

    public void Quit()
    {
        popup?.SetActive(false);
        Application.Quit();
    }
}
