/*
 * Drives HostLoop over a real GameEngine with a scripted window and a hand-stepped clock, and
 * checks the order of lifecycle calls when the app is stopped, minimized or left. Rig builds the
 * engine, the clock and the FakeWindow, and loads a scene holding one Recorder. The window and the
 * Recorder write to the same Events list, so a screenshot and the focus, pause and quit calls can
 * be compared as one sequence. Each BeginFrame moves the clock one frame step and then runs the
 * test's script, so a script's index decides exactly how many frames have run when something
 * happens.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Desktop.Tests;

public class HostLoopTests
{
    /// <summary>A window scripted by the test: each iteration of the loop calls <see cref="Script"/> with its index.</summary>
    private sealed class FakeWindow : IAppWindow
    {
        private readonly ManualClock _clock;
        private readonly List<string> _events;
        private int _iteration;

        public FakeWindow(ManualClock clock, List<string> events)
        {
            _clock = clock;
            _events = events;
        }

        public Action<int, FakeWindow>? Script;
        public bool CloseRequested { get; set; }
        public bool Minimized { get; set; }
        /// <summary>Whether the keyboard is on this window; the loop must not read it as the app's focus.</summary>
        public bool Focused { get; set; } = true;
        public int Presented;
        public int Idled;

        /// <summary>
        /// The clock moves first, then the script runs with an index that starts at 0. A close
        /// asked for at index 30 therefore comes after the frames of 0 to 29, and the loop stops
        /// with 30 frames run. The loop also calls this while minimized, which is how real time
        /// goes on and how a script can restore the window.
        /// </summary>
        public void BeginFrame()
        {
            _clock.Advance(HeadlessHost.FrameStep);
            Script?.Invoke(_iteration++, this);
        }

        public void Submit() => Presented++;

        public void Swap() { }
        /// <summary>
        /// Only counts and returns at once; the clock is moved by BeginFrame, so a minimized
        /// stretch costs the test no waiting.
        /// </summary>
        public void Idle() => Idled++;
        public void SaveScreenshot() => _events.Add("screenshot");
    }

    /// <summary>Saves on going to the background, as the game does, and notes every lifecycle call.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Null until the scene's factory in Rig sets it, which has to happen before the first
        /// lifecycle call reaches this component.
        /// </summary>
        public List<string> events = null!;

        protected override void OnApplicationPause(bool pause)
        {
            events.Add($"pause:{pause}");
            // Saves on the way out only, not on return. The stored frame number lets a test tell
            // that the save happened, and after which frame.
            if (pause) Prefs.SetInt("saved-at-frame", Time.frameCount);
        }

        protected override void OnApplicationFocus(bool focus) => events.Add($"focus:{focus}");
        protected override void OnApplicationQuit() => events.Add("quit");
    }

    private sealed class Rig
    {
        public readonly List<string> Events = new();
        public readonly ManualClock Clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        public readonly IPrefsStore Prefs;
        public readonly StopSignal Stop = new();
        public readonly GameEngine Engine;
        public readonly FakeWindow Window;

        /// <summary>
        /// Uses the store given, or one in memory. The rig does not dispose a store passed in: the
        /// test that opened it must.
        /// </summary>
        public Rig(IPrefsStore? prefs = null)
        {
            Prefs = prefs ?? new MemoryPrefsStore();
            Engine = new GameEngine(new EngineOptions
            {
                Clock = Clock,
                Platform = new HeadlessPlatform(),
                Input = new SimulatedInput(),
                Prefs = Prefs,
                Seed = 1,
            });
            Engine.BindMainThread();
            // The factory runs when "Test" is loaded, so it has to be registered before LoadScene.
            Engine.Scenes.Register("Test", _ => Engine.CreateObject("Recorder").AddComponent<Recorder>().events = Events);
            Engine.Scenes.LoadScene("Test");
            // Shares the engine's clock: each BeginFrame is also what moves the engine's time on.
            Window = new FakeWindow(Clock, Events);
        }

        /// <summary>
        /// Runs the loop to its end on the manual clock and returns it for its counts. With null
        /// for the seconds there is no time limit, so the script must ask for a stop or fail, or
        /// this never returns.
        /// </summary>
        public HostLoop Run(double? seconds = null)
        {
            var loop = new HostLoop(Engine, Window, Stop, seconds, () => Clock.RealSeconds);
            loop.Run();
            return loop;
        }
    }

    public static TheoryData<string> WaysToStop => new() { "close", "signal", "time-limit" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void Every_way_of_stopping_goes_to_the_background_saves_and_then_quits(string how)
    {
        using var folder = new TestFolder();
        var store = AppComposition.OpenPrefs(folder.Path);
        var rig = new Rig(store);
        // For "time-limit" the script does nothing and the 0.5 s limit ends the run: 30 steps of a
        // sixtieth, the same frame count as the other two ways.
        rig.Window.Script = (i, w) =>
        {
            if (i != 30) return;
            if (how == "close") w.CloseRequested = true;
            if (how == "signal") rig.Stop.Request("SIGTERM");
        };

        var loop = rig.Run(seconds: how == "time-limit" ? 0.5 : null);

        Assert.Equal(30, loop.FramesRun);
        // The order is the point: the save happens in pause:True, so it must come before quit.
        Assert.Equal(new[] { "screenshot", "focus:False", "pause:True", "quit" }, rig.Events);
        Assert.True(rig.Engine.Application.isQuitting);
        // Saved in the data folder: a later run reads it.
        (store as IDisposable)?.Dispose();
        // Opened anew after the first store is closed, so the 30 is read from the folder. The
        // default of -1 would show a save that never happened.
        var reopened = AppComposition.OpenPrefs(folder.Path);
        Assert.Equal(30, reopened.GetInt("saved-at-frame", -1));
        (reopened as IDisposable)?.Dispose();
    }

    [Fact]
    public void The_start_is_logged_in_the_lines_the_start_benchmark_reads()
    {
        var rig = new Rig();
        // False on every iteration but 20, which leaves frames after the board is ready at 12 in
        // which a second StartOver call would show.
        rig.Window.Script = (i, w) => w.CloseRequested = i == 20;
        using var log = Log.Capture(LogLevel.Info);
        var overAt = new List<int>();
        var loop = new HostLoop(rig.Engine, rig.Window, rig.Stop, null, () => rig.Clock.RealSeconds)
        {
            Interactive = () => rig.Engine.Time.frameCount >= 12,
            StartOver = () => overAt.Add(rig.Engine.Time.frameCount),
        };

        loop.Run();

        // What the start put off waits for the board, and is let go once.
        Assert.Equal([12], overAt);

        Assert.Single(log.Lines, l => l.Contains("Start: first frame drawn ", StringComparison.Ordinal) && l.EndsWith(" ms after the process started", StringComparison.Ordinal));
        var interactive = Assert.Single(log.Lines, l => l.Contains("Start: board interactive after ", StringComparison.Ordinal));
        // Takes the number that follows "after ". If the line says 12 frames, the loading line
        // checked next must say 11.
        var frames = int.Parse(interactive.Split("after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The loading's frames are counted after the first, which is given apart.
        Assert.Single(log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            $@"Start: loading frames {frames - 1} after the first, slowest [0-9.]+ ms, \d+ over 16\.7 ms; the first took [0-9.]+ ms"));
    }

    [Fact]
    public void Headless_the_game_quitting_stops_the_loop_the_same_way()
    {
        var rig = new Rig();
        var window = new HeadlessWindow(rig.Clock, (HeadlessPlatform)rig.Engine.Platform);
        var loop = new HostLoop(rig.Engine, window, rig.Stop, null, () => rig.Clock.RealSeconds);
        // The quit comes from inside the game, a quarter of a second in: 15 frames at 60 a second,
        // with one more allowed for rounding in the summed time.
        rig.Engine.Tweens.DelayedCall(0.25f, rig.Engine.Application.Quit);

        loop.Run();

        // No screenshot entry here: only FakeWindow writes one, and this test uses HeadlessWindow.
        Assert.Equal(new[] { "focus:False", "pause:True", "quit" }, rig.Events);
        Assert.InRange(loop.FramesRun, 15, 16);
    }

    [Fact]
    public void Minimized_the_app_is_in_the_background_frames_stop_and_real_time_runs_on()
    {
        var rig = new Rig();
        var frameWhenMinimized = -1;
        var realWhenMinimized = 0.0;
        rig.Window.Script = (i, w) =>
        {
            if (i == 10)
            {
                w.Minimized = true;
                frameWhenMinimized = rig.Engine.Time.frameCount;
                realWhenMinimized = rig.Clock.RealSeconds;
            }
            // 120 iterations later no frame has been added, while real time has moved about 2 s.
            if (i == 10 + 120)
            {
                Assert.Equal(frameWhenMinimized, rig.Engine.Time.frameCount);
                Assert.True(rig.Engine.Time.realtimeSinceStartup - realWhenMinimized > 1.9);
                w.Minimized = false;
            }
            if (i == 150) w.CloseRequested = true;
        };

        var loop = rig.Run();

        Assert.Equal(120, rig.Window.Idled);
        // Ten frames ran before minimizing (0 to 9) and twenty after the return (130 to 149).
        // Iteration 130 restores the window and already counts as a frame; 150 closes it before
        // its own.
        Assert.Equal(10 + 20, loop.FramesRun);
        Assert.Equal(
            new[] { "focus:False", "pause:True", "pause:False", "focus:True", "screenshot", "focus:False", "pause:True", "quit" },
            rig.Events);
        // The game clock did not jump over the time spent minimized.
        Assert.True(rig.Engine.Time.time < 31 / 60f);
    }

    [Fact]
    public void A_failure_escaping_a_frame_still_goes_to_the_background_before_quitting()
    {
        var rig = new Rig();
        rig.Window.Script = (i, _) =>
        {
            // Thrown from BeginFrame at index 3, so three whole frames have run and the save below
            // holds 3.
            if (i == 3) throw new InvalidOperationException("window lost");
        };

        HostLoop loop;
        using (var log = Log.Capture())
        {
            loop = rig.Run();
            Assert.True(log.Contains("window lost"));
        }

        Assert.True(loop.Failed);
        Assert.Equal(new[] { "screenshot", "focus:False", "pause:True", "quit" }, rig.Events);
        Assert.Equal(3, rig.Prefs.GetInt("saved-at-frame", -1));
    }

    [Fact]
    public void Closing_while_minimized_quits_without_a_second_pause()
    {
        var rig = new Rig();
        rig.Window.Script = (i, w) =>
        {
            if (i == 5) w.Minimized = true;
            if (i == 8) w.CloseRequested = true;
        };

        rig.Run();

        // The pause came with minimizing at 5, so closing at 8 adds only the screenshot and the
        // quit.
        Assert.Equal(new[] { "focus:False", "pause:True", "screenshot", "quit" }, rig.Events);
    }

    [Fact]
    public void Only_leaving_the_app_loses_focus_not_the_keyboard_moving_to_another_window()
    {
        var rig = new Rig();
        rig.Window.Script = (i, w) =>
        {
            // If the loop read the keyboard's focus, a focus:False and focus:True pair would stand
            // before the entries of the minimizing at 7.
            if (i == 3) w.Focused = false;
            if (i == 5) w.Focused = true;
            if (i == 7) w.Minimized = true;
            if (i == 9) w.Minimized = false;
            if (i == 12) w.CloseRequested = true;
        };

        rig.Run();

        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True", "screenshot", "focus:False", "pause:True", "quit" }, rig.Events);
    }

    [Fact]
    public void A_player_who_leaves_sends_the_app_to_the_background_for_each_trip_with_no_frames_while_away()
    {
        var rig = new Rig();
        var player = new UnattendedPlayer(new PlayerHabits(AwayEverySeconds: 120), seed: 3);
        var loop = new HostLoop(rig.Engine, new HeadlessWindow(rig.Clock, (HeadlessPlatform)rig.Engine.Platform), rig.Stop, 3600, () => rig.Clock.RealSeconds)
        {
            // The loop is given the clock's own Advance, so time away can pass on the manual clock
            // without frames or real waiting.
            Player = player,
            PassTime = rig.Clock.Advance,
        };
        using var log = Log.Capture(LogLevel.Info);

        loop.Run();

        var away = log.Lines.Where(l => l.Contains("Auto player: leaves the app for ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split("for ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A trip can be announced and then cut short by the end of the hour, so the log may hold
        // more departures than the loop counts trips.
        Assert.InRange(loop.Trips, 2, away.Count);
        // Every trip is a background and a return, in order, and the run's own stop comes last.
        var trips = Enumerable.Repeat(new[] { "focus:False", "pause:True", "pause:False", "focus:True" }, loop.Trips).SelectMany(t => t);
        // Four entries for each trip. Only the start of the list is compared, as the final stop
        // adds its own after them.
        Assert.Equal(trips, rig.Events.Take(4 * loop.Trips));
        // Frames ran only while in the app: the time away took none.
        Assert.InRange(loop.FramesRun / 60.0, 3600 - away.Sum() - 1, 3600 - away.Take(loop.Trips).Sum() + 1);
    }

    [Fact]
    public void A_stop_asked_for_from_another_thread_ends_a_background_wait()
    {
        var stop = new StopSignal();
        // With nothing asked for yet, a wait of zero returns false at once.
        Assert.False(stop.WaitFor(TimeSpan.Zero));

        // Asked for before the wait or during it, the wait ends with it, not at its time-out of a minute.
        var asker = new Thread(() => stop.Request("a signal"));
        asker.Start();
        // True means that the stop was asked for, not that the time ran out.
        Assert.True(stop.WaitFor(TimeSpan.FromMinutes(1)));
        Assert.True(asker.Join(TimeSpan.FromMinutes(1)));
        Assert.Equal("a signal", stop.Reason);
    }
}
