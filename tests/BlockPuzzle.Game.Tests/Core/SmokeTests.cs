/*
 * Runs the core scene on auto-play for 600 stepped seconds and checks that it keeps dropping and
 * restarting without piling up cubes or logging warnings.
 */
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class SmokeTests
{
    [Fact]
    public void Auto_play_plays_games_without_errors_and_the_cube_pool_stays_bounded()
    {
        // Opened before the scene is built, so that warnings from its setup count too.
        using var log = BlockPuzzle.Engine.Logging.Log.Capture(BlockPuzzle.Engine.Logging.LogLevel.Warning);
        using var s = new CoreScene(options: new GameRunOptions(autoPlay: true, timeScale: 4));
        var auto = s.Host.Engine.Scenes.activeScene.Find("AutoPlay")!.GetComponent<AutoPlay>()!;
        s.Host.StepSeconds(600);
        Assert.True(auto.drops > 100, $"drops {auto.drops}");
        Assert.True(auto.restarts >= 1, $"restarts {auto.restarts}");
        Assert.True(s.Builder.createdCount < 250, $"cubes {s.Builder.createdCount}");
        Assert.Empty(log.Lines);
    }
}
