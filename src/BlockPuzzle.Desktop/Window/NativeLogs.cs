using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Routes the native libraries' own output into the engine log: Raylib's trace lines at their own
/// level (its information lines as debug), and the sound library's complaints on a machine without
/// sound (the game says once that it runs silent) as debug lines, not on the terminal.
/// </summary>
internal static unsafe class NativeLogs
{
    /// <summary>Sets both handlers; setting them again changes nothing.</summary>
    public static void Install()
    {
        SetTraceLogLevel(Rl.TraceLogLevel.Info);
        SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    private static Action<string>? s_openFailed;

    /// <summary>
    /// While the window opens, <paramref name="failed"/> hears why it cannot: the library reports its platform
    /// failing (no display, no OpenGL) and then goes on into a crash, so the handler must not return. Null: done.
    /// </summary>
    public static void WhileOpening(Action<string>? failed) => s_openFailed = failed;

    /// <summary>The reason in one of the library's lines that mean its window cannot open, or null.</summary>
    public static string? OpenFailure(string text)
    {
        // GLFW's errors that no window survives: the API or its version unavailable, the platform failing, no pixel format.
        const string error = "GLFW: Error: ";
        if (text.StartsWith(error, StringComparison.Ordinal))
        {
            var rest = text.AsSpan(error.Length);
            var space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)) return null;
            if (code is < 65542 or > 65545) return null;
            var description = rest[space..].Trim();
            const string label = "Description:";
            if (description.StartsWith(label, StringComparison.Ordinal)) description = description[label.Length..].Trim();
            return description.Length > 0 ? description.ToString() : text.Trim();
        }
        return text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ? text.Trim() : null;
    }

    private static readonly object Gate = new();
    private static List<(LogLevel level, string text)>? s_held;

    /// <summary>Keeps the lines from here until <see cref="Release"/>: the window may open before the log has anywhere to write.</summary>
    public static void Hold()
    {
        lock (Gate) s_held ??= [];
    }

    /// <summary>Writes the lines held, in their order, and writes the next ones as they come.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (s_held == null) return;
            foreach (var (level, text) in s_held) Log.Write(level, text);
            s_held = null;
        }
    }

    /// <summary>Lines are being held: the log may have nowhere to write yet.</summary>
    public static bool Holding
    {
        get
        {
            lock (Gate) return s_held != null;
        }
    }

    internal static void ResetStatics()
    {
        lock (Gate) s_held = null;
        s_openFailed = null;
    }

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (s_held == null) Log.Write(level, text);
            else s_held.Add((level, text));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            if (s_openFailed is { } failed && OpenFailure(text) is { } reason)
            {
                Write(LogLevel.Debug, "raylib: " + text);
                failed(reason);
            }
            // The game reports its audio state itself; the device's own words are detail. So are the
            // library's complaints that its own screenshot was not saved: the app refuses it on purpose.
            var audio = text.StartsWith("AUDIO:", StringComparison.Ordinal) || NativeFileSaves.IsRefusalEcho(text);
            var ours = (Rl.TraceLogLevel)level switch
            {
                Rl.TraceLogLevel.Error or Rl.TraceLogLevel.Fatal => audio ? LogLevel.Debug : LogLevel.Error,
                Rl.TraceLogLevel.Warning => audio ? LogLevel.Debug : LogLevel.Warning,
                _ => LogLevel.Debug,
            };
            Write(ours, "raylib: " + text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        const int size = 1024;
        var buffer = stackalloc byte[size];
        int n;
        try
        {
            n = OperatingSystem.IsWindows() ? WindowsFormat(buffer, size, format, args) : UnixFormat(buffer, size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>
    /// The audio device search opens ALSA, whose library prints every failed probe to standard
    /// error. Its error handler is process-wide, so setting it before the search keeps them off
    /// the terminal.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsa);
        // The library stays loaded: the sound library opens it again and must find this handler.
    }

    // The handler is variadic; the fixed arguments are all it reads, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            Write(LogLevel.Debug, $"alsa: {(function == null ? "" : new string(function))}: {(format == null ? "" : new string(format))}");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
