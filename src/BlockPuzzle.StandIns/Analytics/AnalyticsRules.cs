using System.Text;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// The analytics service's collection rules for events, parameters and user properties. What breaks one
/// is dropped or cut short by the service; the stand-in keeps it as sent and names each rule broken.
/// </summary>
public static class AnalyticsRules
{
    public const int MaxEventNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxParameterNameLength = 40;
    public const int MaxTextValueLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;
    public const int MaxUserProperties = 25;

    /// <summary>Names the service keeps for its own events; an app's events of these names are dropped.</summary>
    private static readonly string[] ReservedEventNames =
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade",
        "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open",
        "first_visit", "notification_dismiss", "notification_foreground", "notification_open",
        "notification_receive", "os_update", "session_start", "session_start_with_rollout", "user_engagement",
    };

    private static readonly string[] ReservedUserPropertyNames =
    {
        "first_open_time", "first_visit_time", "last_deep_link_referrer", "user_id", "first_open_after_install",
    };

    /// <summary>Reserved for the service's own event, parameter and user property names.</summary>
    private static readonly string[] ReservedPrefixes = { "firebase_", "google_", "ga_" };

    /// <summary>One line per rule the event breaks; null when it keeps them all.</summary>
    public static List<string>? CheckEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        List<string>? found = null;
        var what = $"event \"{name}\"";
        CheckName(ref found, what + " name", name, MaxEventNameLength);
        if (Array.IndexOf(ReservedEventNames, name) >= 0) Add(ref found, $"{what} name is reserved for the service's own events");
        if (parameters.Count > MaxParameters)
            Add(ref found, $"{what} has {parameters.Count} parameters (at most {MaxParameters})");
        foreach (var p in parameters)
        {
            CheckName(ref found, $"{what} parameter \"{p.Name}\"", p.Name, MaxParameterNameLength);
            if (p.Kind == AnalyticsValueKind.Text && p.TextValue.Length > MaxTextValueLength)
                Add(ref found, $"{what} parameter \"{p.Name}\" value has {p.TextValue.Length} characters (at most {MaxTextValueLength})");
        }
        return found;
    }

    /// <summary>
    /// One line per rule setting the property breaks; null when it keeps them all. <paramref name="otherProperties"/>
    /// counts the properties already set under other names.
    /// </summary>
    public static List<string>? CheckUserProperty(string name, string? value, int otherProperties)
    {
        List<string>? found = null;
        var what = $"user property \"{name}\"";
        CheckName(ref found, what + " name", name, MaxUserPropertyNameLength);
        if (Array.IndexOf(ReservedUserPropertyNames, name) >= 0) Add(ref found, $"{what} name is reserved");
        if (value != null && value.Length > MaxUserPropertyValueLength)
            Add(ref found, $"{what} value has {value.Length} characters (at most {MaxUserPropertyValueLength})");
        if (value != null && otherProperties >= MaxUserProperties)
            Add(ref found, $"{what} would be user property {otherProperties + 1} (at most {MaxUserProperties})");
        return found;
    }

    /// <summary>Names: 1 to max characters, letters, digits and underscores, a letter first, no reserved prefix.</summary>
    private static void CheckName(ref List<string>? found, string what, string name, int max)
    {
        if (name.Length == 0)
        {
            Add(ref found, what + " is empty");
            return;
        }
        if (name.Length > max) Add(ref found, $"{what} has {name.Length} characters (at most {max})");
        var runes = name.EnumerateRunes();
        runes.MoveNext();
        if (!Rune.IsLetter(runes.Current)) Add(ref found, $"{what} does not start with a letter");
        foreach (var r in name.EnumerateRunes())
        {
            if (r.Value == '_' || Rune.IsLetterOrDigit(r)) continue;
            Add(ref found, $"{what} holds characters other than letters, digits and underscores");
            break;
        }
        foreach (var prefix in ReservedPrefixes)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Add(ref found, $"{what} starts with the reserved prefix \"{prefix}\"");
            break;
        }
    }

    private static void Add(ref List<string>? found, string line) => (found ??= new List<string>()).Add(line);
}
