using System.Diagnostics;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>The built app as a child process, its log lines read from standard error.</summary>
internal static class AppProcess
{
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with environment variables changed (null removes one).</summary>
    public static Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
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
    public static (int code, string error) Run(params string[] args) => Run(null, args);

    /// <summary>As <see cref="Run(string[])"/>, with environment variables changed (null removes one).</summary>
    public static (int code, string error) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var (code, _, error) = RunToEnd(environment, args);
        return (code, error);
    }

    /// <summary>Runs to the end: exit code and standard output.</summary>
    public static (int code, string output) RunForOutput(params string[] args)
    {
        var (code, output, _) = RunToEnd(null, args);
        return (code, output);
    }

    private static (int code, string output, string error) RunToEnd(IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        using var p = Start(environment, args);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }
}
