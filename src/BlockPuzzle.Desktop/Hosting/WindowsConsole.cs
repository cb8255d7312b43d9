using System.Runtime.InteropServices;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// The Windows release is a windowed program, so that opening it shows no console beside the game; started from a
/// terminal, it writes its lines (the log, --version, the prefs and analytics commands) to that terminal instead.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>Before anything touches the console: its streams are made on first use, from the handles then current.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Redirected output (a pipe, a file) already has its handles; only a terminal's needs attaching.
        if (Console.IsOutputRedirected && Console.IsErrorRedirected) return;
        _ = AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
