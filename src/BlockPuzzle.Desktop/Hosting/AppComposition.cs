using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.StandIns.Ads;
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
    private static LocalAdNetwork? s_adNetwork;

    /// <summary>The game's part of the command line.</summary>
    public static GameRunOptions GameOptions(RunOptions options) => new(options.AutoPlay, options.TimeScale, options.StateOut);

    /// <summary>Puts the local stand-ins of the outside SDKs in place, registers the scenes and loads the first one.</summary>
    public static void Start(GameEngine engine, GameRunOptions game, string? remoteConfig = null, string? adNetwork = null)
    {
        CoreStatics.ResetAll();
        // Before any scene builds the service layer, which reaches for them as it wakes.
        if (engine.DataDirectory != null) s_analyticsStore = AnalyticsStandIns.Install(engine, engine.DataDirectory);
        // A headless run outruns the fetch's worker, so it waits for it to keep every run the same.
        RemoteConfigSdk.DefaultInstance = RemoteConfigServiceFactory.FromSource(remoteConfig, engine.DataDirectory, () => engine.Time.UtcNow,
            waitForFetch: engine.Platform is HeadlessPlatform);
        // Unattended runs (headless, auto play) have nobody to close an ad: it closes after its length.
        s_adNetwork = AdNetworkStandIn.Install(engine, engine.DataDirectory, adNetwork, engine.Options.Seed,
            autoClose: engine.Platform is HeadlessPlatform || game.autoPlay);
        if (s_adNetwork.Settings.Offline) GoOffline(engine.Platform);
        GameScenes.Start(engine, game);
    }

    /// <summary>The ad network's offline profile: the platform reports no connection.</summary>
    private static void GoOffline(IPlatform platform)
    {
        switch (platform)
        {
            case HeadlessPlatform headless: headless.Reachability = NetworkReachability.NotReachable; break;
            case DesktopPlatform desktop: desktop.ForcedReachability = NetworkReachability.NotReachable; break;
        }
    }

    /// <summary>Closes what <see cref="Start"/> opened.</summary>
    public static void Stop()
    {
        s_analyticsStore?.Dispose();
        s_analyticsStore = null;
        s_adNetwork?.Dispose();
        s_adNetwork = null;
    }
}
