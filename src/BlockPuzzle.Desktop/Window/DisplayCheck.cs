using System.Runtime.InteropServices;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Whether a window can be opened here at all. The window library, asked for a window where there is no display,
/// crashes the process instead of failing; so on X11 systems the display is tried first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    /// <summary>Null when a window can open (a display answers, or the system always has one); else the one line to tell the player.</summary>
    public static string? Problem()
    {
        // A build for a platform the window library has no native part for runs headless only.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _))
            return "the window library (raylib) is missing beside the executable; --headless runs without it";
        // Windows and macOS always have their window system; elsewhere the library speaks X11 only.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplay;
        try
        {
            var display = X11ClickWatcher.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"{NoDisplay} ('{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer)";
            _ = X11ClickWatcher.XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed; install it or use --headless";
        }
    }
}
