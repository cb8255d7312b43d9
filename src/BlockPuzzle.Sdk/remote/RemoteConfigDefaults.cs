using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.remote;

/// <summary>A text data asset (a JSON document shipped with the app).</summary>
public sealed class TextAsset
{
    public TextAsset(string text) => this.text = text ?? "";

    public string text;
}

/// <summary>
/// The built-in default of one remote key, of a known type. The value last fetched for the key is
/// kept in the store under <see cref="PlayerPrefKey"/>.
/// </summary>
public abstract class BaseRemoteConfigDefault
{
    public DataType dataType;
    public string defaultString = "";
    public int defaultInt;
    public float defaultFloat;
    public bool defaultBoolean;
    public TextAsset? jsonTextAsset;

    public abstract string GetKey();

    public string PlayerPrefKey => "remote_value_" + GetKey();

    public long DefaultLongValue => defaultInt;
    public long LongValue => defaultInt;
    public double DefaultDoubleValue => defaultFloat;
    public double DoubleValue => defaultFloat;
    public string DefaultStringValue => defaultString;
    public string StringValue => defaultString;
    public bool DefaultBooleanValue => defaultBoolean;
    public bool BooleanValue => defaultBoolean;

    protected void SetDefault(int value)
    {
        defaultInt = value;
        dataType = DataType.Int;
    }

    protected void SetDefault(float value)
    {
        defaultFloat = value;
        dataType = DataType.Float;
    }

    protected void SetDefault(string value)
    {
        defaultString = value ?? "";
        dataType = DataType.String;
    }

    protected void SetDefault(bool value)
    {
        defaultBoolean = value;
        dataType = DataType.Boolean;
    }

    public int GetDefaultInt(bool playerPrefsOr) =>
        playerPrefsOr && SdkPrefs.Store.HasKey(PlayerPrefKey) ? SdkPrefs.Store.GetInt(PlayerPrefKey) : defaultInt;

    public bool GetDefaultBoolean(bool playerPrefsOr) =>
        playerPrefsOr && SdkPrefs.Store.HasKey(PlayerPrefKey) ? SdkPrefs.Store.GetInt(PlayerPrefKey) != 0 : defaultBoolean;

    public float GetDefaultFloat(bool playerPrefsOr) =>
        playerPrefsOr && SdkPrefs.Store.HasKey(PlayerPrefKey) ? SdkPrefs.Store.GetFloat(PlayerPrefKey) : defaultFloat;

    public string GetDefaultString(bool playerPrefsOr) =>
        playerPrefsOr && SdkPrefs.Store.HasKey(PlayerPrefKey) ? SdkPrefs.Store.GetString(PlayerPrefKey) : defaultString;

    /// <summary>The default as text whatever its type (a number's default text would be empty), the stored last fetch preferred.</summary>
    public string GetDefaultText(bool playerPrefsOr)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return dataType switch
        {
            DataType.Int => GetDefaultInt(playerPrefsOr).ToString(c),
            DataType.Float => GetDefaultFloat(playerPrefsOr).ToString(c),
            DataType.Boolean => GetDefaultBoolean(playerPrefsOr) ? "true" : "false",
            DataType.Json => jsonTextAsset?.text ?? "",
            _ => GetDefaultString(playerPrefsOr),
        };
    }

    /// <summary>The value handed to the remote-configuration service as this key's default; null for a type it cannot take.</summary>
    internal object? ServiceDefault() => dataType switch
    {
        DataType.String => defaultString,
        DataType.Int => defaultInt,
        DataType.Float => (double)defaultFloat,
        DataType.Boolean => defaultBoolean,
        DataType.Json => jsonTextAsset?.text ?? "",
        _ => null,
    };

    /// <summary>After a successful fetch: keeps the fetched value in the store for later launches.</summary>
    public void SavePlayerPref()
    {
        var key = GetKey();
        if (SharedRemoteConfigController.FetchStatus != ConfigFetchStatus.Fetched || !SharedRemoteConfigController.RemoteHasValue(key)) return;
        var remote = SharedRemoteConfigController.GetValue(key);
        var store = SdkPrefs.Store;
        switch (dataType)
        {
            case DataType.String: store.SetString(PlayerPrefKey, remote.StringValue); break;
            case DataType.Int: store.SetInt(PlayerPrefKey, RemoteValueRead.HeldToIntRange(RemoteValueRead.WholeNumber(GetKey(), remote))); break;
            case DataType.Float: store.SetFloat(PlayerPrefKey, (float)RemoteValueRead.Number(GetKey(), remote)); break;
            case DataType.Boolean: store.SetInt(PlayerPrefKey, RemoteValueRead.Flag(GetKey(), remote) ? 1 : 0); break;
            case DataType.Json: break;
            default: Log.Error($"remote config {key}: type {dataType} cannot be stored"); break;
        }
    }
}

/// <summary>A default entry keyed by a <see cref="RemoteConfigKey"/> member.</summary>
public sealed class RemoteConfigDefaultByKey : BaseRemoteConfigDefault
{
    public RemoteConfigKey key;

    public RemoteConfigDefaultByKey(RemoteConfigKey key, int defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByKey(RemoteConfigKey key, float defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByKey(RemoteConfigKey key, string defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByKey(RemoteConfigKey key, bool defaultValue) { this.key = key; SetDefault(defaultValue); }

    public override string GetKey() => key.ToString();
}

/// <summary>A default entry keyed by plain text.</summary>
public sealed class RemoteConfigDefaultByString : BaseRemoteConfigDefault
{
    public string key;

    public RemoteConfigDefaultByString(string key, int defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByString(string key, float defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByString(string key, string defaultValue) { this.key = key; SetDefault(defaultValue); }
    public RemoteConfigDefaultByString(string key, bool defaultValue) { this.key = key; SetDefault(defaultValue); }

    public override string GetKey() => key;
}

/// <summary>Remote-backed lists of the levels and interstitial counts that analytics reports.</summary>
public sealed class FireBaseDefaultSetting
{
    public static readonly int[] DefaultMilestones = { 1, 4, 8, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };

    public PlayerPrefRemoteArrayInt logLevelStart = new("log_level_start_array", DefaultMilestones);
    public PlayerPrefRemoteArrayInt logInterstitialAdsStart = new("log_interstitial_ads_start_array", DefaultMilestones);
}

/// <summary>The authors' default entries and the by-level keys to load.</summary>
public sealed class DefaultRemoteDatabase : DataAsset
{
    public FireBaseDefaultSetting setting = new();
    public List<RemoteConfigDefaultByKey> defaultConfigs = new();
    public RemoteConfigKey[] listIntCollectionKeys = Array.Empty<RemoteConfigKey>();
    public RemoteConfigKey[] listStringCollectionKeys = Array.Empty<RemoteConfigKey>();
    public DefaultRemoteDatabase? other;

    /// <summary>Takes over every entry of <see cref="other"/> for a key this database lacks.</summary>
    public void Copy()
    {
        if (other == null) return;
        foreach (var entry in other.defaultConfigs)
            if (!defaultConfigs.Exists(e => e.key == entry.key)) defaultConfigs.Add(entry);
    }
}
