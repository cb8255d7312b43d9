using System.Runtime.CompilerServices;
using BlockPuzzle.Desktop.Audio;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Audio;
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
    /// <summary>
    /// Exit code for a locked folder, a store or window that did not open, and a loop that ended on
    /// an exception. A data folder that cannot be created returns AppCommandLine.BadArgument
    /// instead.
    /// </summary>
    public const int Failed = 1;

    private static readonly TimeSpan StoreOpenTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The process, from its command line made by <paramref name="commandLine"/> around the run it is given. Where
    /// the arguments can only ask for a window, the window opens at once on this (the main) thread while a worker
    /// reads the command line and builds the game beside it (<see cref="WindowFirst"/>); anything else reads the
    /// command line first.
    /// </summary>
    public static int RunProcess(string[] args, Func<Func<RunOptions, int>, AppCommandLine> commandLine)
    {
        if (WindowFirst.SizeOf(args) is not { } size || DisplayCheck.Problem() != null) return commandLine(Run).Run(args);
        return WindowFirst.Run(size, first => commandLine(options => Run(options, first)).Run(args));
    }

    public static int Run(RunOptions options) => Run(options, null);

    /// <param name="first">The window already opening on the main thread, this running on a worker; null: this thread opens it.</param>
    private static int Run(RunOptions options, WindowFirst? first)
    {
        var dataDir = options.DataDirectory;
        if (!options.Headless && first == null && DisplayCheck.Problem() is { } noDisplay)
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
        if (first != null)
        {
            WindowFirst.LogReady();
            // The run is the window's (the data folder is this process's): it shows now, while the game is built here.
            if (!options.Headless)
            {
                first.Post(w =>
                {
                    w.ShowSplash(options.Size, options.Screenshot, AppComposition.SplashColor);
                    w.PrepareDrawing(putOffBuffers: true);
                });
            }
        }
        // The store opens on a worker while the window opens: a player sees the app start before the store and the engine are set up.
        var opening = Task.Run(() => AppComposition.OpenPrefs(dataDir));
        // So does the sound device, whose opening probes the system's sound servers and cards.
        var clocks = Clocks.For(options);
        using var audio = options.Headless ? null : new AudioOpening(clocks.clock);
        using var window = options.Headless || first != null ? null : RaylibWindow.Open(options.Size, options.Screenshot, AppComposition.SplashColor);
        // Once the window is open: compiling in the background before it would slow its opening.
        if (window != null) JitProfile.Start(dataDir);
        // Beside its opening, the runtime's profile is replayed (one thread), the plainer compiling waits for the window.
        else if (first != null && !options.Headless && JitProfile.Start(dataDir, compileNow: false) is { } compile) first.Post(_ => compile());
        // Opening waits out another process's lock within the store's own time-out; the wait here is bounded too.
        if (!opening.Wait(StoreOpenTimeout) || !opening.TryGetResult(out var prefs))
        {
            Log.Error($"The preference store in '{dataDir}' did not open within {StoreOpenTimeout.TotalSeconds:0} s");
            return Failed;
        }
        if (!options.Headless && first == null && window == null)
        {
            Log.Error(NoWindow);
            (prefs as IDisposable)?.Dispose();
            return Failed;
        }
        var stop = new StopSignal();
        // The engine the run makes, whose stand-ins are closed at the end.
        var started = new StrongBox<GameEngine?>();
        using var signals = new StopSignals(stop);

        try
        {
            if (options.Headless) return RunHeadless(options, prefs, seed, stop, started);
            var game = WindowGame.Build(options, prefs, seed, stop, started, clocks, audio!.Take());
            if (first == null) return game.Play(window!, options);
            return first.Play(opened =>
            {
                if (opened != null) return game.Play(opened, options);
                game.Dispose();
                Log.Error(NoWindow);
                return Failed;
            });
        }
        finally
        {
            if (started.Value != null) AppComposition.Stop(started.Value);
            (prefs as IDisposable)?.Dispose();
        }
    }

    private const string NoWindow = "Could not open a window (is there a display?); --headless runs without one";

    private static int RunHeadless(RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started) =>
        Finish(StartHeadless(options, prefs, seed, stop, started));

    /// <summary>The headless app started, its loop not yet run: <see cref="HostLoop.Step"/> runs it a turn at a time.</summary>
    internal static HostLoop StartHeadless(RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started)
    {
        var player = Player(options, seed);
        var clock = new ManualClock(options.StartUtc ?? SystemClock.WallUtc);
        // No window reads the pictures: they are painted only where something reads their pixels.
        var platform = new HeadlessPlatform { ScreenWidth = options.Size.Width, ScreenHeight = options.Size.Height, ShowsPictures = false };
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
            Interactive = () => AppComposition.BoardInteractive(engine),
            Player = player,
            GameOver = () => AppComposition.GameOver(engine),
            PassTime = clock.Advance,
        };
    }

    /// <summary>
    /// A game for a window, built before it is played: the engine, its devices and the game's first scene need no
    /// window yet, so a worker can build them while the window opens.
    /// </summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly GameEngine _engine;
        private readonly IAudioBackend _audio;
        private readonly RaylibInput _input;
        private readonly DesktopPlatform _platform;
        private readonly ManualClock? _tourClock;
        private readonly IClockSource _clock;
        private readonly UnattendedPlayer? _player;
        private readonly StopSignal _stop;

        private WindowGame(GameEngine engine, IAudioBackend audio, RaylibInput input, DesktopPlatform platform, ManualClock? tourClock, IClockSource clock, UnattendedPlayer? player, StopSignal stop)
        {
            _engine = engine;
            _audio = audio;
            _input = input;
            _platform = platform;
            _tourClock = tourClock;
            _clock = clock;
            _player = player;
            _stop = stop;
        }

        public static WindowGame Build(RunOptions options, IPrefsStore prefs, int seed, StopSignal stop, StrongBox<GameEngine?> started, Clocks clocks, IAudioBackend audio)
        {
            var player = Player(options, seed);
            var (tourClock, clock) = (clocks.tour, clocks.clock);
            var input = new RaylibInput();
            var platform = new DesktopPlatform(stop, options.Size);
            try
            {
                var engine = StartEngine(options, player, new EngineOptions
                {
                    Clock = clock,
                    Platform = platform,
                    Input = input,
                    Prefs = prefs,
                    Audio = audio,
                    Seed = seed,
                    DataDirectory = options.DataDirectory,
                }, started);
                return new WindowGame(engine, audio, input, platform, tourClock, clock, player, stop);
            }
            catch
            {
                input.Dispose();
                (audio as IDisposable)?.Dispose();
                platform.Dispose();
                throw;
            }
        }

        /// <summary>On the window's thread, the window open and shown: the frames, until the run stops.</summary>
        public int Play(RaylibWindow window, RunOptions options)
        {
            try
            {
                Log.Info($"Start: window open {window.OpenedAt:0} ms after the process started");
                Log.Info($"Start: splash drawn {window.SplashAt:0} ms after the process started");
                _platform.WindowOpened();
                // The frames run here; the game may have been built on another thread.
                _engine.BindMainThread();
                _engine.MakeCurrent();
                if (_tourClock != null) window.UseFixedStep(_tourClock);
                window.Attach(_engine);
                window.Stop = _stop;
                _input.Parked = options.Tour != null;
                var tour = options.Tour == null ? null : new ScreenTour(_engine, options.Tour, window.WritePng, () => window.FontsReady, _stop)
                {
                    MeasureText = window.MeasureText,
                    // The last stop is a real drag: the mouse is read again, at a pace a person could drag at.
                    OnRealMouse = () =>
                    {
                        _input.Parked = false;
                        window.PaceFrames();
                    },
                };
                var loop = new HostLoop(_engine, window, _stop, options.Seconds, () => _clock.RealSeconds)
                {
                    Interactive = () => AppComposition.BoardInteractive(_engine),
                    StartOver = window.StartIsOver,
                    Player = _player,
                    AfterSubmit = tour == null ? null : tour.AfterFrame,
                };
                var code = Finish(loop);
                return tour is { Failed: true } ? Failed : code;
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            _input.Dispose();
            (_audio as IDisposable)?.Dispose();
            _platform.Dispose();
        }
    }

    /// <summary>A window run's clocks: the system's, or the tour's, whose frames are the same in every run (a fixed step on every clock, from a fixed date).</summary>
    private readonly record struct Clocks(ManualClock? tour, IClockSource clock)
    {
        public static Clocks For(RunOptions options)
        {
            var tour = options.Tour != null ? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) : null;
            return new Clocks(tour, tour ?? (IClockSource)new SystemClock());
        }
    }

    /// <summary>The sound device opening on a worker; closed here unless <see cref="Take"/> handed it on.</summary>
    private sealed class AudioOpening(IClockSource clock) : IDisposable
    {
        private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
        private readonly Task<IAudioBackend> _opening = Task.Run(() => RaylibAudioBackend.Open(() => clock.RealSeconds));
        private bool _taken;

        /// <summary>The device once open; a silent one, said in the log, when its opening failed or hangs.</summary>
        public IAudioBackend Take()
        {
            _taken = true;
            try
            {
                if (_opening.Wait(Timeout) && _opening.TryGetResult(out var audio)) return audio;
                Log.Warning($"The sound device did not open within {Timeout.TotalSeconds:0} s: the game runs silent");
            }
            catch (AggregateException e)
            {
                Log.Warning($"The sound device could not be opened ({e.InnerException?.Message}): the game runs silent");
            }
            return new SilentAudioBackend(() => clock.RealSeconds);
        }

        public void Dispose()
        {
            if (_taken) return;
            _taken = true;
            try
            {
                if (_opening.Wait(Timeout) && _opening.TryGetResult(out var audio)) (audio as IDisposable)?.Dispose();
            }
            catch (AggregateException)
            {
                // Nothing opened: nothing to close.
            }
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
