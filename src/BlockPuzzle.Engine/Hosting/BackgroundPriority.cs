using System.Runtime.InteropServices;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>
/// Lowers the calling thread's share of the processors for work that only gets ahead of need (compiling ahead): on a
/// busy machine it then gives way to the frames' thread instead of taking its turn. Linux keeps a nice value per
/// thread and shares a session's processors among its threads by it; elsewhere the runtime's thread priority is the
/// way, which it keeps on Linux without applying.
/// </summary>
public static class BackgroundPriority
{
    private const int PrioProcess = 0;
    private const int Nice = 10;

    /// <summary>Lowers the calling thread's priority; false where it could not (the work runs as it would without it).</summary>
    public static bool Lower()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return true;
        }
        try
        {
            // Who 0 with PRIO_PROCESS is the calling thread on Linux, not the whole process.
            return SetPriority(PrioProcess, 0, Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetPriority(int which, uint who, int priority);
}
