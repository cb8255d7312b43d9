using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Lab;

/// <summary>How to start this app as a child process: its executable, or the runtime host with its assembly.</summary>
public sealed record AppLauncher(string FileName, IReadOnlyList<string> PrefixArguments)
{
    public static AppLauncher ThisApp()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this process is unknown");
        var entry = Assembly.GetEntryAssembly()?.Location;
        return string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)
            ? new AppLauncher(path, [entry])
            : new AppLauncher(path, []);
    }
}

/// <summary>What a run did: the players finished now, before (a resumed run), failed, and whether it was stopped.</summary>
public sealed record RunOutcome(int Played, int AlreadyDone, int Failed, bool Stopped);

/// <summary>
/// Plays a shard's simulated players, each a sequence of headless launches of the app on a data folder of
/// its own, <c>workers</c> at a time. A finished player's events are exported to its folder and its
/// <see cref="PlayerRecord"/> written last; a player whose launch crashes or hangs is played again once
/// from nothing, then kept as failed. A stop (Ctrl-C) ends the launches under way and keeps what finished.
/// </summary>
public sealed class SimulationRunner
{
    public const string PlayersFolder = "players";
    public const string EventsFolder = "events";
    private const string QuitAfterAdLine = "Auto play: the player quits after an ad";
    private const string QuitAfterGameOverLine = "Auto play: the player quits after a game over";
    private const string StoppedLine = "Stopped after ";
    private const string PeakMemoryLine = "Peak memory ";
    /// <summary>Headless frames are steps of a sixtieth of a second.</summary>
    private const double FrameSeconds = 1.0 / 60;

    private readonly SimulationPlan _plan;
    private readonly string _outDir;
    private readonly IReadOnlyDictionary<string, string> _templates;
    private readonly AppLauncher _app;
    private readonly int _workers;
    private readonly Func<string, string, CancellationToken, Task> _export;
    private readonly TextWriter _progress;
    private readonly bool _keepData;

    /// <param name="templates">The template each arm's players fetch, by arm.</param>
    /// <param name="export">Exports a data folder's events into a folder; throws when it cannot.</param>
    public SimulationRunner(SimulationPlan plan, string outDir, IReadOnlyDictionary<string, string> templates, AppLauncher app, int workers,
        Func<string, string, CancellationToken, Task> export, TextWriter progress, bool keepData = false)
    {
        _plan = plan;
        _outDir = outDir;
        _templates = templates;
        _app = app;
        _workers = workers;
        _export = export;
        _progress = progress;
        _keepData = keepData;
    }

    public static string FolderOf(string outDir, SimulatedPlayer player) => Path.Combine(outDir, PlayersFolder, player.Id);

    public async Task<RunOutcome> RunAsync(CancellationToken stop)
    {
        var all = _plan.ThisShard().ToList();
        // The longest-planned players first, so the run does not end waiting on one long player while the other slots sit idle.
        // A player is its own whatever the order.
        var todo = all.Where(p => PlayerRecord.Read(FolderOf(_outDir, p)) == null).OrderByDescending(p => p.Sessions.Sum(s => s.Seconds)).ToList();
        var alreadyDone = all.Count - todo.Count;
        var progress = new Progress(_progress, all.Count, alreadyDone);
        var played = 0;
        var failed = 0;
        string? unwritable = null;
        // At most K player processes at once; a finished one's export is written while the next plays, so that
        // players in flight are bounded too: two for each process slot.
        using var slots = new SemaphoreSlim(_workers);
        using var inFlight = new SemaphoreSlim(2 * _workers);
        var playing = new List<Task>();
        foreach (var player in todo)
        {
            try
            {
                await inFlight.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            playing.RemoveAll(t => t.IsCompleted);
            playing.Add(Task.Run(async () =>
            {
                try
                {
                    var record = await PlayAsync(player, slots, stop).ConfigureAwait(false);
                    if (record == null) return; // stopped
                    if (record.Status != "done") Interlocked.Increment(ref failed);
                    Interlocked.Increment(ref played);
                    progress.OneMore(record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The run's folder cannot take a player (a full disk, say): the others finish, then the run ends with the reason.
                    Interlocked.CompareExchange(ref unwritable, e.Message, null);
                }
                finally
                {
                    inFlight.Release();
                }
            }, CancellationToken.None));
        }
        await Task.WhenAll(playing).ConfigureAwait(false);
        progress.End();
        if (unwritable != null) throw new LabException($"simulate: cannot write a player into {_outDir}: {unwritable}", 1);
        return new RunOutcome(played, alreadyDone, failed, stop.IsCancellationRequested);
    }

    /// <summary>Plays one player to the end, its process in one of <paramref name="slots"/>; null when stopped before it finished.</summary>
    private async Task<PlayerRecord?> PlayAsync(SimulatedPlayer player, SemaphoreSlim slots, CancellationToken stop)
    {
        var folder = FolderOf(_outDir, player);
        string? error = null;
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            // Each attempt starts from nothing: a half-played player would not be the same player.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var data = Path.Combine(folder, "data");
            // All the player's sessions in one process, launch after launch: a process start costs more than a short session.
            try
            {
                await slots.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            Launch launch;
            try
            {
                launch = await LaunchAsync(player, data, stop).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
            if (stop.IsCancellationRequested) return null;
            error = launch.Fault;
            if (error == null)
            {
                try
                {
                    await _export(data, Path.Combine(folder, EventsFolder), stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return null;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    error = "export: " + e.Message;
                }
                if (stop.IsCancellationRequested) return null;
            }
            if (error == null)
            {
                if (!_keepData && Directory.Exists(data)) Directory.Delete(data, recursive: true);
                var done = Record(player, "done", attempt, null) with
                {
                    PlaySeconds = launch.PlaySeconds,
                    QuitsAfterAd = launch.QuitsAfterAd,
                    QuitsAfterGameOver = launch.QuitsAfterGameOver,
                    PeakMegabytes = launch.PeakMegabytes,
                };
                done.Write(folder);
                return done;
            }
        }
        var failed = Record(player, "failed", 2, error);
        failed.Write(folder);
        return failed;
    }

    private static PlayerRecord Record(SimulatedPlayer p, string status, int attempts, string? error) => new()
    {
        Id = p.Id,
        Index = p.Index,
        Seed = p.Seed,
        Arm = p.Arm,
        Consent = p.Consent,
        AdNetwork = p.AdNetwork,
        WindowSize = p.WindowSize,
        InstallationId = p.InstallationId,
        Status = status,
        Attempts = attempts,
        Error = error,
        Sessions = p.Sessions.Count,
        DaysPlayed = p.DaysPlayed.ToArray(),
    };

    /// <summary>The arguments of one headless launch of a player's session.</summary>
    public IReadOnlyList<string> ArgumentsOf(SimulatedPlayer player, string dataDir)
    {
        var m = _plan.Model;
        var sessions = string.Join(",", player.Sessions.Select(s => string.Create(CultureInfo.InvariantCulture,
            $"{s.StartUtc:yyyy-MM-dd'T'HH:mm:ss'Z'}/{s.Seconds}/{s.Seed}")));
        var args = new List<string>(_app.PrefixArguments)
        {
            "--headless", "--autoplay",
            "--sessions", sessions,
            "--data-dir", dataDir,
            "--remote-config", _templates[player.Arm],
            "--consent-answer", player.Consent,
            "--ad-network", player.AdNetwork,
            "--size", player.WindowSize,
            "--installation-id", player.InstallationId,
            "--strategy", m.Strategy,
            "--think-seconds", m.ThinkSeconds.ToString(CultureInfo.InvariantCulture),
            "--ad-click-rate", m.AdClickRate.ToString(CultureInfo.InvariantCulture),
            "--quit-after-game-over", m.QuitAfterGameOver.ToString(CultureInfo.InvariantCulture),
            "--quit-after-ad", m.QuitAfterAd.ToString(CultureInfo.InvariantCulture),
            "--log-level", "info",
        };
        if (m.AwayEverySeconds is { } away) args.AddRange(["--away-every", away.ToString(CultureInfo.InvariantCulture)]);
        return args;
    }

    /// <summary>What a player's process did: its fault (null when it ran to its end), its quits, its frames' time and its largest memory.</summary>
    private sealed record Launch(string? Fault, int QuitsAfterAd = 0, int QuitsAfterGameOver = 0, double PlaySeconds = 0, double PeakMegabytes = 0);

    private async Task<Launch> LaunchAsync(SimulatedPlayer player, string dataDir, CancellationToken stop)
    {
        var start = new ProcessStartInfo(_app.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in ArgumentsOf(player, dataDir)) start.ArgumentList.Add(a);
        // No display for a child: each is headless, and none may open a window on the maker's screen.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // A player's process lives a second or so on code compiled ahead: compiling its hot methods again, better, costs more
        // than it gains in that time (about a fifth of the lab's CPU here). Only the lab's children: a long-lived game wants it.
        start.Environment["DOTNET_TieredCompilation"] = "0";

        using var process = new Process { StartInfo = start };
        var quitsAd = 0;
        var quitsOver = 0;
        var frames = 0L;
        var peak = 0L;
        var peakGate = new object();
        string? lastLine = null;
        // The app logs to its error stream; read both, whichever a build uses.
        void Read(string? line)
        {
            if (string.IsNullOrWhiteSpace(line)) return;
            lastLine = line;
            if (line.Contains(QuitAfterAdLine, StringComparison.Ordinal)) Interlocked.Increment(ref quitsAd);
            else if (line.Contains(QuitAfterGameOverLine, StringComparison.Ordinal)) Interlocked.Increment(ref quitsOver);
            else if (line.IndexOf(StoppedLine, StringComparison.Ordinal) is var at and >= 0 &&
                     long.TryParse(line.AsSpan(at + StoppedLine.Length).TrimEnd(" frames"), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                Interlocked.Add(ref frames, n);
            else if (line.IndexOf(PeakMemoryLine, StringComparison.Ordinal) is var p and >= 0 &&
                     long.TryParse(line.AsSpan(p + PeakMemoryLine.Length).TrimEnd(" MB"), NumberStyles.None, CultureInfo.InvariantCulture, out var mb))
                lock (peakGate) peak = Math.Max(peak, mb);
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new Launch($"cannot start {_app.FileName}: {e.Message}");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A headless game-hour takes about a second; this much more is a hang.
        var patience = TimeSpan.FromSeconds(60 + player.Sessions.Sum(s => s.Seconds) / 20);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(patience);
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            if (stop.IsCancellationRequested) return new Launch("stopped");
            return new Launch($"hung: no exit within {patience.TotalSeconds:0} s");
        }
        // The output's last lines arrive after the exit.
        process.WaitForExit(5_000);
        if (process.ExitCode != 0) return new Launch($"exit code {process.ExitCode}: {lastLine ?? "no message"}");
        // The frames run are the time in the app: a player who quits early played less than planned.
        return new Launch(null, quitsAd, quitsOver, frames * FrameSeconds, peak);
    }

    /// <summary>Players done, the rate and the time left, on one line redrawn in a terminal, else a line every tenth.</summary>
    private sealed class Progress
    {
        private readonly TextWriter _to;
        private readonly int _total;
        private readonly int _before;
        private readonly SystemClock _clock = new();
        private readonly bool _redraw;
        private readonly object _gate = new();
        private int _done;
        private int _failed;
        private int _lastTenth = -1;

        public Progress(TextWriter to, int total, int before)
        {
            _to = to;
            _total = total;
            _before = before;
            _done = before;
            _redraw = ReferenceEquals(to, Console.Error) && !Console.IsErrorRedirected;
            if (before > 0) to.WriteLine($"simulate: {before} of {total} players were done before; going on");
        }

        public void OneMore(PlayerRecord record)
        {
            lock (_gate)
            {
                _done++;
                if (record.Status != "done") _failed++;
                var seconds = _clock.RealSeconds;
                var rate = (_done - _before) / Math.Max(seconds, 1e-3);
                var left = rate > 0 ? (_total - _done) / rate : 0;
                var width = 30;
                var filled = _total == 0 ? width : (int)((long)width * _done / _total);
                var line = $"[{new string('#', filled)}{new string('.', width - filled)}] {_done}/{_total} players, {rate:0.0}/s, {left:0} s left" +
                           (_failed > 0 ? $", {_failed} failed" : "");
                if (_redraw) _to.Write("\r" + line);
                else
                {
                    var tenth = _total == 0 ? 10 : (int)(10L * _done / _total);
                    if (tenth == _lastTenth) return;
                    _lastTenth = tenth;
                    _to.WriteLine(line);
                }
            }
        }

        public void End()
        {
            if (_redraw) _to.WriteLine();
        }
    }
}
