using System.Diagnostics;
using System.Globalization;

namespace BlockPuzzle.Bench;

/// <summary>
/// The built app run as a child process, headless, from its start to its exit: its wall time and
/// every byte it handed to write calls (stores, their checkpoints at close, the log, the runtime's
/// start-up profile). A child's I/O counts are added to its parent's once it has been waited for,
/// so this process's own count, read before and after, holds the child's whole life.
/// </summary>
internal static class AppRun
{
    public readonly record struct Result(int exitCode, double seconds, long written, string output);

    /// <summary>The app's build in the bench's configuration (its BlockPuzzle.dll), or null.</summary>
    public static string? App => Built("src/BlockPuzzle.Desktop", "BlockPuzzle.dll");

    public static Result Headless(string dataDirectory, double seconds, int seed, params string[] more)
    {
        var app = App ?? throw new InvalidOperationException("build src/BlockPuzzle.Desktop in the bench's configuration first");
        string[] args = ["--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDirectory, .. more];
        return Run(app, args);
    }

    /// <summary>A program (a native executable, or a .dll run by the dotnet host) with both its streams redirected.</summary>
    public static ProcessStartInfo StartInfo(string program, string[] args)
    {
        var native = !program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(native ? program : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!native) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    public static Result Run(string program, string[] args)
    {
        var info = StartInfo(program, args);
        var before = WrittenBytes();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000)) p.Kill(true);
        p.WaitForExit();
        sw.Stop();
        return new Result(p.ExitCode, sw.Elapsed.TotalSeconds, WrittenBytes() - before, output + error.Result);
    }

    /// <summary>What this process (and the children it has waited for) handed to write calls so far.</summary>
    public static long WrittenBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/io"))
            if (line.StartsWith("wchar:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim(), CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>A project's build output in the bench's own configuration, found from the bench's folder up.</summary>
    public static string? Built(string project, string file)
    {
        var configuration = typeof(AppRun).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }] ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The repository the bench was built in: the folder above it that holds BlockPuzzle.slnx.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no BlockPuzzle.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A fresh scratch folder, removed by <see cref="IDisposable.Dispose"/>.</summary>
    public sealed class Scratch : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "blockpuzzle-bench-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
