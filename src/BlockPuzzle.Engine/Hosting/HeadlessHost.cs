using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>A screen and machine made up for headless runs. Addresses opened are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
    public float Dpi { get; set; } = 96;
    public float RefreshRate { get; set; } = 60;
    public int SystemMemoryMegabytes { get; set; } = 8192;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<Uri> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public void OpenUrl(Uri address) => OpenedUrls.Add(address);

    /// <summary>When set, every address opened is recorded and then reported as not opened, for this reason.</summary>
    public string? FailOpenLater { get; set; }

    public void OpenUrl(Uri address, Action<string> failedLater)
    {
        OpenUrl(address);
        if (FailOpenLater != null) failedLater(FailOpenLater);
    }

    public Texture2D? DecodeImage(byte[] data) => null;

    public void Quit() => QuitRequested = true;
}

/// <summary>Pointer and keys set by a test or a script.</summary>
public sealed class SimulatedInput : IInputSource, ITextInputSource
{
    private readonly HashSet<Key> _pressed = new();
    private readonly Queue<char> _typed = new();
    private int _backspaces;
    private string? _paste;

    public void Type(string text)
    {
        foreach (var c in text) _typed.Enqueue(c);
    }

    public void PressBackspace(int times = 1) => _backspaces += times;

    public void Paste(string clipboard) => _paste = clipboard;

    int ITextInputSource.ReadTyped(Span<char> into)
    {
        var n = 0;
        while (n < into.Length && _typed.TryDequeue(out var c)) into[n++] = c;
        return n;
    }

    int ITextInputSource.ReadBackspaces()
    {
        var n = _backspaces;
        _backspaces = 0;
        return n;
    }

    string? ITextInputSource.ReadPaste()
    {
        var p = _paste;
        _paste = null;
        return p;
    }

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }

    /// <summary>The pointer plays a finger instead of a mouse.</summary>
    public bool PointerIsTouch { get; set; }

    public void PressKey(Key key) => _pressed.Add(key);

    public bool ConsumeKeyPress(Key key) => _pressed.Remove(key);

    public void Poll() { }

    /// <summary>A press and release between two frames, as a touchpad tap or a scripted click makes them.</summary>
    public bool TapPending { get; set; }

    public bool ConsumePointerTap()
    {
        var tap = TapPending;
        TapPending = false;
        return tap;
    }
}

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
