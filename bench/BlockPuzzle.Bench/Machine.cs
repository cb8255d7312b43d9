using System.Diagnostics;

namespace BlockPuzzle.Bench;

/// <summary>What else the machine is doing: figures are only comparable at a like load.</summary>
internal static class Machine
{
    /// <summary>The one-minute load average, or "unknown" where the system does not say.</summary>
    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}

/// <summary>
/// One busy process per core, for as long as this is not disposed: a machine loaded to the hilt, against which a
/// frame must not wait on a worker. Each is this bench in its "hog" mode, spinning until it is ended.
/// </summary>
internal sealed class CpuHogs : IDisposable
{
    private readonly List<Process> _hogs = [];

    private CpuHogs() { }

    public static CpuHogs Start()
    {
        var hogs = new CpuHogs();
        for (var i = 0; i < Environment.ProcessorCount; i++)
        {
            var info = AppRun.StartInfo(typeof(CpuHogs).Assembly.Location, ["hog"]);
            info.RedirectStandardOutput = info.RedirectStandardError = false;
            // Its end of this pipe closes when this process goes, however it goes: no hog outlives the bench.
            info.RedirectStandardInput = true;
            hogs._hogs.Add(Process.Start(info)!);
        }
        return hogs;
    }

    /// <summary>The "hog" mode: spins on one core until killed or its standard input ends (the bench is gone).</summary>
    public static int Spin()
    {
        new Thread(() =>
        {
            while (Console.In.Read() >= 0) { }
            Environment.Exit(0);
        })
        { IsBackground = true }.Start();
        var x = 0UL;
        while (true) x = x * 6364136223846793005UL + 1442695040888963407UL;
    }

    public void Dispose()
    {
        foreach (var p in _hogs)
        {
            try
            {
                p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
