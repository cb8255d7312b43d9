using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BlockPuzzle.Bench;

/// <summary>
/// Where a headless game's main thread spends its processor time: the app run headless under Linux
/// <c>perf</c> (the processor clock sampled with call stacks, the runtime writing a map of its compiled code),
/// and each sample of the main thread between the board becoming interactive and the run stopping (the
/// steady-state frames) put in one part by the innermost frame of the project's code on its stack:
/// the puzzle (the game), the service layer (kernel, services, ads manager, analytics front, remote
/// configuration, consent, interface kit), the stand-ins of its SDKs (ad network, analytics store,
/// consent platform, remote configuration source), the preference store, the engine (scenes, routines,
/// tweens, interface layout, drawing model, log) and the host loop; samples with no frame of the
/// project's code (the collector, the compiler's stubs, native code whose callers the frame pointers
/// lose) are counted apart.
/// The service layer's share, the goal's figure, counts every sample with a frame of the service layer or
/// of its stand-ins anywhere on its stack: what they cost with everything they call (the stores and
/// the engine included), whoever called them.
/// Samples catch the processor time only: the main thread's time off the processor (waiting for a
/// hand-off, or for a processor on a busy machine) is the frames' wall time less their samples.
/// </summary>
internal static partial class HeadlessProfile
{
    /// <summary>The goal: the service layer's share of the main thread's processor time in the steady-state frames.</summary>
    public const double ShareGoal = 0.25;

    private const int Frequency = 1999;

    /// <summary>Profiles the hours; prints the split. False only when the share was measured and missed its goal.</summary>
    public static bool Run(double seconds, int seed)
    {
        // The kernel's side of the main thread's time (its wake-ups, the stores' file locks) where perf may sample it; user space only otherwise.
        var clock = PerfWorks("cpu-clock", out var why) ? "cpu-clock" : PerfWorks("cpu-clock:u", out why) ? "cpu-clock:u" : null;
        if (clock == null)
        {
            Console.WriteLine($"headless profile: not measured ({why})");
            return true;
        }
        var app = AppRun.App ?? throw new InvalidOperationException("build src/BlockPuzzle.Desktop in the bench's configuration first");
        using var scratch = new AppRun.Scratch();
        Directory.CreateDirectory(scratch.Path);
        var data = Path.Combine(scratch.Path, "perf.data");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string[] args =
        [
            "record", "-q", "-F", Frequency.ToString(CultureInfo.InvariantCulture), "-e", clock, "-g", "-k", "CLOCK_REALTIME", "-o", data, "--",
            dotnet, app, "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(scratch.Path, "data"),
        ];
        var info = AppRun.StartInfo("perf", args);
        // The map of compiled code perf names managed frames by; the code written in place so perf sees it as the process's own.
        info.Environment["DOTNET_PerfMapEnabled"] = "3";
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        var day = DateTime.UtcNow.Date;
        var run = Stopwatch.StartNew();
        string output;
        using (var p = Process.Start(info)!)
        {
            var error = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(600_000)) p.Kill(true);
            p.WaitForExit();
            output += error.Result;
            if (p.ExitCode != 0)
            {
                Console.WriteLine($"headless profile: the profiled run exited {p.ExitCode}: {Last(output, 800)}");
                return false;
            }
        }
        run.Stop();
        var interactive = LogTime(output, "Start: board interactive", day);
        var stopping = LogTime(output, "Stopping:", day);
        if (interactive == null || stopping == null)
        {
            Console.WriteLine($"headless profile: the run's log did not say when the board became interactive and when it stopped: {Last(output, 800)}");
            return false;
        }
        var split = new Split();
        var pid = Read(data, split, interactive.Value, stopping.Value);
        if (pid > 0) File.Delete($"/tmp/perf-{pid}.map");
        split.Print(seconds, seed, clock, (stopping.Value - interactive.Value).TotalSeconds, run.Elapsed.TotalSeconds);
        return split.Share < ShareGoal;
    }

    private static bool PerfWorks(string clock, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "perf is Linux's";
            return false;
        }
        try
        {
            using var p = Process.Start(AppRun.StartInfo("perf", ["record", "-q", "-e", clock, "-o", "/dev/null", "--", "true"]))!;
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) p.Kill(true);
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            why = "perf cannot sample here: " + Last(error.Result, 300);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "no perf here (Debian's linux-perf)";
        }
        return false;
    }

    private static string Last(string text, int chars) => (text.Length <= chars ? text : text[^chars..]).Trim();

    /// <summary>The wall time (UTC) of the first log line holding <paramref name="marker"/>.</summary>
    private static DateTime? LogTime(string output, string marker, DateTime day)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.Contains(marker, StringComparison.Ordinal) || line.Length < 12) continue;
            if (!TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var time)) continue;
            var at = day + time;
            // A run that went past midnight.
            return at < DateTime.UtcNow.AddHours(-12) ? at.AddDays(1) : at;
        }
        return null;
    }

    /// <summary>Reads the samples by <c>perf script</c>; returns the profiled process's id.</summary>
    private static int Read(string data, Split split, DateTime from, DateTime to)
    {
        var info = AppRun.StartInfo("perf", ["script", "-i", data, "-F", "pid,tid,time,ip,sym"]);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var fromSeconds = (from - DateTime.UnixEpoch).TotalSeconds;
        var toSeconds = (to - DateTime.UnixEpoch).TotalSeconds;
        var stack = new List<string>();
        var pid = 0;
        var tid = 0;
        double time = 0;
        void Flush()
        {
            if (stack.Count > 0 && tid == pid && pid > 0) split.Add(stack, time < fromSeconds ? Window.Start : time > toSeconds ? Window.Exit : Window.Frames);
            stack.Clear();
        }
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            if (line[0] != '\t')
            {
                var m = Header().Match(line);
                if (!m.Success) continue;
                Flush();
                // The first sample is the process's own (perf starts it): its id is the main thread's.
                var samplePid = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (pid == 0) pid = samplePid;
                tid = samplePid == pid ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : -1;
                time = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                continue;
            }
            var frame = line.Trim();
            var space = frame.IndexOf(' ');
            stack.Add(space >= 0 ? frame[(space + 1)..] : frame);
        }
        Flush();
        p.WaitForExit();
        _ = error.Result;
        return pid;
    }

    [GeneratedRegex(@"^\s*(\d+)/(\d+)\s+(\d+\.\d+):")]
    private static partial Regex Header();

    private enum Window { Start, Frames, Exit }

    /// <summary>A frame's method: its assembly and its type's full name.</summary>
    [GeneratedRegex(@"\[([^\]\s]+)\] ([^\s(]+)::")]
    private static partial Regex Method();

    private sealed class Split
    {
        private readonly Dictionary<string, int> _parts = new(StringComparer.Ordinal);
        private readonly int[] _windows = new int[3];
        private int _frames, _serviceLayer;

        public double Share => _frames == 0 ? 0 : _serviceLayer / (double)_frames;

        public void Add(List<string> stack, Window window)
        {
            _windows[(int)window]++;
            if (window != Window.Frames) return;
            _frames++;
            string? innermost = null;
            var service = false;
            // Leaf first.
            foreach (var frame in stack)
            {
                var m = Method().Match(frame);
                if (!m.Success) continue;
                var part = PartOf(m.Groups[1].Value, m.Groups[2].Value);
                if (part == null) continue;
                innermost ??= part;
                if (part.StartsWith("service layer", StringComparison.Ordinal) || part.StartsWith("stand-ins", StringComparison.Ordinal)) service = true;
            }
            innermost ??= "no frame of the project's (collector, stubs, native code)";
            _parts[innermost] = _parts.GetValueOrDefault(innermost) + 1;
            if (service) _serviceLayer++;
        }

        /// <summary>The part a type belongs to, or null for the runtime's and libraries' own.</summary>
        private static string? PartOf(string assembly, string type)
        {
            string Sub(string prefix)
            {
                var rest = type.Length > prefix.Length ? type[prefix.Length..] : "";
                var dot = rest.IndexOf('.');
                return dot > 0 ? rest[..dot] : rest;
            }
            return assembly switch
            {
                "BlockPuzzle.Game" => "puzzle: " + Sub("BlockPuzzle.Game."),
                "BlockPuzzle.Sdk" => "service layer: " + (type.StartsWith("Talvo", StringComparison.Ordinal) ? "analytics" : Sub("BlockPuzzle.Sdk.")),
                "BlockPuzzle.StandIns" => "stand-ins: " + Sub("BlockPuzzle.StandIns.") switch { "Ads" => "ad network", "Analytics" => "analytics store", var s => s },
                "BlockPuzzle.Engine" when type.StartsWith("BlockPuzzle.Engine.Prefs.", StringComparison.Ordinal) => "preference store",
                "BlockPuzzle.Engine" => "engine: " + Sub("BlockPuzzle.Engine."),
                "BlockPuzzle" => "host loop",
                _ => null,
            };
        }

        public void Print(double seconds, int seed, string clock, double frameWall, double runWall)
        {
            var ms = 1000.0 / Frequency;
            var inv = CultureInfo.InvariantCulture;
            var cpu = _frames * ms / 1000;
            Console.WriteLine(string.Create(inv,
                $"headless profile (perf {clock}, main thread, {Frequency} samples a second of processor time; BlockPuzzle --headless --autoplay --seconds {seconds} --seed {seed}, {runWall:0.00} s under perf): " +
                $"start-up {_windows[0] * ms:0} ms, steady-state frames {cpu * 1000:0} ms in {frameWall * 1000:0} ms of wall time ({Math.Max(0, frameWall - cpu) * 1000:0} ms off the processor: waits and a busy machine), exit {_windows[2] * ms:0} ms"));
            foreach (var (part, n) in _parts.OrderByDescending(p => p.Value))
                if (n * 1000 >= _frames) Console.WriteLine(string.Create(inv, $"  {part,-40} {n / (double)_frames,6:P1}"));
            var small = _parts.Where(p => p.Value * 1000 < _frames).Sum(p => p.Value);
            if (small > 0) Console.WriteLine(string.Create(inv, $"  {"(parts under 0.1 % each)",-40} {small / (double)_frames,6:P1}"));
            Console.WriteLine(string.Create(inv,
                $"headless profile: the service layer's share (samples of the steady-state frames with a frame of the service layer or its stand-ins on their stack) {Share:P1}, goal under {ShareGoal:P0}"));
        }
    }
}
