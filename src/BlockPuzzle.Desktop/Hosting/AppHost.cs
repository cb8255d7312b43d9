using System.Runtime.CompilerServices;
using BlockPuzzle.Desktop.Audio;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>One run of the app, in a window or headless.</summary>
public static class AppHost
{
    public const int Failed = 1;

    private static readonly TimeSpan StoreOpenTimeout = TimeSpan.FromSeconds(60);

    public static int Run(RunOptions options)
    {
        var dataDir = options.DataDirectory;
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"blockpuzzle: {noDisplay}");
            return Failed;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"blockpuzzle: cannot use the data folder '{dataDir}': {e.Message}");
            return AppCommandLine.BadArgument;
        }

        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            // A second copy would write over the first's best and counters.
            Console.Error.WriteLine($"blockpuzzle: {lockProblem}");
            return Failed;
        }

        using var logging = new AppLogging(dataDir, options.LogLevel);
        // The log's first line: which build wrote what follows.
        var seed = options.Seed ?? SystemClock.UnseededSeed;
        Log.Info($"BlockPuzzle starting {(options.Headless ? "headless" : "in a window")}: version {AppVersion.Display}, data in '{dataDir}', seed {seed}");
        // The store opens on a worker while the window opens: a player sees the app start before the store and the engine are set up.
        var opening = Task.Run(() => AppComposition.OpenPrefs(dataDir));
        using var window = options.Headless ? null : RaylibWindow.Open(options.Size, options.Screenshot, AppComposition.SplashColor);
        // Once the window is open: compiling in the background before it would slow its opening.
        if (window != null) JitProfile.Start(dataDir);
        // Opening waits out another process's lock within the store's own time-out; the wait here is bounded too.
        if (!opening.Wait(StoreOpenTimeout) || !opening.TryGetResult(out var prefs))
        {
            Log.Error($"The preference store in '{dataDir}' did not open within {StoreOpenTimeout.TotalSeconds:0} s");
            return Failed;
        }
        if (!options.Headless && window == null)
        {
            Log.Error("Could not open a window (is there a display?); --headless runs without one");
            (prefs as IDisposable)?.Dispose();
            return Failed;
        }
        var stop = new StopSignal();
        // The engine the run makes, whose stand-ins are closed at the end.
        var started = new StrongBox<GameEngine?>();
        using var signals = new StopSignals(stop);
        if (window != null)
        {
            Log.Info($"Start: window open {window.OpenedAt:0} ms after the process started");
            Log.Info($"Start: splash drawn {window.SplashAt:0} ms after the process started");
        }

        try
        {
            return window == null ? RunHeadless(options, prefs, seed, stop, started) : RunInWindow(window, options, prefs, seed, stop, started);
        }
        finally
        {
            if (started.Value != null) AppComposition.Stop(started.Value);
            (prefs as IDisposable)?.Dispose();
        }
    }

    private static int RunHeadless(RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started) =>
        Finish(StartHeadless(options, prefs, seed, stop, started));

    /// <summary>The headless app started, its loop not yet run: <see cref="HostLoop.Step"/> runs it a turn at a time.</summary>
    internal static HostLoop StartHeadless(RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started)
    {
        var player = Player(options, seed);
        var clock = new ManualClock(options.StartUtc ?? SystemClock.WallUtc);
        var platform = new HeadlessPlatform { ScreenWidth = options.Size.Width, ScreenHeight = options.Size.Height };
        var engine = StartEngine(options, player, new EngineOptions
        {
            Clock = clock,
            Platform = platform,
            Input = new SimulatedInput(),
            Prefs = prefs,
            Seed = seed,
            DataDirectory = options.DataDirectory,
        }, started);
        return new HostLoop(engine, new HeadlessWindow(clock, platform), stop, options.Seconds, () => clock.RealSeconds)
        {
            Interactive = AppComposition.BoardInteractive,
            Player = player,
            GameOver = AppComposition.GameOver,
            PassTime = clock.Advance,
        };
    }

    private static int RunInWindow(RaylibWindow window, RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started)
    {
        var player = Player(options, seed);
        // The tour's frames are the same in every run: a fixed step on every clock, from a fixed date.
        var tourClock = options.Tour != null ? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) : null;
        IClockSource clock = tourClock ?? (IClockSource)new SystemClock();
        if (tourClock != null) window.UseFixedStep(tourClock);
        var audio = RaylibAudioBackend.Open(() => clock.RealSeconds);
        using var input = new RaylibInput();
        try
        {
            var engine = StartEngine(options, player, new EngineOptions
            {
                Clock = clock,
                Platform = new DesktopPlatform(stop),
                Input = input,
                Prefs = prefs,
                Audio = audio,
                Seed = seed,
                DataDirectory = options.DataDirectory,
            }, started);
            window.Attach(engine);
            input.Parked = options.Tour != null;
            var tour = options.Tour == null ? null : new ScreenTour(engine, options.Tour, window.WritePng, () => window.FontsReady, stop)
            {
                MeasureText = window.MeasureText,
                // The last stop is a real drag: the mouse is read again, at a pace a person could drag at.
                OnRealMouse = () =>
                {
                    input.Parked = false;
                    window.PaceFrames();
                },
            };
            var loop = new HostLoop(engine, window, stop, options.Seconds, () => clock.RealSeconds)
            {
                Interactive = AppComposition.BoardInteractive,
                Player = player,
                AfterSubmit = tour == null ? null : tour.AfterFrame,
            };
            var code = Finish(loop);
            return tour is { Failed: true } ? Failed : code;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }

    private static int Finish(HostLoop loop)
    {
        loop.Run();
        Log.Info($"Stopped after {loop.FramesRun} frames");
        // Its own account, for the lab's memory per player: the system's count for a child started by a large parent starts at the parent's size.
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            Log.Info($"Peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        return loop.Failed ? Failed : 0;
    }

    /// <summary>The auto player's habits, when it has any; logged, with the seed their draws come from.</summary>
    private static UnattendedPlayer? Player(RunOptions options, int seed)
    {
        if (!options.AutoPlay || !options.Habits.Any) return null;
        var player = new UnattendedPlayer(options.Habits, seed);
        Log.Info(player.Describe());
        return player;
    }

    private static GameEngine StartEngine(RunOptions run, UnattendedPlayer? player, EngineOptions options, StrongBox<GameEngine?> started)
    {
        AppStatics.ResetAll();
        var engine = started.Value = new GameEngine(options);
        engine.BindMainThread();
        // First, so the debug log window collects the service layer's lines from its start.
        AppComposition.StartDevTools(engine, run.DevTools);
        AppComposition.Start(engine, AppComposition.GameOptions(run), run.RemoteConfig, run.ConsentRegion, run.ConsentAnswer, run.AdNetwork, player, run.InstallationId);
        return engine;
    }
}
