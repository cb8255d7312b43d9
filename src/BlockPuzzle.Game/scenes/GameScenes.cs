using BlockPuzzle.Game.core;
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
        // From the first scene on: a run that never reaches the game scene (the consent form left up) still writes its state.
        if (!string.IsNullOrEmpty(o.stateOut))
        {
            var writer = engine.CreateObject("StateOut");
            engine.DontDestroyOnLoad(writer);
            var w = writer.AddComponent<StateOutWriter>();
            w.path = o.stateOut;
            w.consentForm = o.consentForm;
        }
        MainSceneBuilder.Register(engine, o with { screens = data, stateOut = null });
        engine.Scenes.LoadScene(LoadingScene);
    }
}
