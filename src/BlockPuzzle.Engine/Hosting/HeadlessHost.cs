using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame step of 1/60 s, seeded randomness, and every
/// clock simulated, so that a run is the same on any machine. Real time and the wall clock move
/// with the frames, and by a chosen span while the app is in the background.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameStep = 1f / 60f;

    public HeadlessHost(int seed = 1, IPrefsStore? prefs = null, DateTime? startUtc = null, string? dataDirectory = null, HeadlessPlatform? platform = null)
    {
        Clock = new ManualClock(startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Platform = platform ?? new HeadlessPlatform();
        Input = new SimulatedInput();
        Engine = new GameEngine(new EngineOptions
        {
            Clock = Clock,
            Platform = Platform,
            Input = Input,
            Prefs = prefs ?? new MemoryPrefsStore(),
            Seed = seed,
            DataDirectory = dataDirectory,
        });
        Engine.BindMainThread();
    }

    public GameEngine Engine { get; }
    public ManualClock Clock { get; }
    public HeadlessPlatform Platform { get; }
    public SimulatedInput Input { get; }

    /// <summary>Runs frames (nothing happens while in the background).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Engine.isPaused) return;
            Clock.Advance(FrameStep);
            Engine.Frame();
        }
    }

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> of unscaled time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        var frames = (int)(maxSeconds / FrameStep);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The player leaves the app: focus lost, then paused.</summary>
    public void GoToBackground()
    {
        Engine.SetFocus(false);
        Engine.SetPaused(true);
    }

    /// <summary>Time passes while the app is away: real time and the wall clock move, frames do not.</summary>
    public void SpendInBackground(double seconds) => Clock.Advance(seconds);

    /// <summary>The player comes back: resumed, then focus.</summary>
    public void ReturnFromBackground()
    {
        Engine.SetPaused(false);
        Engine.SetFocus(true);
    }

    /// <summary>Leaves, stays away, and comes back.</summary>
    public void Background(double seconds)
    {
        GoToBackground();
        SpendInBackground(seconds);
        ReturnFromBackground();
    }

    // Pointer helpers in screen pixels (origin bottom-left).
    public void PointerDown(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.PointerHeld = true;
    }

    public void PointerMove(Vector2 screen) => Input.PointerPosition = screen;

    public void PointerUp() => Input.PointerHeld = false;

    /// <summary>A click whose press and release both fall between two frames.</summary>
    public void QuickClick(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.TapPending = true;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Engine.Drawing.mainCamera ?? throw new InvalidOperationException("No camera is live.");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses, releases and steps a frame after each, on an interface button.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }
}
