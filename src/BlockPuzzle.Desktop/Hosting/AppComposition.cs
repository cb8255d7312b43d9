using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.StandIns.Remote;
using BlockPuzzle.StandIns;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// The one place that chooses the app's content: the store, the local stand-ins of the outside
/// services, and the game's scenes (the loading scene, then "MainScene").
/// </summary>
public static class AppComposition
{
    public const string FirstScene = GameScenes.LoadingScene;

    public static IPrefsStore OpenPrefs(string dataDirectory) => new SqlitePrefsStore(dataDirectory);

    /// <summary>What <see cref="Start"/> opened for a game, which <see cref="Stop(GameEngine)"/> closes.</summary>
    public sealed class Opened
    {
        public AnalyticsStore? analyticsStore;
        public LocalAdNetwork? adNetwork;
    }

    /// <summary>The game's part of the command line. On the desktop the game is saved after every move: a kill or power cut gives no warning.</summary>
    public static GameRunOptions GameOptions(RunOptions options) =>
        new(options.AutoPlay, options.TimeScale, options.StateOut, saveEveryMove: true, saveWritten: options.SavedGameWritten, restored: options.SavedGameRestored,
            autoPlayStrategy: options.Strategy, thinkSeconds: options.ThinkSeconds,
            // The tour's frames must not depend on how fast a worker was: it waits for each, as a headless run does.
            waitForWorkers: options.Tour != null ? true : null);

    /// <summary>Puts the local stand-ins of the outside SDKs in place, registers the scenes and loads the first one.</summary>
    public static void Start(GameEngine engine, GameRunOptions game, string? remoteConfig = null,
        ConsentRegion consentRegion = ConsentRegion.Eea, ConsentAnswer consentAnswer = ConsentAnswer.Accept, string? adNetwork = null,
        UnattendedPlayer? player = null, string? installationId = null)
    {
        WarmUp();
        // A headless run outruns any worker, so it waits for each (the event store's opening, the fetch) to keep every run the same.
        var wait = game.waitForWorkers ?? engine.Platform is HeadlessPlatform;
        var opened = PerGame<Opened>.Of(engine);
        // Before any scene builds the service layer, which reaches for them as it wakes.
        if (engine.DataDirectory != null) opened.analyticsStore = AnalyticsStandIns.Install(engine, engine.DataDirectory, openAhead: !wait);
        // A simulated player's installation keeps the id it was given; a kept id is never replaced.
        if (installationId != null) opened.analyticsStore?.GetOrMakeState("installation_id", () => installationId);
        // The service resolves a template's conditions for this installation, as the real one does before it answers.
        var conditions = new TemplateConditions(ConditionContext.OfInstallation(opened.analyticsStore, () => engine.Time.UtcNow));
        RemoteConfigSdk.Use(engine, RemoteConfigServiceFactory.FromSource(remoteConfig, engine.DataDirectory, () => engine.Time.UtcNow,
            waitForFetch: wait, conditions: conditions));
        // Unattended runs answer the consent form by the setting, so they go on.
        var consent = ConsentStandIn.Install(engine, consentRegion, consentAnswer, unattended: engine.Platform is HeadlessPlatform || game.autoPlay);
        // Unattended runs (headless, auto play) have nobody to close an ad: it closes after its length.
        var network = opened.adNetwork = AdNetworkStandIn.Install(engine, engine.DataDirectory, adNetwork, engine.Options.Seed,
            autoClose: engine.Platform is HeadlessPlatform || game.autoPlay, clicksShownAd: player == null ? null : player.ClicksAd,
            shownAdClosed: player == null ? null : player.AdClosed);
        if (network.Settings.Offline) GoOffline(engine.Platform);

        // Over every screen, once, when what the player earns is not being kept, and when what they had came back from its copy.
        var prefs = engine.Prefs as SqlitePrefsStore;
        if (prefs != null) ProgressNotice.Create(engine, () => prefs.Problem, () => prefs.Recovered);
        GameScenes.Start(engine, game with { consentForm = () => consent.View is { } form ? (form.OnOptionsPage ? "options" : "main") : null });
    }

    /// <summary>Sets up on a worker what the loading screen's frames would otherwise set up on the main thread.</summary>
    private static void WarmUp() => Task.Run(static () =>
    {
        try
        {
            SdkWarmUp.Touch();
        }
        catch (Exception e)
        {
            // Only a head start: whatever failed here fails again, and is handled, where it is used.
            Log.Debug($"Warm-up: {e.GetType().Name}: {e.Message}");
        }
    });

    /// <summary>
    /// Compiles the app's own assemblies on two background threads, in the order the start needs them:
    /// the renderer and the engine draw the first frame, in which the service layer's components start.
    /// </summary>
    public static void CompileAhead() => CodeWarmUp.Start(
        [typeof(AppComposition).Assembly, typeof(GameEngine).Assembly, typeof(GameStatics).Assembly],
        [typeof(SdkStatics).Assembly, typeof(StandInsStatics).Assembly]);

    /// <summary>The ad network's offline profile: the platform reports no connection.</summary>
    private static void GoOffline(IPlatform platform)
    {
        switch (platform)
        {
            case HeadlessPlatform headless: headless.Reachability = NetworkReachability.NotReachable; break;
            case DesktopPlatform desktop: desktop.ForcedReachability = NetworkReachability.NotReachable; break;
        }
    }

    /// <summary>The stored switch that keeps the developer tools on; only <c>--dev-tools</c> sets it.</summary>
    public const string DevToolsKey = "dev_tools";

    /// <summary>Builds the developer tools when asked for now or before; players never see them.</summary>
    public static bool StartDevTools(GameEngine engine, bool asked)
    {
        if (asked) engine.Prefs.SetInt(DevToolsKey, 1);
        if (engine.Prefs.GetInt(DevToolsKey) != 1) return false;
        DevTools.Create(engine, restartGame: () => engine.Scenes.LoadScene(MainSceneBuilder.SceneName), keptKeys: [DevToolsKey], describeTcString: TcString.Describe);
        Log.Info("Developer tools on: F10 debug log, F11 services test panel");
        return true;
    }

    /// <summary>The first screen's colour, which the window shows while the app starts.</summary>
    public static BlockPuzzle.Engine.Rendering.Color SplashColor => Palette.Night;

    public static bool GameOver(GameEngine engine) => MainState.Of(engine).state == State.GameOver;

    /// <summary>A player can act in <paramref name="engine"/>'s game: a game is on and the tray holds a piece to pick up.</summary>
    public static bool BoardInteractive(GameEngine engine)
    {
        if (MainState.Of(engine).state != State.Ingame || GameplayController.Of(engine)?.pz_block_nextViewerCtr is not { } tray) return false;
        foreach (var slot in tray.listView)
            if (slot != null && slot.state == PZ_Block_NextViewer.State.Show) return true;
        return false;
    }

    // What a game opened is closed by whoever started it (Stop), not by a reset: a reset in one flow must not close another game's.
    internal static void ResetStatics() => PerGame<Opened>.Forget();

    /// <summary>Closes what <see cref="Start"/> opened for the running game.</summary>
    public static void Stop() => Stop(PerGame<Opened>.Current);

    /// <summary>Closes what <see cref="Start"/> opened for <paramref name="engine"/>'s game.</summary>
    public static void Stop(GameEngine engine) => Stop(PerGame<Opened>.Of(engine));

    private static void Stop(Opened opened)
    {
        var store = opened.analyticsStore;
        opened.analyticsStore = null;
        store?.Dispose();
        var network = opened.adNetwork;
        opened.adNetwork = null;
        network?.Dispose();
    }
}
