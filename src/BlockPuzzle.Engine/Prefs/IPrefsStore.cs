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
/// The key-value preference store: int, float and text by key. A read of a key stored with
/// another type answers the default, as the store of a phone does. Writes are durable when they return.
/// </summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Kept for callers that flush explicitly; every write is already durable.</summary>
    void Save();

    /// <summary>Every entry, ordered by key.</summary>
    IReadOnlyList<PrefEntry> List();
}

/// <summary>A store in memory, for tests and for runs that keep nothing.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, (PrefType type, object value)> _map = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _map.TryGetValue(key, out var e) && e.type == PrefType.Int ? (int)e.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _map.TryGetValue(key, out var e) && e.type == PrefType.Float ? (float)e.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _map.TryGetValue(key, out var e) && e.type == PrefType.Text ? (string)e.value : defaultValue;

    public void SetInt(string key, int value) => _map[key] = (PrefType.Int, value);
    public void SetFloat(string key, float value) => _map[key] = (PrefType.Float, value);
    public void SetString(string key, string value) => _map[key] = (PrefType.Text, value ?? "");
    public bool HasKey(string key) => _map.ContainsKey(key);
    public void DeleteKey(string key) => _map.Remove(key);
    public void DeleteAll() => _map.Clear();
    public void Save() { }

    public IReadOnlyList<PrefEntry> List() => _map
        .OrderBy(kv => kv.Key, StringComparer.Ordinal)
        .Select(kv => new PrefEntry(kv.Key, kv.Value.type, PrefFormat.Text(kv.Value.type, kv.Value.value)))
        .ToList();
}

internal static class PrefFormat
{
    public static string Text(PrefType type, object value) => type switch
    {
        PrefType.Float => ((float)value).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
