using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>
/// A stored value that takes the remote value of the same key once remote configuration has been
/// fetched (successfully or not) and reports a non-empty value; the store keeps the last one taken.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The default is named value, the read Value.")]
public abstract class PlayerPrefRemote<T>
{
    /// <summary>
    /// Names the entry both in the preference store and in remote configuration, so the two cannot
    /// be told apart by key.
    /// </summary>
    public string key;
    /// <summary>
    /// The built-in default. A remote value goes to the store and leaves this field as it is.
    /// </summary>
    public T value;

    protected PlayerPrefRemote(string key, T value)
    {
        this.key = key;
        this.value = value;
    }

    /// <summary>The stored value, or the default when absent.</summary>
    public T SavedData
    {
        get => SdkPrefs.Store.HasKey(key) ? ReadStored(SdkPrefs.Store) : value;
        // Inside this setter, value is the assigned value and hides the field of that name; in the
        // getter above it is the field, the default.
        set => WriteStored(SdkPrefs.Store, value);
    }

    public T Value
    {
        get
        {
            if (SharedRemoteConfigController.RemoteAllowed(key))
            {
                var remote = FromRemote(SharedRemoteConfigController.GetValue(key));
                // Writing only on a difference spares the store. With default 30 and remote 45,
                // the first read stores and returns 45; with remote 30 and no stored key nothing
                // is written, and the key stays absent.
                if (Differs(remote, SavedData)) SavedData = remote;
            }
            return SavedData;
        }
    }

    /// <summary>
    /// Called by SavedData only when the key is present, so the default that subclasses pass along
    /// is a second fallback.
    /// </summary>
    protected abstract T ReadStored(IPrefsStore store);
    protected abstract void WriteStored(IPrefsStore store, T v);
    protected abstract T FromRemote(ConfigValue remote);
    protected virtual bool Differs(T remote, T stored) => !EqualityComparer<T>.Default.Equals(remote, stored);
}

public sealed class PlayerPrefRemoteInt : PlayerPrefRemote<int>
{
    public PlayerPrefRemoteInt(string key, int value) : base(key, value) { }
    /// <summary>
    /// The enum member's name becomes the key, so renaming a member loses touch with values already
    /// stored under the old name.
    /// </summary>
    public PlayerPrefRemoteInt(RemoteConfigKey key, int value) : base(key.ToString(), value) { }

    protected override int ReadStored(IPrefsStore store) => store.GetInt(key, value);
    protected override void WriteStored(IPrefsStore store, int v) => store.SetInt(key, v);
    protected override int FromRemote(ConfigValue remote) => RemoteValueRead.HeldToIntRange(RemoteValueRead.WholeNumber(key, remote));
}

public sealed class PlayerPrefRemoteFloat : PlayerPrefRemote<float>
{
    public PlayerPrefRemoteFloat(string key, float value) : base(key, value) { }
    public PlayerPrefRemoteFloat(RemoteConfigKey key, float value) : base(key.ToString(), value) { }

    protected override float ReadStored(IPrefsStore store) => store.GetFloat(key, value);
    protected override void WriteStored(IPrefsStore store, float v) => store.SetFloat(key, v);
    protected override float FromRemote(ConfigValue remote) => (float)RemoteValueRead.Number(key, remote);

    // Small drifts of a remote number do not rewrite the store, and neither does one that is no number at all
    // (infinite or NaN; the read has said so): a hold of for ever would freeze what waits on it.
    protected override bool Differs(float remote, float stored) => float.IsFinite(remote) && MathF.Abs(remote - stored) > 0.001f;
}

public sealed class PlayerPrefRemoteBool : PlayerPrefRemote<bool>
{
    public PlayerPrefRemoteBool(string key, bool value) : base(key, value) { }
    public PlayerPrefRemoteBool(RemoteConfigKey key, bool value) : base(key.ToString(), value) { }

    protected override bool ReadStored(IPrefsStore store) => store.GetInt(key, value ? 1 : 0) != 0;
    protected override void WriteStored(IPrefsStore store, bool v) => store.SetInt(key, v ? 1 : 0);
    protected override bool FromRemote(ConfigValue remote) => RemoteValueRead.Flag(key, remote);
}

public sealed class PlayerPrefRemoteString : PlayerPrefRemote<string>
{
    public PlayerPrefRemoteString(string key, string value) : base(key, value) { }
    public PlayerPrefRemoteString(RemoteConfigKey key, string value) : base(key.ToString(), value) { }

    protected override string ReadStored(IPrefsStore store) => store.GetString(key, value);
    protected override void WriteStored(IPrefsStore store, string v) => store.SetString(key, v);
    protected override string FromRemote(ConfigValue remote) => remote.StringValue;

    /// <summary>
    /// A stored empty text counts as present, so Value returns it as it is; this falls back to the
    /// default in that case, after the remote value had its chance.
    /// </summary>
    public string DefaultValueWhenEmpty()
    {
        var v = Value;
        return string.IsNullOrEmpty(v) ? value : v;
    }
}

/// <summary>A stored int list that takes the remote text only after a successful fetch.</summary>
public sealed class PlayerPrefRemoteArrayInt
{
    public int[] defaultValue;
    public string key;

    public PlayerPrefRemoteArrayInt(string key, int[] defaultValue)
    {
        this.key = key;
        this.defaultValue = defaultValue;
    }

    public PlayerPrefRemoteArrayInt(RemoteConfigKey key, int[] defaultValue) : this(key.ToString(), defaultValue) { }

    /// <summary>
    /// The default is encoded and decoded again when the key is absent, so callers get a fresh
    /// array and cannot alter defaultValue through it.
    /// </summary>
    public int[] SavedData =>
        IntListText.DecodeOr(key, SdkPrefs.Store.GetString(key, IntListText.Encode(defaultValue)), defaultValue).ToArray();

    public int[] Value
    {
        get
        {
            if (SharedRemoteConfigController.FetchStatus == ConfigFetchStatus.Fetched && SharedRemoteConfigController.RemoteHasValue(key))
            {
                var remote = SharedRemoteConfigController.GetValue(key).StringValue;
                // The texts are compared, not the numbers: remote "1, 4" differs from stored "1,4"
                // and is stored as sent, which decodes to the same list.
                var stored = SdkPrefs.Store.GetString(key, IntListText.Encode(defaultValue));
                // A remote text that is not a list must not replace a good stored one.
                if (remote != stored)
                {
                    if (IntListText.TryDecode(remote, out _)) SdkPrefs.Store.SetString(key, remote);
                    else Log.Error($"remote '{key}' is not a comma list of ints ('{remote}'); keeping the stored list");
                }
            }
            return SavedData;
        }
    }
}
