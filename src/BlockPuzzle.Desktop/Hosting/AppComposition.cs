using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.StandIns.Remote;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// The one place that chooses the app's content: the store, the local stand-ins of the outside
/// services, and the game's scenes (the loading scene, then "MainScene").
/// </summary>
public static class AppComposition
{
    public const string FirstScene = GameScenes.LoadingScene;

    public static IPrefsStore OpenPrefs(string dataDirectory) => new SqlitePrefsStore(dataDirectory);

    private static AnalyticsStore? s_analyticsStore;

    /// <summary>The game's part of the command line.</summary>
    public static GameRunOptions GameOptions(RunOptions options) => new(options.AutoPlay, options.TimeScale, options.StateOut);

    /// <summary>Puts the local stand-ins of the outside SDKs in place, registers the scenes and loads the first one.</summary>
    public static void Start(GameEngine engine, GameRunOptions game, string? remoteConfig = null,
        ConsentRegion consentRegion = ConsentRegion.Eea, ConsentAnswer consentAnswer = ConsentAnswer.Accept)
    {
        CoreStatics.ResetAll();
        // Before any scene builds the service layer, which reaches for them as it wakes.
        if (engine.DataDirectory != null) s_analyticsStore = AnalyticsStandIns.Install(engine, engine.DataDirectory);
        // A headless run outruns the fetch's worker, so it waits for it to keep every run the same.
        RemoteConfigSdk.DefaultInstance = RemoteConfigServiceFactory.FromSource(remoteConfig, engine.DataDirectory, () => engine.Time.UtcNow,
            waitForFetch: engine.Platform is HeadlessPlatform);
        // Unattended runs answer the consent form by the setting, so they go on.
        ConsentStandIn.Install(engine, consentRegion, consentAnswer, unattended: engine.Platform is HeadlessPlatform || game.autoPlay);
        GameScenes.Start(engine, game);
    }

    /// <summary>Closes what <see cref="Start"/> opened.</summary>
    public static void Stop()
    {
        s_analyticsStore?.Dispose();
        s_analyticsStore = null;
    }
}
