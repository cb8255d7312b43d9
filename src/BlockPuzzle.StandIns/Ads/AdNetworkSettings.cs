using System.Text.Json;
using System.Text.Json.Serialization;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// How the local ad network behaves: a profile (<c>fill</c>, <c>no-fill</c>, <c>flaky</c>, <c>offline</c>)
/// and, from <c>ad_network.json</c> in the data folder, any value to set over the profile's.
/// </summary>
public sealed partial class AdNetworkSettings
{
    public const string FileName = "ad_network.json";
    public static readonly string[] Profiles = ["fill", "no-fill", "flaky", "offline"];

    public string Profile { get; set; } = "fill";

    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>How the failures split over the network's error codes (weights).</summary>
    public Dictionary<string, double> Errors { get; set; } = new() { ["no_fill"] = 1 };

    /// <summary>Load latency in seconds, drawn between the two.</summary>
    public double LatencyMin { get; set; } = 0.2;
    public double LatencyMax { get; set; } = 0.8;

    /// <summary>No connection: the platform reports no network and every load fails with a network error.</summary>
    public bool Offline { get; set; }

    /// <summary>Revenue per thousand impressions, in the currency, by format.</summary>
    public Dictionary<string, double> Ecpm { get; set; } = new()
    {
        ["banner"] = 0.6,
        ["native_banner"] = 1.5,
        ["interstitial"] = 8,
        ["app_open"] = 5,
        ["rewarded"] = 12,
    };

    /// <summary>
    /// The eCPM's share by serving mode (<c>personalized</c>, <c>non_personalized</c>, <c>limited</c>): ads served
    /// without an ads profile, or without personal data at all, earn less.
    /// </summary>
    public Dictionary<string, double> EcpmFactor { get; set; } = new()
    {
        ["personalized"] = 1,
        ["non_personalized"] = 0.6,
        ["limited"] = 0.3,
    };

    /// <summary>Spread of one impression's value around the eCPM, as a share (0.2: ±20 %), drawn from the seeded randomness.</summary>
    public double EcpmSpread { get; set; } = 0.2;

    public string Currency { get; set; } = "USD";

    /// <summary>Seconds a shown full-screen ad lasts when it closes by itself; a rewarded ad's countdown.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    public double AppOpenSeconds { get; set; } = 4;
    public double RewardedSeconds { get; set; } = 15;

    /// <summary>Seconds a loaded full-screen ad can still be shown, as a real network's ads expire.</summary>
    public double InterstitialLifetimeSeconds { get; set; } = 3600;
    public double AppOpenLifetimeSeconds { get; set; } = 4 * 3600;
    public double RewardedLifetimeSeconds { get; set; } = 3600;

    /// <summary>Seconds before a visible banner loads a new ad (0: never).</summary>
    public double BannerRefreshSeconds { get; set; } = 60;

    /// <summary>Mediation adapters that answer requests (class name → weight).</summary>
    public Dictionary<string, double> Adapters { get; set; } = new() { ["com.google.ads.mediation.admob.AdMobAdapter"] = 1 };

    public static bool IsProfile(string name) => Array.IndexOf(Profiles, name) >= 0;

    /// <summary>The values a profile starts from.</summary>
    public static AdNetworkSettings ForProfile(string profile)
    {
        var s = new AdNetworkSettings { Profile = profile };
        switch (profile)
        {
            case "no-fill":
                s.FillRate = 0;
                break;
            case "flaky":
                s.FillRate = 0.6;
                s.LatencyMin = 0.3;
                s.LatencyMax = 4;
                s.Errors = new Dictionary<string, double> { ["no_fill"] = 5, ["network_error"] = 2, ["internal_error"] = 1, ["invalid_request"] = 1 };
                s.Adapters = new Dictionary<string, double>
                {
                    ["com.google.ads.mediation.admob.AdMobAdapter"] = 3,
                    ["com.google.ads.mediation.facebook.FacebookMediationAdapter"] = 1,
                    ["com.google.ads.mediation.applovin.AppLovinMediationAdapter"] = 1,
                };
                break;
            case "offline":
                s.Offline = true;
                s.FillRate = 0;
                s.Errors = new Dictionary<string, double> { ["network_error"] = 1 };
                break;
        }
        return s;
    }

    // Generated at build time, so that a trimmed build reads the file too.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileValues))]
    private sealed partial class FileJson : JsonSerializerContext;

    /// <summary>
    /// The settings of a run: the profile asked for on the command line, else the file's, else
    /// <c>fill</c>; then every value the file sets. A damaged file or a bad value is logged and left out.
    /// </summary>
    public static AdNetworkSettings Load(string? dataDirectory, string? profile)
    {
        FileValues? file = null;
        var path = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        if (path != null && File.Exists(path) && Engine.Platform.DataFile.Check(path, "ad network settings"))
        {
            try
            {
                file = JsonSerializer.Deserialize(File.ReadAllText(path), FileJson.Default.FileValues);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Ad network: '{path}' cannot be read ({e.Message}); using the profile's values");
            }
        }
        var name = profile ?? file?.Profile ?? "fill";
        if (!IsProfile(name))
        {
            Log.Error($"Ad network: unknown profile '{name}' in '{path}'; using 'fill'");
            name = "fill";
        }
        var s = ForProfile(name);
        if (file != null) s.Apply(file);
        // A misspelt key would otherwise change nothing without a word.
        foreach (var key in file?.Unknown?.Keys ?? Enumerable.Empty<string>())
            Log.Warning($"Ad network: unknown key '{key}' in '{path}'; left out");
        Log.Info($"Ad network: profile {s.Profile}, fill rate {s.FillRate}, latency {s.LatencyMin}-{s.LatencyMax} s{(s.Offline ? ", offline" : "")}");
        return s;
    }

    private void Apply(FileValues f)
    {
        if (f.FillRate is { } fill) FillRate = InRange("fill_rate", fill, 0, 1, FillRate);
        if (f.LatencyMin is { } lmin) LatencyMin = InRange("latency_min", lmin, 0, 600, LatencyMin);
        if (f.LatencyMax is { } lmax) LatencyMax = InRange("latency_max", lmax, 0, 600, LatencyMax);
        if (LatencyMax < LatencyMin) LatencyMax = LatencyMin;
        if (f.Offline is { } off) Offline = off;
        if (f.EcpmSpread is { } spread) EcpmSpread = InRange("ecpm_spread", spread, 0, 0.9, EcpmSpread);
        if (f.Currency is { Length: 3 } currency) Currency = currency.ToUpperInvariant();
        if (f.InterstitialSeconds is { } inter) InterstitialSeconds = InRange("interstitial_seconds", inter, 0.5, 600, InterstitialSeconds);
        if (f.AppOpenSeconds is { } open) AppOpenSeconds = InRange("app_open_seconds", open, 0.5, 600, AppOpenSeconds);
        if (f.RewardedSeconds is { } rewarded) RewardedSeconds = InRange("rewarded_seconds", rewarded, 0.5, 600, RewardedSeconds);
        if (f.InterstitialLifetimeSeconds is { } il) InterstitialLifetimeSeconds = InRange("interstitial_lifetime_seconds", il, 1, 86400, InterstitialLifetimeSeconds);
        if (f.AppOpenLifetimeSeconds is { } ol) AppOpenLifetimeSeconds = InRange("app_open_lifetime_seconds", ol, 1, 86400, AppOpenLifetimeSeconds);
        if (f.RewardedLifetimeSeconds is { } rl) RewardedLifetimeSeconds = InRange("rewarded_lifetime_seconds", rl, 1, 86400, RewardedLifetimeSeconds);
        if (f.BannerRefreshSeconds is { } refresh) BannerRefreshSeconds = InRange("banner_refresh_seconds", refresh, 0, 3600, BannerRefreshSeconds);
        if (f.Ecpm != null)
            foreach (var (format, value) in f.Ecpm)
                if (Ecpm.TryGetValue(format, out var keep)) Ecpm[format] = InRange("ecpm." + format, value, 0, 1000, keep);
                else Log.Error($"Ad network: unknown format '{format}' in ecpm; left out");
        if (f.EcpmFactor != null)
            foreach (var (mode, value) in f.EcpmFactor)
                if (EcpmFactor.TryGetValue(mode, out var keep)) EcpmFactor[mode] = InRange("ecpm_factor." + mode, value, 0, 10, keep);
                else Log.Error($"Ad network: unknown serving mode '{mode}' in ecpm_factor; left out");
        if (f.Errors != null && Weights("errors", f.Errors, k => LocalAdNetwork.ErrorOf(k) != null) is { } errors) Errors = errors;
        if (f.Adapters != null && Weights("adapters", f.Adapters, k => k.Length > 0) is { } adapters) Adapters = adapters;
    }

    private static double InRange(string name, double value, double min, double max, double keep)
    {
        if (double.IsFinite(value) && value >= min && value <= max) return value;
        Log.Error($"Ad network: {name} = {value} is outside {min}..{max}; keeping {keep}");
        return keep;
    }

    private static Dictionary<string, double>? Weights(string name, Dictionary<string, double> given, Func<string, bool> known)
    {
        var kept = new Dictionary<string, double>();
        foreach (var (k, w) in given)
        {
            if (known(k) && double.IsFinite(w) && w > 0) kept[k] = w;
            else Log.Error($"Ad network: {name} entry '{k}' = {w} left out");
        }
        return kept.Count > 0 ? kept : null;
    }

    private sealed class FileValues
    {
        public string? Profile { get; set; }
        public double? FillRate { get; set; }
        public double? LatencyMin { get; set; }
        public double? LatencyMax { get; set; }
        public bool? Offline { get; set; }
        public double? EcpmSpread { get; set; }
        public string? Currency { get; set; }
        public double? InterstitialSeconds { get; set; }
        public double? AppOpenSeconds { get; set; }
        public double? RewardedSeconds { get; set; }
        public double? BannerRefreshSeconds { get; set; }
        public double? InterstitialLifetimeSeconds { get; set; }
        public double? AppOpenLifetimeSeconds { get; set; }
        public double? RewardedLifetimeSeconds { get; set; }
        public Dictionary<string, double>? Ecpm { get; set; }
        public Dictionary<string, double>? EcpmFactor { get; set; }
        public Dictionary<string, double>? Errors { get; set; }
        public Dictionary<string, double>? Adapters { get; set; }

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown { get; set; }
    }
}
