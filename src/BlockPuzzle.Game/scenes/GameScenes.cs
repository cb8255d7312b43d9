using BlockPuzzle.Engine.Core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.scenes;

/// <summary>The game's two scenes, for a host to start: the loading scene first, then "MainScene" behind it.</summary>
public static class GameScenes
{
    public const string LoadingScene = "Loading";

    public static void Start(GameEngine engine, GameRunOptions? options = null)
    {
        var o = options ?? new GameRunOptions();
        var data = o.screens ?? new ScreensData { isAuto = o.autoPlay };
        ScreensBuilder.RegisterLoadingScene(engine, data, LoadingScene);
        MainSceneBuilder.Register(engine, o with { screens = data });
        engine.Scenes.LoadScene(LoadingScene);
    }
}
