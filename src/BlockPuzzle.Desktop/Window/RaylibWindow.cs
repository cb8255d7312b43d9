using System.Numerics;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// The native window: resizable, high-DPI, vsync, and run on while minimized (the host loop
/// decides what minimized means). Escape is the game's back key, never a way to close.
/// </summary>
public sealed unsafe class RaylibWindow : IAppWindow, IDisposable
{
    private string? _screenshot;
    private Fonts? _fonts;
    private Renderer? _renderer;
    private GameEngine? _engine;
    private int _fps = int.MinValue;

    private RaylibWindow(Fonts fonts, double openedAt)
    {
        _fonts = fonts;
        OpenedAt = openedAt;
    }

    /// <summary>
    /// Opens the window and shows it filled with <paramref name="splash"/> (the first screen's colour)
    /// while the rest of the app starts; null when there is no display to open it on.
    /// </summary>
    public static RaylibWindow? Open(WindowSize size, string? screenshot, Color splash)
    {
        var window = Create(size, hidden: false);
        window?.ShowSplash(size, screenshot, splash);
        return window;
    }

    /// <summary>
    /// Opens the window, hidden when asked: nothing shows until <see cref="ShowSplash"/>, so a run that turns out
    /// not to want it (a bad argument) closes it unseen. Null when there is no display to open it on.
    /// </summary>
    public static RaylibWindow? Create(WindowSize size, bool hidden)
    {
        NativeLogs.Install();
        NativeFileSaves.Install();
        // Rasterized on workers while the window opens: they are needed by its first drawn scene.
        var fonts = new Fonts();
        // These flags only count before the window exists. The renderer's own buffer has the samples where it can have one:
        // the window's would be reallocated at every size of a live resize.
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HighDpiWindow | Rl.ConfigFlags.VSyncHint |
                       Rl.ConfigFlags.AlwaysRunWindow | (SceneBuffers.Available ? 0 : Rl.ConfigFlags.Msaa4xHint) |
                       (hidden ? Rl.ConfigFlags.HiddenWindow : 0));
        // The title at creation is also the window's class, which the Linux desktop entry names: the version comes after.
        NativeLogs.WhileOpening(static reason =>
        {
            // Past this line the library would crash the process: it ends here, the one line said.
            var line = $"Could not open a window ({reason}); --headless runs without one";
            // A window opened before the log has anywhere to write says it on the terminal itself.
            if (NativeLogs.Holding) Console.Error.WriteLine($"blockpuzzle: {line}");
            Log.Error(line);
            Environment.Exit(AppHost.Failed);
        });
        InitWindow(size.Width, size.Height, "BlockPuzzle");
        NativeLogs.WhileOpening(null);
        if (!IsWindowReady())
        {
            fonts.Dispose();
            return null;
        }
        SetExitKey(Rl.KeyboardKey.Null);
        // Below it the texts would drop under 12 px: the window manager keeps the window at least this big.
        SetWindowMinSize(WindowSize.Minimum.Width, WindowSize.Minimum.Height);
        return new RaylibWindow(fonts, StartTimes.SinceProcessStart());
    }

    /// <summary>Shows the window at <paramref name="size"/> (a hidden one is resized unseen first) with its first frame, the splash.</summary>
    public void ShowSplash(WindowSize size, string? screenshot, Color splash)
    {
        _screenshot = screenshot;
        if (IsWindowState(Rl.ConfigFlags.HiddenWindow))
        {
            if (GetScreenWidth() != size.Width || GetScreenHeight() != size.Height) SetWindowSize(size.Width, size.Height);
            ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        }
        Color32 c = splash;
        BeginDrawing();
        ClearBackground(new Rl.Color(c.r, c.g, c.b, (byte)255));
        EndDrawing();
        SplashAt = StartTimes.SinceProcessStart();
        _titled = false;
    }

    // The title with the version and the icon come after the first drawn scene, which they would hold (the icon's
    // picture is decoded on the spot).
    private bool _titled = true;

    private void Title()
    {
        _titled = true;
        SetWindowTitle($"BlockPuzzle {AppVersion.Number}");
        SetIcon();
    }

    /// <summary>The icon beside the executable; macOS takes the bundle's instead.</summary>
    private static void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "blockpuzzle.png");
        if (!File.Exists(path))
        {
            Log.Warning($"No window icon: '{path}' is missing");
            return;
        }
        var image = LoadImage(path);
        if (image.Data == null) return;
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>When the window was open: milliseconds after the process started.</summary>
    public double OpenedAt { get; }

    /// <summary>When its first frame (the splash) was shown: milliseconds after the process started.</summary>
    public double SplashAt { get; private set; }

    private static readonly TimeSpan FontsBeforeFirstFrame = TimeSpan.FromSeconds(1);

    /// <summary>The engine to draw; set once it is built (it needs the window's platform first).</summary>
    public void Attach(GameEngine engine)
    {
        _engine = engine;
        PrepareDrawing();
        _renderer!.UploadAhead(engine);
    }

    /// <summary>
    /// While the splash shows: the renderer made, and the faces uploaded if they are ready within a second (uploading
    /// them holds a frame, and the loading screen's text would come late). <see cref="Attach"/> does it if nothing did.
    /// </summary>
    /// <param name="putOffBuffers">The start's frames go straight into the window until <see cref="StartIsOver"/> (see <see cref="Renderer.PutOffBuffers"/>).</param>
    public void PrepareDrawing(bool putOffBuffers = false)
    {
        if (_renderer != null) return;
        _renderer = new Renderer(_fonts!, SceneBuffers.Available);
        if (putOffBuffers) _renderer.PutOffBuffers();
        else _renderer.PrepareBuffers();
        _fonts = null;
        _renderer.WaitForFonts(FontsBeforeFirstFrame);
    }

    /// <summary>Once the renderer is made and before the first frame: one step of its warm-up (<see cref="Renderer.WarmStep"/>); false when there is none left.</summary>
    public bool WarmStep() => _renderer != null && _engine == null && _renderer.WarmStep();

    /// <summary>The start is over (the board is up): what was put off to show it sooner is done from here.</summary>
    public void StartIsOver() => _renderer?.AllowBuffers();

    /// <summary>Text is drawn (the faces are ready).</summary>
    public bool FontsReady => _renderer?.FontsReady == true;

    /// <summary>The block a text is drawn as (widest line, height) at a size in pixels, wrapped to a width.</summary>
    public Vector2 MeasureText(string text, bool bold, float size, float maxWidth) =>
        _renderer?.MeasureBlock(text, bold, size, maxWidth) ?? Vector2.Zero;

    public bool CloseRequested => WindowShouldClose();
    public bool Minimized => IsWindowMinimized();

    private ManualClock? _fixedStep;

    /// <summary>
    /// Every frame moves <paramref name="clock"/> on by exactly 1/60 s, whatever the frame took, and
    /// frames are not paced: a run is the same frame for frame (the screenshot suite).
    /// </summary>
    public void UseFixedStep(ManualClock clock)
    {
        _fixedStep = clock;
        SetTargetFPS(0);
    }

    /// <summary>Paces the fixed-step frames at 60 a second again (a real mouse drives them).</summary>
    public void PaceFrames() => SetTargetFPS(60);

    public void BeginFrame()
    {
        if (_fixedStep != null)
        {
            _fixedStep.Advance(HeadlessHost.FrameStep);
            return;
        }
        if (_engine == null) return;
        var target = _engine.Time.targetFrameRate;
        if (target == _fps) return;
        _fps = target;
        // Vsync paces at the display's rate; the cap also holds where there is no vsync (a virtual display).
        SetTargetFPS(target > 0 ? target : GetMonitorRefreshRate(GetCurrentMonitor()) is > 0 and var hz ? hz : 60);
    }

    /// <summary>The drawing of the frame handed to the GPU, without showing it (the loop and the bench time it apart from the swap).</summary>
    public void Submit()
    {
        if (_engine == null || _renderer == null) return;
        _renderer.Draw(_engine);
        Rl.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Shows what was submitted.</summary>
    public void Swap()
    {
        if (_engine == null || _renderer == null) return;
        _renderer.Present();
        EndDrawing();
        if (!_titled) Title();
    }

    /// <summary>What <see cref="Idle"/> waits on: a stop asked for in the background ends the wait at once.</summary>
    public StopSignal? Stop { get; set; }

    public void Idle()
    {
        PollInputEvents();
        // Not raylib's WaitTime where it can be helped: that spins through the last twentieth of each wait for a
        // precision nobody needs here, which alone kept 4 % of a core busy all the time the window was minimised.
        if (Stop != null) Stop.WaitFor(IdleWait);
        else WaitTime(IdleWait.TotalSeconds);
    }

    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(50);

    /// <summary>Draws the current state once more and reads it back before it is shown.</summary>
    public void SaveScreenshot()
    {
        if (_screenshot == null || _engine == null || _renderer == null) return;
        _renderer.WaitForFonts(TimeSpan.FromSeconds(10));
        _renderer.Draw(_engine);
        Rl.Rlgl.DrawRenderBatchActive();
        WritePng(_screenshot);
        Swap();
    }

    /// <summary>Writes the frame submitted and not yet shown as a PNG.</summary>
    public void WritePng(string path)
    {
        _renderer?.Present();
        var image = LoadImageFromScreen();
        try
        {
            int size;
            byte* png;
            fixed (byte* ext = ".png"u8) png = (byte*)ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                Log.Error($"Screenshot not written to '{path}': the frame could not be encoded as PNG");
                return;
            }
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
                Log.Info($"Screenshot written to '{path}' ({image.Width}x{image.Height})");
            }
            finally
            {
                MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not written to '{path}': {e.Message}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _fonts?.Dispose();
        _fonts = null;
        CloseWindow();
    }
}
