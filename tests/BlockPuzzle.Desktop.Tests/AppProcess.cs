using System.Diagnostics;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>The built app as a child process, its log lines read from standard error.</summary>
internal static class AppProcess
{
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Reads standard error up to the first line holding <paramref name="fragment"/>; false at its end.</summary>
    public static bool WaitForLine(Process p, string fragment)
    {
        while (p.StandardError.ReadLine() is { } line)
            if (line.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Runs to the end: exit code and standard error.</summary>
    public static (int code, string error) Run(params string[] args)
    {
        using var p = Start(args);
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error.Result);
    }
}
