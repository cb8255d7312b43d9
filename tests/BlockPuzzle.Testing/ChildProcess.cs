using System.Diagnostics;

namespace BlockPuzzle.Testing;

/// <summary>A probe built beside the tests, started as a child process with its standard output read by the test.</summary>
public static class ChildProcess
{
    public static Process Start(string probeAssembly, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, probeAssembly));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
