using System.Reflection;

namespace BlockPuzzle.Engine.Platform;

/// <summary>
/// The release's version, set once in the build (Directory.Build.props, shared by every assembly), and the commit it was
/// built from when the build could ask git (a source archive has no history: then there is no commit).
/// </summary>
public static class AppVersion
{
    private static readonly (string number, string? commit) Parts = Parse(
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version alone, as the build gave it ("1.2.0").</summary>
    public static string Number => Parts.number;

    /// <summary>The first 12 hexadecimal digits of the commit built; null when the build did not know it.</summary>
    public static string? Commit => Parts.commit;

    /// <summary>The version with its commit, as the command line, the window title and the log show it.</summary>
    public static string Display => Commit == null ? Number : $"{Number} ({Commit})";

    /// <summary>Splits the build's informational version ("1.2.0+0123abc...", or "1.2.0" without a commit).</summary>
    internal static (string number, string? commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, null);
        var number = informational[..plus];
        var commit = informational[(plus + 1)..];
        if (commit.Length == 0 || !commit.All(char.IsAsciiHexDigit)) return (number, null);
        return (number, commit.Length > 12 ? commit[..12] : commit);
    }
}
