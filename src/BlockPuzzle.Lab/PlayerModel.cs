using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Lab;

// Generated at build time, so that a trimmed build reads and writes it too.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PlayerModel))]
internal sealed partial class PlayerModelJson : JsonSerializerContext;

/// <summary>
/// How a kind of simulated player plays: how long and how often, when it quits, what it does with ads,
/// and the mix of consent answers, ad networks and window sizes its players come with. Read from a JSON
/// file (<c>--player FILE</c>) or taken from a preset (<c>casual</c>, <c>regular</c>, <c>expert</c>).
/// </summary>
public sealed record PlayerModel
{
    public string Name { get; set; } = "regular";

    /// <summary>How moves are chosen: "first-fit", "greedy" or "look-ahead"; and the game seconds of thought before each.</summary>
    public string Strategy { get; set; } = "greedy";
    public double ThinkSeconds { get; set; } = 1.2;

    /// <summary>Minutes of a session on average; each one lasts from half to one and a half times this.</summary>
    public double SessionMinutes { get; set; } = 12;

    /// <summary>Sessions on a day played, on average (at least one).</summary>
    public double SessionsPerDay { get; set; } = 2;

    /// <summary>The chance to come back on each next day; a player who misses a day is gone for good.</summary>
    public double DailyReturn { get; set; } = 0.7;

    /// <summary>The chance to end the session at each game over, and after each full-screen ad.</summary>
    public double QuitAfterGameOver { get; set; } = 0.1;
    public double QuitAfterAd { get; set; } = 0.05;

    /// <summary>The share of shown full-screen ads clicked, and about how often (seconds in the app) the app is left for a while; none: never.</summary>
    public double AdClickRate { get; set; } = 0.02;
    public double? AwayEverySeconds { get; set; } = 900;

    /// <summary>Shares of the consent answers ("accept", "partial", "reject") and of the ad network's profiles ("fill", "flaky", "no-fill", "offline").</summary>
    public Dictionary<string, double> Consent { get; set; } = new() { ["accept"] = 0.7, ["partial"] = 0.1, ["reject"] = 0.2 };
    public Dictionary<string, double> AdNetwork { get; set; } = new() { ["fill"] = 0.85, ["flaky"] = 0.15 };

    /// <summary>Shares of window sizes ("540x960": 1).</summary>
    public Dictionary<string, double> WindowSize { get; set; } = new() { ["540x960"] = 1 };

    public static readonly IReadOnlyDictionary<string, PlayerModel> Presets = new Dictionary<string, PlayerModel>(StringComparer.OrdinalIgnoreCase)
    {
        ["casual"] = new() { Name = "casual", Strategy = "first-fit", ThinkSeconds = 2, SessionMinutes = 6, SessionsPerDay = 1.5, DailyReturn = 0.5, QuitAfterGameOver = 0.25, QuitAfterAd = 0.12, AdClickRate = 0.03, AwayEverySeconds = 600 },
        ["regular"] = new(),
        ["expert"] = new() { Name = "expert", Strategy = "look-ahead", ThinkSeconds = 0.8, SessionMinutes = 25, SessionsPerDay = 3, DailyReturn = 0.85, QuitAfterGameOver = 0.05, QuitAfterAd = 0.02, AdClickRate = 0.01, AwayEverySeconds = 1800 },
    };

    public static readonly string[] Strategies = ["first-fit", "greedy", "look-ahead"];
    public static readonly string[] ConsentAnswers = ["accept", "partial", "reject"];
    public static readonly string[] AdNetworkProfiles = ["fill", "flaky", "no-fill", "offline"];

    /// <summary>A model is a few hundred bytes; a file far larger is not one.</summary>
    private const int MaxFileBytes = 1 << 20;

    /// <summary>A preset's name, or a JSON file; null with <paramref name="error"/> when neither can be used.</summary>
    public static PlayerModel? Load(string nameOrPath, out string error)
    {
        error = "";
        if (Presets.TryGetValue(nameOrPath, out var preset)) return preset;
        string text;
        try
        {
            text = Engine.Platform.DataFile.ReadText(nameOrPath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the player model '{nameOrPath}' is neither a preset ({string.Join(", ", Presets.Keys)}) nor a readable file: {e.Message}";
            return null;
        }
        try
        {
            var model = JsonSerializer.Deserialize(text, PlayerModelJson.Default.PlayerModel);
            if (model == null)
            {
                error = $"{nameOrPath}: the player model is empty";
                return null;
            }
            var problem = model.Problem();
            if (problem == null) return model;
            error = $"{nameOrPath}: {problem}";
            return null;
        }
        catch (JsonException e)
        {
            error = $"{nameOrPath}: not a player model: {e.Message}";
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, PlayerModelJson.Default.PlayerModel);

    /// <summary>What makes this model unplayable, or null.</summary>
    public string? Problem()
    {
        if (Array.IndexOf(Strategies, Strategy) < 0) return $"strategy must be one of {string.Join(", ", Strategies)}";
        if (!(ThinkSeconds >= 0.05 && ThinkSeconds <= 60)) return "thinkSeconds must be from 0.05 to 60";
        if (!(SessionMinutes > 0 && SessionMinutes <= 24 * 60)) return "sessionMinutes must be above 0 and at most a day";
        if (!(SessionsPerDay >= 1 && SessionsPerDay <= 48)) return "sessionsPerDay must be from 1 to 48";
        foreach (var (name, p) in new[] { ("dailyReturn", DailyReturn), ("quitAfterGameOver", QuitAfterGameOver), ("quitAfterAd", QuitAfterAd), ("adClickRate", AdClickRate) })
            if (!(p >= 0 && p <= 1)) return $"{name} must be a chance from 0 to 1";
        // The player's process takes it as --away-every, which reads 1 s to 1,000,000 s.
        if (AwayEverySeconds is { } away && !(away >= 1 && away <= 1e6)) return "awayEverySeconds must be from 1 to 1000000 seconds, or null for never";
        return MixProblem("consent", Consent, ConsentAnswers) ?? MixProblem("adNetwork", AdNetwork, AdNetworkProfiles) ?? SizeProblem();
    }

    private static string? MixProblem(string name, Dictionary<string, double> mix, string[] allowed)
    {
        if (mix.Count == 0) return $"{name} needs at least one share";
        foreach (var (key, share) in mix)
        {
            if (Array.IndexOf(allowed, key) < 0) return $"{name} has '{key}', which is none of {string.Join(", ", allowed)}";
            if (!(share >= 0 && double.IsFinite(share))) return $"{name}'s share for '{key}' must be 0 or more";
        }
        return mix.Values.Sum() > 0 ? null : $"{name}'s shares add up to nothing";
    }

    /// <summary>The largest side the player's process takes as --size.</summary>
    private const int MaxSide = 16384;

    private string? SizeProblem()
    {
        if (WindowSize.Count == 0) return "windowSize needs at least one share";
        foreach (var (key, share) in WindowSize)
        {
            var parts = key.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 360 || h < 480 || w > MaxSide || h > MaxSide)
                return $"windowSize has '{key}', which is not WxH of at least 360x480 and at most {MaxSide} on a side";
            if (!(share >= 0 && double.IsFinite(share))) return $"windowSize's share for '{key}' must be 0 or more";
        }
        return WindowSize.Values.Sum() > 0 ? null : "windowSize's shares add up to nothing";
    }
}
