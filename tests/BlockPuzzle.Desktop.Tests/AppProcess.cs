using System.Diagnostics;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// The built app as a child process, its log lines read from standard error. With BLOCKPUZZLE_APP naming an
/// executable (a release's), that executable is the app: the tests that run it from outside then pin the release.
/// </summary>
internal static class AppProcess
{
    /// <summary>How the app is started: the program and the arguments before the app's own.</summary>
    public static (string program, string[] prefix) Command { get; } =
        Environment.GetEnvironmentVariable("BLOCKPUZZLE_APP") is { Length: > 0 } release
            ? (Path.GetFullPath(release), [])
            : (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll")]);

    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with environment variables changed (null removes one).</summary>
    public static Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) => Start(environment, false, args);

    /// <summary>
    /// Whether a child can be run that file modes hold back: any user but root, and root through
    /// setpriv without the capabilities that pass over them.
    /// </summary>
    public static bool CanRunBoundByFileModes =>
        !OperatingSystem.IsWindows() && (Environment.UserName != "root" || File.Exists(Setpriv));

    private const string Setpriv = "/usr/bin/setpriv";

    /// <param name="boundByFileModes">Run so that a read-only folder is read-only to the child, root included.</param>
    private static Process Start(IReadOnlyDictionary<string, string?>? environment, bool boundByFileModes, string[] args)
    {
        var (program, prefix) = Command;
        var asRoot = boundByFileModes && Environment.UserName == "root";
        var info = new ProcessStartInfo(asRoot ? Setpriv : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asRoot)
            foreach (var a in new[] { "--bounding-set=-dac_override,-dac_read_search", "--", program }) info.ArgumentList.Add(a);
        foreach (var a in prefix) info.ArgumentList.Add(a);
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

    /// <summary>Runs to the end held back by file modes (see <see cref="CanRunBoundByFileModes"/>): exit code and standard error.</summary>
    public static (int code, string error) RunBoundByFileModes(params string[] args)
    {
        var (code, _, error) = RunToEnd(null, args, boundByFileModes: true);
        return (code, error);
    }

    /// <summary>Runs to the end: exit code and standard output.</summary>
    public static (int code, string output) RunForOutput(params string[] args)
    {
        var (code, output, _) = RunToEnd(null, args);
        return (code, output);
    }

    private static (int code, string output, string error) RunToEnd(IReadOnlyDictionary<string, string?>? environment, string[] args, bool boundByFileModes = false)
    {
        using var p = Start(environment, boundByFileModes, args);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }
}
