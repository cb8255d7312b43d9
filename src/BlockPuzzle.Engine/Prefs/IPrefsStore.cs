namespace BlockPuzzle.Engine.Prefs;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The stored type names are the store's own words.")]
public enum PrefType
{
    Int,
    Float,
    Text,
}

public readonly record struct PrefEntry(string Key, PrefType Type, string Value);

/// <summary>
/// The key-value preference store: int, float and text by key. A value stored with another type is
/// not a missing value: read as the wanted type when it converts cleanly ("186" as an int), else the
/// default is answered with a log line and the value is left in place. A value written is read back
/// at once; it is on disk soon after (a quarter second for the SQLite store), and at the latest when <see cref="Save"/> returns.
/// </summary>
public interface IPrefsStore
{
    /// <summary>The stored int, also from a text or float that converts cleanly; false when absent or unreadable.</summary>
    bool TryGetInt(string key, out int value);

    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Puts every write made so far on disk before returning (the engine calls it on the way to the background and at quit).</summary>
    void Save();

    /// <summary>Every entry, ordered by key.</summary>
    IReadOnlyList<PrefEntry> List();
}

/// <summary>A store in memory, for tests and for runs that keep nothing.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, (PrefType type, object value)> _map = new(StringComparer.Ordinal);
    private readonly PrefRead _read = new();

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return _map.TryGetValue(key, out var e) && _read.Int(key, e.type, e.value, out value);
    }

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _map.TryGetValue(key, out var e) && _read.Float(key, e.type, e.value, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _map.TryGetValue(key, out var e) && _read.Text(key, e.type, e.value, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _map[key] = (PrefType.Int, value);
    public void SetFloat(string key, float value) => _map[key] = (PrefType.Float, value);
    public void SetString(string key, string value) => _map[key] = (PrefType.Text, value ?? "");
    public bool HasKey(string key) => _map.ContainsKey(key);
    public void DeleteKey(string key) => _map.Remove(key);
    public void DeleteAll() => _map.Clear();
    public void Save() { }

    public IReadOnlyList<PrefEntry> List() => _map
        .OrderBy(kv => kv.Key, StringComparer.Ordinal)
        .Select(kv => new PrefEntry(kv.Key, kv.Value.type, PrefFormat.Text(kv.Value.value)))
        .ToList();
}

/// <summary>
/// Reads a stored value as the wanted type. Another type is used when it converts cleanly (an int
/// from "186" or 186.0, a float from an int or "0.5", a text from a number); otherwise the read
/// fails and the key is logged once, its value left in place.
/// </summary>
internal sealed class PrefRead
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public bool Int(string key, PrefType type, object stored, out int value)
    {
        value = 0;
        switch (stored)
        {
            case int i:
                value = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                value = (int)l;
                return true;
            case float f when float.IsFinite(f) && f == MathF.Floor(f) && f >= int.MinValue && f <= int.MaxValue:
                value = (int)f;
                return true;
            case string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value):
                return true;
            default:
                return Unreadable(key, type, stored, "an int");
        }
    }

    public bool Float(string key, PrefType type, object stored, out float value)
    {
        value = 0f;
        switch (stored)
        {
            case float f:
                value = f;
                return true;
            case int i:
                value = i;
                return true;
            case long l:
                value = l;
                return true;
            case string s when float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value):
                return true;
            default:
                return Unreadable(key, type, stored, "a float");
        }
    }

    public bool Text(string key, PrefType type, object stored, out string value)
    {
        value = stored as string ?? "";
        if (stored is string) return true;
        if (stored is int or long or float)
        {
            value = PrefFormat.Text(stored);
            return true;
        }
        return Unreadable(key, type, stored, "a text");
    }

    private bool Unreadable(string key, PrefType type, object stored, string wanted)
    {
        bool first;
        lock (_reported) first = _reported.Add(key);
        if (first)
            Logging.Log.Warning($"Preference '{key}' holds {PrefFormat.Describe(type, stored)}, which does not read as {wanted}; the default is used and the value is left in place");
        return false;
    }
}

internal static class PrefFormat
{
    public static string Text(object value) => value switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        byte[] bytes => "x'" + Convert.ToHexStringLower(bytes) + "'",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public static string Describe(PrefType type, object value)
    {
        var text = Text(value);
        if (text.Length > 40) text = text[..40] + "...";
        return $"the {type.ToString().ToLowerInvariant()} '{text}'";
    }
}
