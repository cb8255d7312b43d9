using BlockPuzzle.Game.core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.StandIns.Consent;

namespace BlockPuzzle.Desktop.Cli;

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>Portrait 9:16 that fits on a 1080-pixel-high screen with room for the title bar.</summary>
    public static readonly WindowSize Default = new(540, 960);

    public const int MaxSide = 16384;

    /// <summary>The smallest window the game is laid out for: every text stays readable (12 px and up) down to it.</summary>
    public static readonly WindowSize Minimum = new(360, 480);

    /// <summary>Reads "WxH" (for example "540x960").</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out var w)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out var h)) return false;
        if (w < Minimum.Width || h < Minimum.Height || w > MaxSide || h > MaxSide) return false;
        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What one run of the app was asked to do.</summary>
public sealed record RunOptions
{
    public required string DataDirectory { get; init; }
    public bool Headless { get; init; }

    /// <summary>Stop after this many seconds: game seconds headless, real seconds in a window.</summary>
    public double? Seconds { get; init; }

    public int? Seed { get; init; }
    public WindowSize Size { get; init; } = WindowSize.Default;

    /// <summary>Where to write a PNG of the last frame drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The game plays by itself.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>What the auto player does besides playing: clicks on shown ads, trips away from the app.</summary>
    public PlayerHabits Habits { get; init; } = PlayerHabits.None;

    /// <summary>How the auto player picks its moves, and the game seconds it waits before each (none: its own second).</summary>
    public AutoPlayStrategy Strategy { get; init; } = AutoPlayStrategy.FirstFit;

    public float? ThinkSeconds { get; init; }

    /// <summary>Headless: where the simulated clock starts; none: now.</summary>
    public DateTime? StartUtc { get; init; }

    /// <summary>Headless: the analytics installation id a new data folder keeps; none: a random one.</summary>
    public string? InstallationId { get; init; }

    /// <summary>The game's time scale while auto play runs.</summary>
    public float? TimeScale { get; init; }

    /// <summary>Where to write the game's state as JSON at exit.</summary>
    public string? StateOut { get; init; }

    /// <summary>Where remote configuration is fetched from: a file path, a file: address or an http(s) address; none means the shipped template.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>The local ad network's profile (fill, no-fill, flaky, offline); none means the data folder's file, else fill.</summary>
    public string? AdNetwork { get; init; }

    /// <summary>The region the consent platform places this machine in (test devices excepted).</summary>
    public ConsentRegion ConsentRegion { get; init; } = ConsentRegion.Eea;

    /// <summary>How a headless or auto-played run answers the consent form.</summary>
    public ConsentAnswer ConsentAnswer { get; init; } = ConsentAnswer.Accept;

    /// <summary>Lowest level of log line written to the terminal (the log file keeps them all).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Walk through every screen on a fixed-step clock and write a picture of each into this folder.</summary>
    public string? Tour { get; init; }

    /// <summary>Switch the developer tools on (and keep them on in the data folder).</summary>
    public bool DevTools { get; init; }

    /// <summary>For a watching process: each saved text once on disk ("" when a finished game's save is dropped), and the board as restored.</summary>
    public Action<string>? SavedGameWritten { get; init; }

    public Action<string>? SavedGameRestored { get; init; }
}
