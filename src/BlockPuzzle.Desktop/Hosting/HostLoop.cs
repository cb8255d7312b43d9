using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Drives the engine from a window as a phone drives an app: minimizing goes to the background
/// (focus lost, then paused; frames stop), restoring resumes (then focus). The keyboard focus moving
/// to another window is not the app's focus: the game stays in view, and a return from there is no
/// return to the app (it would bring the return-to-app ad at every click beside the window).
/// Every way of stopping (the window closed, a signal, the game quitting, the time limit) first
/// goes to the background, so that what is saved on pause is saved, and then quits.
/// </summary>
public sealed class HostLoop
{
    private readonly GameEngine _engine;
    private readonly IAppWindow _window;
    private readonly StopSignal _stop;
    private readonly double? _stopAfterSeconds;
    private readonly Func<double> _elapsed;
    private bool _firstFrameLogged;
    private Func<bool>? _interactive;
    private LoadingFrames _loading;

    /// <param name="elapsed">The clock <paramref name="stopAfterSeconds"/> is measured on.</param>
    public HostLoop(GameEngine engine, IAppWindow window, StopSignal stop, double? stopAfterSeconds, Func<double> elapsed)
    {
        _engine = engine;
        _window = window;
        _stop = stop;
        _stopAfterSeconds = stopAfterSeconds;
        _elapsed = elapsed;
    }

    public GameEngine Engine => _engine;

    public long FramesRun { get; private set; }

    /// <summary>Tells when a player can first act (the board takes a piece): logged once, with the time since the process started.</summary>
    public Func<bool>? Interactive
    {
        get => _interactive;
        init => _interactive = value;
    }

    /// <summary>Called once, when <see cref="Interactive"/> first holds: the start is over.</summary>
    public Action? StartOver { get; init; }

    /// <summary>An unattended player who leaves the app now and then: the app goes to the background for the trip and comes back.</summary>
    public UnattendedPlayer? Player { get; init; }

    /// <summary>Called after each frame is drawn and before it is shown (the screen tour reads it back).</summary>
    public Action? AfterSubmit { get; init; }

    /// <summary>Whether the game is over, for the player's choice to quit there.</summary>
    public Func<bool>? GameOver { get; init; }

    /// <summary>Moves the clocks on by a span at once (headless): a trip away then takes no frames. Without it, real time passes.</summary>
    public Action<double>? PassTime { get; init; }

    /// <summary>Trips the player took and finished, for tests and the run's last line.</summary>
    public int Trips { get; private set; }

    private double _nextTripAt = double.NaN;
    private double? _backAt;
    private double _tripLength;

    /// <summary>Something escaped a frame: the run was ended early (still through the background).</summary>
    public bool Failed { get; private set; }

    /// <summary>Runs until asked to stop, then goes to the background and quits.</summary>
    public void Run()
    {
        while (Step()) { }
        Finish();
    }

    /// <summary>
    /// One turn of the loop (a frame, or a turn away or in the background); false once the run is to
    /// stop, or when something escaped the frame. A host that runs two apps in turn calls it for
    /// each, then <see cref="Finish"/>.
    /// </summary>
    public bool Step()
    {
        if (_done) return false;
        try
        {
            if (Turn()) return true;
        }
        catch (Exception e)
        {
            Failed = true;
            Log.Exception(e, "host loop");
        }
        _done = true;
        return false;
    }

    /// <summary>Goes to the background and quits, once.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = _done = true;
        Stop();
    }

    private bool _done;
    private bool _finished;

    private bool Turn()
    {
        _window.BeginFrame();
        var why = StopReason();
        if (why != null)
        {
            Log.Info($"Stopping: {why}");
            return false;
        }
        if (Player != null && Away()) return true;
        FollowWindowState();
        if (_engine.isPaused)
        {
            _window.Idle();
            return true;
        }
        // Only the loading frames are timed: a clock read every frame is a fair share of a headless frame.
        var timed = _interactive != null;
        var started = timed ? Stopwatch.GetTimestamp() : 0;
        _engine.Frame();
        FramesRun++;
        if (Player != null && GameOver != null) Player.Watch(GameOver());
        var stepped = timed ? Stopwatch.GetTimestamp() : 0;
        _window.Submit();
        AfterSubmit?.Invoke();
        if (timed) TimeLoadingFrame(started, stepped);
        _window.Swap();
        LogStart();
        return true;
    }

    private void LogStart()
    {
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Log.Info($"Start: first frame drawn {StartTimes.SinceProcessStart():0} ms after the process started");
        }
        if (_interactive == null || !_interactive()) return;
        _interactive = null;
        Log.Info($"Start: board interactive after {FramesRun} frames, {StartTimes.SinceProcessStart():0} ms after the process started");
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Start: loading frames {_loading.count} after the first, slowest {_loading.slowest:0.0} ms, {_loading.overFrame} over 16.7 ms; the first took {_loading.first:0.0} ms (the frame's work before its swap)"));
        StartOver?.Invoke();
    }

    private void TimeLoadingFrame(long started, long stepped)
    {
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // The first frame replaces the splash, which does not move: its time is the start's, not a stall of the loading screen.
        if (FramesRun == 1) _loading.first = ms;
        else _loading.Add(ms);
        if (ms > 1000.0 / 60)
            Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"Start: loading frame {FramesRun} took {ms:0.0} ms (engine step {Stopwatch.GetElapsedTime(started, stepped).TotalMilliseconds:0.0} ms)"));
    }

    /// <summary>The main thread's work in each frame before the board took a piece: what the loading screen's pace depends on.</summary>
    private struct LoadingFrames
    {
        public double first;
        public int count;
        public int overFrame;
        public double slowest;

        public void Add(double ms)
        {
            count++;
            if (ms > 1000.0 / 60) overFrame++;
            slowest = Math.Max(slowest, ms);
        }
    }

    private string? StopReason()
    {
        if (_stop.Requested) return _stop.Reason;
        if (Player?.QuitReason is { } quit) return quit;
        if (_window.CloseRequested) return "the window was closed";
        if (_stopAfterSeconds is { } limit && _elapsed() > limit + 1e-6) return $"{limit:0.###} s have passed";
        return null;
    }

    /// <summary>Takes, spends and ends the player's trips away; true while away (no frame is run).</summary>
    private bool Away()
    {
        var now = _elapsed();
        if (double.IsNaN(_nextTripAt)) _nextTripAt = now + Player!.NextStaySeconds();
        if (_backAt is { } back)
        {
            if (now < back)
            {
                if (PassTime != null) PassTime(back - now);
                else _window.Idle();
                return true;
            }
            _backAt = null;
            Trips++;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Auto player: back in the app after {now - back + _tripLength:0} s away"));
            _engine.SetPaused(false);
            _engine.SetFocus(true);
            _nextTripAt = now + Player!.NextStaySeconds();
            return false;
        }
        if (now < _nextTripAt || _engine.isPaused) return false;
        _tripLength = Player!.NextTripSeconds();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Auto player: leaves the app for {_tripLength:0} s"));
        GoToBackground();
        _backAt = now + _tripLength;
        return true;
    }

    private void FollowWindowState()
    {
        if (_window.Minimized)
        {
            if (!_engine.isPaused) GoToBackground();
            return;
        }
        if (_engine.isPaused)
        {
            _engine.SetPaused(false);
            _engine.SetFocus(true);
        }
    }

    private void GoToBackground()
    {
        _engine.SetFocus(false);
        _engine.SetPaused(true);
    }

    private void Stop()
    {
        try
        {
            _window.SaveScreenshot();
        }
        catch (Exception e)
        {
            Log.Exception(e, "screenshot");
        }
        _engine.Application.isStopping = true;
        if (!_engine.isPaused) GoToBackground();
        _engine.Quit();
    }
}
