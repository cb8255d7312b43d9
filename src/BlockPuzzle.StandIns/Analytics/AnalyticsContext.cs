using System.Runtime.InteropServices;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>What the analytics service knows of the consent answer at an event: null where nothing was answered.</summary>
public readonly record struct PrivacyState(bool? AnalyticsStorage, bool? AdsStorage)
{
    public static readonly PrivacyState Unknown = new(null, null);
}

/// <summary>
/// The device and app a session runs on, kept with each session as the analytics export's row
/// carries them (device, geo, app_info, platform, stream_id).
/// </summary>
public sealed record SessionFacts(
    string OperatingSystem,
    string OperatingSystemVersion,
    string Language,
    long TimeZoneOffsetSeconds,
    string Country,
    string AppId,
    string AppVersion,
    string InstallSource,
    string Platform,
    string StreamId)
{
    public const string DefaultAppId = "com.talvo.blockpuzzle";
    public const string DefaultStreamId = "blockpuzzle-desktop";

    /// <summary>
    /// This machine as it is now: the language and country from the locale variables (LC_ALL, LANG;
    /// the runtime's own culture data is switched off in this app), the offset of the local time zone.
    /// </summary>
    public static SessionFacts OfThisMachine(DateTime utcNow, string? appId = null)
    {
        var (language, country) = Locale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG"));
        var os = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : System.OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;
        return new SessionFacts(
            os,
            Environment.OSVersion.Version.ToString(),
            language,
            (long)TimeZoneInfo.Local.GetUtcOffset(utcNow).TotalSeconds,
            country,
            string.IsNullOrWhiteSpace(appId) ? DefaultAppId : appId,
            BlockPuzzle.Engine.Platform.AppVersion.Number,
            "manual_install",
            "DESKTOP",
            DefaultStreamId);
    }

    /// <summary>"en_GB.UTF-8" gives ("en-gb", "GB"); "C", "POSIX" or nothing gives empty texts.</summary>
    public static (string language, string country) Locale(string? value)
    {
        if (string.IsNullOrEmpty(value)) return ("", "");
        var name = value.Split('.', '@')[0];
        if (name is "C" or "POSIX") return ("", "");
        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return ("", "");
        var country = parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : "";
        return (country.Length > 0 ? language + "-" + country.ToLowerInvariant() : language, country);
    }
}

/// <summary>
/// What the analytics stand-ins learn from the app beside the posts: the foreground clock (engagement
/// time), the consent answer (privacy info) and the session's device and app.
/// </summary>
public sealed class AnalyticsContext
{
    /// <summary>Seconds the app has spent in the foreground; none: engagement time is not known.</summary>
    public Func<double>? ForegroundSeconds { get; init; }

    /// <summary>The consent answer as it stands; none: unknown.</summary>
    public Func<PrivacyState>? Privacy { get; init; }

    /// <summary>The session's device and app; none: this machine as it is at the store's opening.</summary>
    public Func<DateTime, SessionFacts>? Session { get; init; }

    public static readonly AnalyticsContext None = new();
}
