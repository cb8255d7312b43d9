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
        "app_clear_data", "app_exception", "app_install", "app_remove", "app_store_refund", "app_store_subscription_cancel",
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

    [Flags]
    private enum NameFaults
    {
        None = 0,
        Empty = 1,
        TooLong = 2,
        NotLetterFirst = 4,
        OtherCharacters = 8,
        ReservedPrefix = 16,
    }

    // Lines are made only for what is broken: an event that keeps the rules costs no allocation here.

    /// <summary>One line per rule the event breaks; null when it keeps them all.</summary>
    public static List<string>? CheckEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        List<string>? found = null;
        var faults = CheckName(name, MaxEventNameLength, out var prefix);
        if (faults != NameFaults.None) AddNameFaults(ref found, faults, $"event \"{name}\" name", Characters(name), MaxEventNameLength, prefix);
        if (Array.IndexOf(ReservedEventNames, name) >= 0) Add(ref found, $"event \"{name}\" name is reserved for the service's own events");
        if (parameters.Count > MaxParameters)
            Add(ref found, $"event \"{name}\" has {parameters.Count} parameters (at most {MaxParameters})");
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            faults = CheckName(p.Name, MaxParameterNameLength, out prefix);
            if (faults != NameFaults.None) AddNameFaults(ref found, faults, $"event \"{name}\" parameter \"{p.Name}\"", Characters(p.Name), MaxParameterNameLength, prefix);
            if (p.Kind == AnalyticsValueKind.Text && Characters(p.TextValue) is var length and > MaxTextValueLength)
                Add(ref found, $"event \"{name}\" parameter \"{p.Name}\" value has {length} characters (at most {MaxTextValueLength})");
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
        var faults = CheckName(name, MaxUserPropertyNameLength, out var prefix);
        if (faults != NameFaults.None) AddNameFaults(ref found, faults, $"user property \"{name}\" name", Characters(name), MaxUserPropertyNameLength, prefix);
        if (Array.IndexOf(ReservedUserPropertyNames, name) >= 0) Add(ref found, $"user property \"{name}\" name is reserved");
        if (value != null && Characters(value) is var length and > MaxUserPropertyValueLength)
            Add(ref found, $"user property \"{name}\" value has {length} characters (at most {MaxUserPropertyValueLength})");
        if (value != null && otherProperties >= MaxUserProperties)
            Add(ref found, $"user property \"{name}\" would be user property {otherProperties + 1} (at most {MaxUserProperties})");
        return found;
    }

    /// <summary>Names: 1 to max characters, letters, digits and underscores, a letter first, no reserved prefix.</summary>
    private static NameFaults CheckName(string name, int max, out string? reservedPrefix)
    {
        reservedPrefix = null;
        if (name.Length == 0) return NameFaults.Empty;
        var faults = Characters(name) > max ? NameFaults.TooLong : NameFaults.None;
        var first = true;
        foreach (var r in name.EnumerateRunes())
        {
            if (first && !Rune.IsLetter(r)) faults |= NameFaults.NotLetterFirst;
            first = false;
            if (r.Value != '_' && !Rune.IsLetterOrDigit(r)) faults |= NameFaults.OtherCharacters;
        }
        foreach (var prefix in ReservedPrefixes)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            reservedPrefix = prefix;
            faults |= NameFaults.ReservedPrefix;
            break;
        }
        return faults;
    }

    /// <summary>
    /// What the service keeps of an event's parameters, as a bundle would: a parameter with no name
    /// (or none at all) is left out, and of a name given twice only the last, in its place. The list
    /// itself when nothing goes; a line in <paramref name="found"/> for each thing left out.
    /// </summary>
    public static IReadOnlyList<AnalyticsParameter> KeptParameters(string name, IReadOnlyList<AnalyticsParameter> parameters, ref List<string>? found)
    {
        List<AnalyticsParameter>? kept = null;
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            var drop = false;
            if (p?.Name == null)
            {
                Add(ref found, $"event \"{name}\" parameter {i} {(p == null ? "is null" : "has a null name")}: left out");
                drop = true;
            }
            else if (LastIndexOf(parameters, p.Name) != i)
            {
                drop = true;
                // Said once, at the first of the name.
                if (IndexOf(parameters, p.Name) == i)
                    Add(ref found, $"event \"{name}\" parameter \"{p.Name}\" is given {Count(parameters, p.Name)} times: the last value is kept");
            }
            if (drop && kept == null)
            {
                kept = new List<AnalyticsParameter>(parameters.Count);
                for (var j = 0; j < i; j++) kept.Add(parameters[j]);
            }
            else if (!drop) kept?.Add(p!);
        }
        return kept ?? parameters;
    }

    private static int IndexOf(IReadOnlyList<AnalyticsParameter> parameters, string name)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i]?.Name == name) return i;
        return -1;
    }

    private static int LastIndexOf(IReadOnlyList<AnalyticsParameter> parameters, string name)
    {
        for (var i = parameters.Count - 1; i >= 0; i--)
            if (parameters[i]?.Name == name) return i;
        return -1;
    }

    private static int Count(IReadOnlyList<AnalyticsParameter> parameters, string name)
    {
        var n = 0;
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i]?.Name == name) n++;
        return n;
    }

    /// <summary>Characters as the service counts them: a letter outside the basic plane is one, not two UTF-16 units.</summary>
    public static int Characters(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    private static void AddNameFaults(ref List<string>? found, NameFaults faults, string what, int length, int max, string? prefix)
    {
        if (faults.HasFlag(NameFaults.Empty)) Add(ref found, what + " is empty");
        if (faults.HasFlag(NameFaults.TooLong)) Add(ref found, $"{what} has {length} characters (at most {max})");
        if (faults.HasFlag(NameFaults.NotLetterFirst)) Add(ref found, what + " does not start with a letter");
        if (faults.HasFlag(NameFaults.OtherCharacters)) Add(ref found, what + " holds characters other than letters, digits and underscores");
        if (faults.HasFlag(NameFaults.ReservedPrefix)) Add(ref found, $"{what} starts with the reserved prefix \"{prefix}\"");
    }

    private static void Add(ref List<string>? found, string line) => (found ??= new List<string>()).Add(line);
}
