using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>Makes the remote-configuration stand-in for a source named on the command line.</summary>
public static class RemoteConfigServiceFactory
{
    public const string DefaultTemplateFileName = "remote_config_default.json";

    /// <summary>The template shipped beside the executable, holding the game's tuned values.</summary>
    public static string DefaultTemplatePath => Path.Combine(AppContext.BaseDirectory, DefaultTemplateFileName);

    /// <summary>
    /// <paramref name="source"/>: a file path, a file: address, or an http or https address; none
    /// means the shipped template. A source that cannot be used is logged and every fetch then
    /// fails, so the game goes on with its stored and built-in values.
    /// </summary>
    public static TemplateRemoteConfigService FromSource(string? source, string? dataDirectory, Func<DateTime>? utcNow = null, TimeSpan? timeout = null, bool waitForFetch = false,
        TemplateConditions? conditions = null)
    {
        if (!TryParseSource(source, out var parsed, out var error))
        {
            Log.Error("remote config: " + error);
            parsed = new UnusableTemplateSource(source ?? "", error);
        }
        return new TemplateRemoteConfigService(parsed, dataDirectory, utcNow, timeout, waitForFetch, conditions);
    }

    public static bool TryParseSource(string? source, out ITemplateSource parsed, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(source))
        {
            parsed = new FileTemplateSource(DefaultTemplatePath);
            return true;
        }
        // One-letter schemes are drive letters of a path, not addresses.
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                parsed = new HttpTemplateSource(uri);
                return true;
            }
            if (uri.IsFile)
            {
                parsed = new FileTemplateSource(uri.LocalPath);
                return true;
            }
            parsed = new UnusableTemplateSource(source, "");
            error = $"'{source}' is not a file path, a file: address, or an http or https address";
            return false;
        }
        // A mistyped address is not a file of that name in the working folder.
        if (source.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https:", StringComparison.OrdinalIgnoreCase)
            || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            parsed = new UnusableTemplateSource(source, "");
            error = $"'{source}' is not a well-formed address";
            return false;
        }
        try
        {
            parsed = new FileTemplateSource(Path.GetFullPath(source));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            parsed = new UnusableTemplateSource(source, "");
            error = $"'{source}' is not a usable path: {e.Message}";
            return false;
        }
    }
}
