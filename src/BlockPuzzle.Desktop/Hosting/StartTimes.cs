using BlockPuzzle.Engine.Timing;
using System.Diagnostics;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>How long the process has run: the start's phases are logged against it.</summary>
internal static class StartTimes
{
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (SystemClock.WallLocal - self.StartTime).TotalMilliseconds;
    }
}
