using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>Keys of the service layer used by name; stored under "extra_" + name by <see cref="PlayerPrefInt"/>.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Member names are stored keys.")]
[SuppressMessage("Style", "IDE1006", Justification = "Member names are stored keys.")]
[SuppressMessage("Naming", "CA1711", Justification = "The service layer's callers name it so.")]
public enum PlayerPrefEnum
{
    test_device_id = 0,
    cache_consent_admob = 1,
    level_difficulty = 2,
    played = 3,
    current_placement = 4,
}

/// <summary>The running game's store, behind the service layer's statics that are stored values.</summary>
internal static class SdkPrefs
{
    public static IPrefsStore Store => RunningGame.Prefs;

    public static IPrefsStore? StoreOrNull => RunningGame.EngineOrNull?.Prefs;
}

/// <summary>
/// The stored form of a list of ints: decimal values joined by single commas ("1,4,8"); the empty
/// text is the empty list. White space around a value is accepted when reading.
/// </summary>
public static class IntListText
{
    public static string Encode(IEnumerable<int> values) =>
        string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>False (and an empty list) when a piece is not a decimal int.</summary>
    public static bool TryDecode(string? text, out List<int> values)
    {
        values = new List<int>();
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var piece in text.Split(','))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                values.Clear();
                return false;
            }
            values.Add(v);
        }
        return true;
    }

    /// <summary>The decoded list, or <paramref name="fallback"/> with an error line when the text is not a list.</summary>
    internal static List<int> DecodeOr(string key, string text, IEnumerable<int> fallback)
    {
        if (TryDecode(text, out var values)) return values;
        Log.Error($"stored list '{key}' is not a comma list of ints ('{text}'); using its default");
        return fallback.ToList();
    }
}

public sealed class PlayerPrefInt
{
    public Action<int>? OnChanged;
    private readonly string _name;

    public PlayerPrefInt(string name) => _name = name;

    public PlayerPrefInt(PlayerPrefEnum name) : this("extra_" + name) { }

    /// <summary>Writes <paramref name="defaultValue"/> when the key is absent, so later reads see it.</summary>
    public PlayerPrefInt(string name, int defaultValue) : this(name)
    {
        if (!SdkPrefs.Store.HasKey(name)) SdkPrefs.Store.SetInt(name, defaultValue);
    }

    public int Value
    {
        get => SdkPrefs.Store.GetInt(_name);
        set
        {
            if (SdkPrefs.Store.GetInt(_name) == value) return;
            SdkPrefs.Store.SetInt(_name, value);
            OnChanged?.Invoke(value);
        }
    }

    public bool BoolValue
    {
        get => SdkPrefs.Store.GetInt(_name) != 0;
        set
        {
            if ((SdkPrefs.Store.GetInt(_name) != 0) == value) return;
            var stored = value ? 1 : 0;
            SdkPrefs.Store.SetInt(_name, stored);
            OnChanged?.Invoke(stored);
        }
    }

    public bool HasKey() => SdkPrefs.Store.HasKey(_name);
}

/// <summary>A 64-bit int kept as decimal text, cached from construction on.</summary>
public sealed class PlayerPrefLong
{
    public Action<long>? OnChanged;
    private long _currentValue;
    private readonly string _name;

    public PlayerPrefLong(string name)
    {
        _name = name;
        var text = SdkPrefs.Store.GetString(name);
        if (text.Length == 0) return;
        // A damaged value reads 0 and stays stored until the next write replaces it.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _currentValue))
            Log.Error($"stored '{name}' is not a decimal 64-bit int ('{text}'); reading 0");
    }

    public long Value
    {
        get => _currentValue;
        set
        {
            if (value == _currentValue) return;
            SdkPrefs.Store.SetString(_name, value.ToString(CultureInfo.InvariantCulture));
            _currentValue = value;
            OnChanged?.Invoke(value);
        }
    }
}

public sealed class PlayerPrefString
{
    private readonly string _name;
    private readonly string _default;

    public PlayerPrefString(string name, string defaultValue)
    {
        _name = name;
        _default = defaultValue;
    }

    /// <summary>The key is stored with a non-empty text.</summary>
    public bool Exist => SdkPrefs.Store.HasKey(_name) && SdkPrefs.Store.GetString(_name).Length > 0;

    public string Value
    {
        get => SdkPrefs.Store.HasKey(_name) ? SdkPrefs.Store.GetString(_name, _default) : _default;
        set
        {
            if (value != Value) SdkPrefs.Store.SetString(_name, value);
        }
    }

    public void Clear() => SdkPrefs.Store.DeleteKey(_name);
}

/// <summary>A stored list of ints with a working copy, <see cref="Current"/>, saved on every change.</summary>
public sealed class PlayerPrefListInt
{
    public List<int> defaultValue;
    public string key;
    public List<int> Current;

    public PlayerPrefListInt(string key, List<int> defaultValue)
    {
        this.key = key;
        this.defaultValue = defaultValue;
        Current = SdkPrefs.Store.HasKey(key)
            ? IntListText.DecodeOr(key, SdkPrefs.Store.GetString(key), defaultValue)
            : new List<int>(defaultValue);
    }

    /// <summary>The stored list, decoded afresh; <see cref="Current"/> is left as it is.</summary>
    public List<int> Get() => IntListText.DecodeOr(key, SdkPrefs.Store.GetString(key, IntListText.Encode(defaultValue)), defaultValue);

    public bool Contains(int x) => Current.Contains(x);

    public void Add(int x)
    {
        Current.Add(x);
        Save();
    }

    public bool AddDistinct(int x)
    {
        if (Current.Contains(x)) return false;
        Add(x);
        return true;
    }

    public void Remove(int x)
    {
        Current.Remove(x);
        Save();
    }

    public void RemoveAll(int x)
    {
        Current.RemoveAll(v => v == x);
        Save();
    }

    public void Save() => SdkPrefs.Store.SetString(key, IntListText.Encode(Current));
}
