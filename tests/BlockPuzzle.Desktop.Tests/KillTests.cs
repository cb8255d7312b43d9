using System.Diagnostics;
using BlockPuzzle.Testing;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// A game process is SIGKILLed at seeded random moments of auto play: each next launch resumes
/// the last saved move (a kill can lose at most the save in flight), never a finished game, and
/// both stores still pass integrity_check, and no stored counter goes back. BP_KILL_ROUNDS sets the number
/// of kills (a long run by hand: tools/kill-campaign.sh).
/// </summary>
public class KillTests
{
    [Fact]
    public void Each_launch_after_a_kill_resumes_the_last_saved_move_and_both_stores_check()
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("BP_KILL_ROUNDS"), out var n) && n > 0 ? n : 10;
        var report = KillRounds(rounds, seed: 17);
        Assert.Equal(rounds, report.Kills);
        Assert.True(report.Resumed > 0, "no launch had a game to resume");
        Console.WriteLine($"kill test: {report.Kills} kills, {report.Resumed} resumed, {report.InFlightKept} with the save in flight on disk, {report.Saves} saves seen; " +
            $"both stores passed integrity_check after every kill and no counter went back ({string.Join(", ", report.Counters.Select(c => $"{c.Key} {c.Value}"))})");
    }

    private sealed record Report(int Kills, int Resumed, int InFlightKept, int Saves, IReadOnlyDictionary<string, long> Counters);

    /// <summary>Counters the game only ever adds to: games started, scores posted, play times logged.</summary>
    private static readonly string[] Counters = ["PlayTimes", "POST_SCORE_NUMBER_KEY", "SCORE_TOTAL_KEY", "timeplayduration"];

    private static Report KillRounds(int rounds, int seed)
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        var random = new Random(seed);
        string? expected = null;
        int resumed = 0, inFlight = 0, saves = 0;
        var counters = Counters.ToDictionary(c => c, _ => 0L);
        for (var round = 0; round < rounds; round++)
        {
            var lines = new List<string>();
            using (var probe = StartPlay(data, seed + round))
            {
                var killAfter = random.Next(1, 30);
                var seen = 0;
                while (seen < killAfter && probe.StandardOutput.ReadLine() is { } line)
                {
                    lines.Add(line);
                    // Saves of a game under way only: auto play ends games often, and a kill counted
                    // from a game's end would too often find no game left to resume.
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) seen++;
                }
                // A deterministic spin moves the kill about within the write that follows.
                Thread.SpinWait(random.Next(0, 200_000));
                probe.Kill();
                // What it said before it died is still in the pipe.
                while (probe.StandardOutput.ReadLine() is { } line) lines.Add(line);
                probe.WaitForExit();
                Assert.True(seen == killAfter, $"round {round}: the probe ended by itself after {string.Join(" | ", lines)}");
            }

            var restoredLines = lines.Where(l => l.StartsWith("restored ", StringComparison.Ordinal)).ToList();
            if (expected == null)
            {
                Assert.True(restoredLines.Count == 0, $"round {round}: a game was resumed with none saved: {string.Join(" | ", lines.Take(3))}\n{StoreLines(data)}");
            }
            else
            {
                Assert.True(lines.Count > 0 && lines[0] == "restored " + expected, $"round {round}: expected to resume {expected}, got {lines.FirstOrDefault()}\n{StoreLines(data)}");
                resumed++;
            }

            Assert.Equal("ok", IntegrityCheck(Path.Combine(data, "prefs.db")));
            Assert.Equal("ok", IntegrityCheck(Path.Combine(data, "analytics.db")));
            foreach (var name in Counters)
            {
                var now = Counter(data, name);
                Assert.True(now >= counters[name], $"round {round}: {name} went back from {counters[name]} to {now}");
                counters[name] = now;
            }

            var onDisk = SavedGame(data);
            var texts = lines.Select(Text).ToList();
            saves += texts.Count(t => t is { Length: > 0 });
            var last = texts.Count > 0 ? texts[^1] : expected;
            if (onDisk != last)
            {
                // Only what was in flight at the kill may stand in for the last one said: a save newer
                // than any seen, or the clearing of a game that had just ended.
                Assert.True(onDisk == null ? last != null : !texts.Contains(onDisk) && onDisk != expected,
                    $"round {round}: on disk '{onDisk}', last saved '{last}'");
                inFlight++;
            }
            expected = onDisk;
        }
        return new Report(rounds, resumed, inFlight, saves, counters);
    }

    /// <summary>The text a line says is saved now: the board restored or written, null once a finished game's save is dropped.</summary>
    private static string? Text(string line) => line switch
    {
        "saved" => null,
        _ when line.StartsWith("saved ", StringComparison.Ordinal) => line["saved ".Length..],
        _ when line.StartsWith("restored ", StringComparison.Ordinal) => line["restored ".Length..],
        _ => throw new InvalidOperationException("unexpected line: " + line),
    };

    private static Process StartPlay(string data, int seed)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.AppProbe.dll"));
        info.ArgumentList.Add("play");
        info.ArgumentList.Add(data);
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = Process.Start(info)!;
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static string? IntegrityCheck(string path)
    {
        using var db = Open(path);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>What the app's log says of its stores and saved game, for a failure's message.</summary>
    private static string StoreLines(string data)
    {
        var log = Path.Combine(data, "blockpuzzle.log");
        if (!File.Exists(log)) return "(no log)";
        return string.Join("\n", File.ReadLines(log).Where(l => l.Contains("Prefer", StringComparison.Ordinal) || l.Contains("aved game", StringComparison.Ordinal)
            || l.Contains("Told the player", StringComparison.Ordinal) || l.Contains("starting", StringComparison.Ordinal)).TakeLast(40));
    }

    private static long Counter(string data, string key)
    {
        using var db = Open(Path.Combine(data, "prefs.db"));
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The game a next launch would resume, or null.</summary>
    private static string? SavedGame(string data)
    {
        using var db = Open(Path.Combine(data, "prefs.db"));
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT (SELECT value FROM prefs WHERE key = 'continue'), (SELECT value FROM prefs WHERE key = 'continuedata')";
        using var r = cmd.ExecuteReader();
        r.Read();
        return !r.IsDBNull(0) && r.GetInt64(0) == 1 && !r.IsDBNull(1) && r.GetString(1).Length > 0 ? r.GetString(1) : null;
    }
}
