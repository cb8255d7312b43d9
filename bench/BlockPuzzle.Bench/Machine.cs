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
/// frame must not wait on a worker. Each is this bench in its "hog" mode, spinning until it is ended. Where the
/// scheduler shares the processors between sessions first (Linux's autogroup), the hogs run in a session of their
/// own, as another program a player runs beside the game does; in the bench's session they would share the game's
/// share of the machine, as a game started from the same terminal as a build would.
/// </summary>
internal sealed class CpuHogs : IDisposable
{
    private readonly List<Process> _hogs = [];

    private CpuHogs() { }

    private const string SetSid = "/usr/bin/setsid";

    /// <summary>Whether the hogs run in a session of their own (see the class's summary).</summary>
    public static bool Apart(bool inThisSession) => !inThisSession && File.Exists(SetSid);

    public static CpuHogs Start(bool inThisSession = false)
    {
        var hogs = new CpuHogs();
        if (Apart(inThisSession))
        {
            // One session for them all, as one program's: a session each would be as many programs.
            var info = Hog("hogs");
            info.ArgumentList.Insert(0, info.FileName);
            info.FileName = SetSid;
            hogs._hogs.Add(Process.Start(info)!);
            return hogs;
        }
        for (var i = 0; i < Environment.ProcessorCount; i++) hogs._hogs.Add(Process.Start(Hog("hog"))!);
        return hogs;
    }

    private static ProcessStartInfo Hog(string mode)
    {
        var info = AppRun.StartInfo(typeof(CpuHogs).Assembly.Location, [mode]);
        info.RedirectStandardOutput = info.RedirectStandardError = false;
        // Its end of this pipe closes when this process goes, however it goes: no hog outlives the bench.
        info.RedirectStandardInput = true;
        return info;
    }

    /// <summary>The "hogs" mode: one hog per core, in this process's session, until its standard input ends (the bench is gone).</summary>
    public static int SpinApart()
    {
        var hogs = new CpuHogs();
        for (var i = 0; i < Environment.ProcessorCount; i++) hogs._hogs.Add(Process.Start(Hog("hog"))!);
        while (Console.In.Read() >= 0) { }
        hogs.Dispose();
        return 0;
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
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
