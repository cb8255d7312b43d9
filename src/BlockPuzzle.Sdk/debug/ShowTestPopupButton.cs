/*
 * Hooks a click on this object's button to Toggle, which flips the popup's own active flag; a
 * popup not assigned beforehand is searched for on a click and then kept in testPopup.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.debug;

/// <summary>Shows the test popup when it is hidden and hides it when it is shown.</summary>
public sealed class ShowTestPopupButton : Component
{
    public TestPopup? testPopup;

    protected override void Awake() => gameObject.GetComponent<Button>()?.AddListener(Toggle);

    public void Toggle()
    {
        testPopup ??= FindInScenes(engine);
        if (testPopup == null)
        {
            UIDebugLog.Log("test popup button: no test popup in the scene", LogType.PopupAndScreen);
            return;
        }
        var go = testPopup.gameObject;
        go.SetActive(!go.activeSelf);
    }

    private static TestPopup? FindInScenes(GameEngine engine)
    {
        var scenes = engine.Scenes;
        // The active scene is searched first, so its popup wins over a persistent one.
        foreach (var scene in new[] { scenes.activeScene, scenes.persistent })
        {
            foreach (var root in scene.Roots)
            {
                // A hidden popup is inactive: without includeInactive it could not be found to be
                // shown.
                var found = root.GetComponentInChildren<TestPopup>(includeInactive: true);
                if (found != null) return found;
            }
        }
        return null;
    }
}
