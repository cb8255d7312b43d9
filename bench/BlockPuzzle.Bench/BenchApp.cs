using BlockPuzzle.Game.scenes;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Bench;

/// <summary>
/// The whole app as it composes itself (loading scene, service layer stand-ins, "MainScene"),
/// headless, with its stores on disk in a scratch folder, run to the first game.
/// </summary>
internal sealed class BenchApp : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string _folder;
    private readonly SqlitePrefsStore _prefs;

    /// <param name="eachLoadingFrame">Steps each frame of the loading (default: a plain step), so a caller can time them.</param>
    /// <param name="platform">The screen the app believes it has (a real window's size).</param>
    public BenchApp(int seed, bool autoPlay, Action<HeadlessHost>? eachLoadingFrame = null, HeadlessPlatform? platform = null)
    {
        AppStatics.ResetAll();
        _folder = Path.Combine(Path.GetTempPath(), "blockpuzzle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _prefs = new SqlitePrefsStore(_folder);
        // A device that has played before: a normal game, not the tutorial ...
        _prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        // ... long enough ago that ads may show.
        _prefs.SetInt(BlockPuzzle.Sdk.ads.AdsManager.CountDownKey, 0);
        Host = new HeadlessHost(seed, _prefs, dataDirectory: _folder, platform: platform);
        var step = eachLoadingFrame ?? (h => h.Step());
        // The game scene's workers are not waited for, as in a window: the frames are the ones a player gets.
        AppComposition.Start(Host.Engine, new GameRunOptions(autoPlay: autoPlay, waitForWorkers: false));
        // Bounded by wall time too: back to back, frames outrun the workers the scene waits for.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; !(GameplayController.Instant != null && MainState.state == State.Ingame); frames++)
        {
            if (frames > 60 * 30 && wall.Elapsed.TotalSeconds > 30) throw new InvalidOperationException($"the game did not reach a game (state {MainState.state}, controller {(GameplayController.Instant != null ? "there" : "missing")}, scene {Host.Engine.Scenes.activeScene.name})");
            step(Host);
        }
        Host.StepSeconds(2);
    }

    public GameplayController Gc => GameplayController.Instant!;

    public string Folder => _folder;

    public void Dispose()
    {
        Host.GoToBackground();
        Host.Engine.Quit();
        AppComposition.Stop();
        _prefs.Dispose();
        AppStatics.ResetAll();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
