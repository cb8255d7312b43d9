using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>The one place that chooses the app's content: the store, the artwork and sounds generated at start-up, and the scenes.</summary>
public static class AppComposition
{
    public const string FirstScene = MainSceneBuilder.SceneName;

    public static IPrefsStore OpenPrefs(string dataDirectory) => new SqlitePrefsStore(dataDirectory);

    private static AnalyticsStore? s_analyticsStore;

    /// <summary>The game's part of the command line.</summary>
    public static GameRunOptions GameOptions(RunOptions options) => new(options.AutoPlay, options.TimeScale, options.StateOut);

    /// <summary>
    /// Puts the local stand-ins of the outside SDKs in place, generates the artwork and sounds,
    /// registers the scenes and loads the first one.
    /// </summary>
    public static void Start(Engine.Engine engine, GameRunOptions game)
    {
        CoreStatics.ResetAll();
        // Before any scene builds the service layer, which reaches for them as it wakes.
        if (engine.DataDirectory != null) s_analyticsStore = AnalyticsStandIns.Install(engine, engine.DataDirectory);
        var art = SampleArt.Generate();
        engine.Scenes.Register(SampleScene.Name, _ => SampleScene.Build(engine, art));
        MainSceneBuilder.Register(engine, game);
        engine.Scenes.LoadScene(FirstScene);
    }

    /// <summary>Closes what <see cref="Start"/> opened.</summary>
    public static void Stop()
    {
        s_analyticsStore?.Dispose();
        s_analyticsStore = null;
    }
}
