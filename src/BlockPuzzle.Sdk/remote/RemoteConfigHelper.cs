using BlockPuzzle.Sdk.debug;

namespace BlockPuzzle.Sdk.remote;

/// <summary>
/// Typed reads of remote values, highest first: the live remote value (once a fetch has completed
/// and the value is not empty), the value stored at the last successful fetch, the built-in default
/// entry, the getter's own fallback.
/// </summary>
public static class RemoteConfigHelper
{
    private static SharedRemoteConfigController? Controller => SharedRemoteConfigController.Instance;

    private static bool Allowed(string key) => SharedRemoteConfigController.RemoteAllowed(key);

    private static BaseRemoteConfigDefault? Default(RemoteConfigKey key, bool log)
    {
        var found = Controller?.GetDefault(key, log);
        // A live controller logs the miss itself, so this logs only when there is none, keeping it
        // to one message per lookup.
        if (found == null && Controller == null && log)
            UIDebugLog.LogError("not found remote config " + key + "(so it  also cannot  receive playerpref value from remote, please set it)", LogType.Service);
        return found;
    }

    private static BaseRemoteConfigDefault? Default(string key)
    {
        var found = Controller?.GetDefault(key);
        if (found == null && Controller == null) UIDebugLog.LogError("not found remote config " + key, LogType.Service);
        return found;
    }

    public static long GetValueInt(RemoteConfigKey key)
    {
        var name = key.ToString();
        if (Allowed(name)) return RemoteValueRead.WholeNumber(name, SharedRemoteConfigController.GetValue(name));
        return Default(key, true)?.GetDefaultInt(true) ?? 0;
    }

    public static bool GetValueBoolean(RemoteConfigKey key)
    {
        var name = key.ToString();
        if (Allowed(name)) return RemoteValueRead.Flag(name, SharedRemoteConfigController.GetValue(name));
        return Default(key, true)?.GetDefaultBoolean(true) ?? false;
    }

    public static double GetValueDouble(RemoteConfigKey key)
    {
        var name = key.ToString();
        if (Allowed(name)) return RemoteValueRead.Number(name, SharedRemoteConfigController.GetValue(name));
        return Default(key, true)?.GetDefaultFloat(true) ?? 0d;
    }

    /// <summary>Takes the remote value only after a successful fetch, not after a failed one.</summary>
    public static string GetValueString(RemoteConfigKey key, bool log)
    {
        var name = key.ToString();
        // After a failed fetch this skips the service, so a stored value wins over whatever text
        // the service still returns.
        if (SharedRemoteConfigController.FetchStatus == ConfigFetchStatus.Fetched && SharedRemoteConfigController.RemoteHasValue(name))
            return SharedRemoteConfigController.GetValue(name).StringValue;
        return Default(key, log)?.GetDefaultString(true) ?? "";
    }

    public static string GetValueString(string key)
    {
        if (Allowed(key)) return SharedRemoteConfigController.GetValue(key).StringValue;
        return Default(key)?.GetDefaultString(true) ?? "";
    }

    /// <summary>The key's default text: the stored last fetch when there is one, else the built-in default; never the value fetched this run.</summary>
    public static string GetDefaultString(string key) => Default(key)?.GetDefaultText(true) ?? "";

    public static long GetValueInt(string key, long defaultValue)
    {
        if (Allowed(key)) return RemoteValueRead.WholeNumber(key, SharedRemoteConfigController.GetValue(key));
        return Default(key)?.GetDefaultInt(true) ?? defaultValue;
    }

    public static double GetValueDouble(string key)
    {
        if (Allowed(key)) return RemoteValueRead.Number(key, SharedRemoteConfigController.GetValue(key));
        return Default(key)?.GetDefaultFloat(true) ?? 0d;
    }

    public static bool GetValueBoolean(string key)
    {
        if (Allowed(key)) return RemoteValueRead.Flag(key, SharedRemoteConfigController.GetValue(key));
        return Default(key)?.GetDefaultBoolean(true) ?? false;
    }

    /// <summary>
    /// False until a fetch has ended, even if a default entry or stored value exists.
    /// </summary>
    public static bool HasKey(string key) => Allowed(key);
}
