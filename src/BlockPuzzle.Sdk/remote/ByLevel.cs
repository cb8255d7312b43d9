using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace BlockPuzzle.Sdk.remote;

/// <summary>From level <see cref="key"/> on, an entry applies.</summary>
public class KeyConditionBase
{
    public int key;
}

public class IntKeyCondition : KeyConditionBase
{
    public int value;
}

public class StringByCondition : KeyConditionBase
{
    public string value = "";
}

/// <summary>A by-level table: {"data":[{"key":level,"value":v}, ...]} in ascending order of key.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The service layer's callers name it so.")]
public class IntByLevelCollection
{
    public IntKeyCondition[]? data;
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The service layer's callers name it so.")]
public class StringByLevelCollection
{
    public StringByCondition[]? data;
}

// Generated at build time: reading the first table then costs no reflection on the main thread.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(IntByLevelCollection))]
[JsonSerializable(typeof(StringByLevelCollection))]
internal sealed partial class ByLevelJsonContext : JsonSerializerContext;

internal static class ByLevelJson
{

    /// <summary>Loads a table's data from the remote text of its key; the text is parsed, never run.</summary>
    public static T[]? Load<TCollection, T>(RemoteConfigKey key, T[]? current, bool emptyClears)
        where TCollection : class
    {
        var text = RemoteConfigHelper.GetValueString(key, false);
        if (string.IsNullOrEmpty(text)) return emptyClears ? null : current;
        return Parse<TCollection>(text) switch
        {
            IntByLevelCollection i => (T[]?)(object?)i.data,
            StringByLevelCollection s => (T[]?)(object?)s.data,
            _ => null,
        };
    }

    public static TCollection? Parse<TCollection>(string text) where TCollection : class =>
        JsonSerializer.Deserialize(text, (JsonTypeInfo<TCollection>)ByLevelJsonContext.Default.GetTypeInfo(typeof(TCollection))!);

    /// <summary>The value of the last entry before the first one that starts above the level.</summary>
    public static TValue ByLevel<TEntry, TValue>(TEntry[]? data, int level, TValue defaultValue, Func<TEntry, TValue> valueOf)
        where TEntry : KeyConditionBase
    {
        if (data == null) return defaultValue;
        var result = defaultValue;
        foreach (var entry in data)
        {
            if (entry == null) continue;
            if (entry.key > level) break;
            result = valueOf(entry);
        }
        return result;
    }
}

public class IntByLevelCollectionRemote : IntByLevelCollection
{
    public RemoteConfigKey key;

    public IntByLevelCollectionRemote(RemoteConfigKey key) => this.key = key;

    /// <summary>Reads the key's JSON; an empty remote text keeps the data as it was. Throws on malformed JSON.</summary>
    public void Load() => data = ByLevelJson.Load<IntByLevelCollection, IntKeyCondition>(key, data, emptyClears: false);
}

public class StringByLevelCollectionRemote : StringByLevelCollection
{
    public RemoteConfigKey key;

    public StringByLevelCollectionRemote(RemoteConfigKey key) => this.key = key;

    public string GetKey() => key.ToString();

    public string GetString() => RemoteConfigHelper.GetValueString(key, false);

    /// <summary>Reads the key's JSON; an empty remote text clears the data. Throws on malformed JSON.</summary>
    public void Load() => data = ByLevelJson.Load<StringByLevelCollection, StringByCondition>(key, data, emptyClears: true);
}
