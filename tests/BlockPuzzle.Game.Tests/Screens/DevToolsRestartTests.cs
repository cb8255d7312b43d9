/*
 * Checks that wiping the stored preferences from the developer panel also restarts the game. The
 * test gives the tools a callback that reloads the main scene, presses the wipe, and then compares
 * the controller instance, the play type and the store with what was there before.
 */
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.Tests.Core;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.debug;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class DevToolsRestartTests
{
    [Fact]
    public void Deleting_every_stored_preference_restarts_the_game_scene_from_the_wiped_store()
    {
        // Captures from Error level up, so the empty check at the end covers the wipe, the reload
        // and the first two seconds of the new scene.
        using var log = Log.Capture(LogLevel.Error);
        using var s = new CoreScene();
        s.Host.Engine.Prefs.SetInt("BestScore", 300);
        var before = GameplayController.Instant;
        var tools = DevTools.Create(s.Host.Engine, () => s.Host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName));
        var panel = tools.GetComponentInChildren<ServicesTestPanel>(includeInactive: true)!;

        panel.DeleteAllPrefs();
        s.Host.StepSeconds(2);

        Assert.NotSame(before, GameplayController.Instant);
        // "timeplay" went with the rest, so the new scene opens the tutorial as on a first launch.
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
        Assert.False(s.Host.Engine.Prefs.HasKey("BestScore"));
        Assert.Empty(log.Lines);
    }
}
