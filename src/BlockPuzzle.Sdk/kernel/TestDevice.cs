using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.debug;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>The ad network's test-device id of this device: the MD5 of the platform's device id text.</summary>
public static class TestDevice
{
    /// <summary>The platform's device id; a desktop has no secure-settings id, so the host may set one.</summary>
    public static Func<string> DeviceIdSource { get => PerGame<Shared>.Current.deviceIdSource; set => PerGame<Shared>.Current.deviceIdSource = value; }

    /// <summary>Each game's source.</summary>
    private sealed class Shared
    {
        public Func<string> deviceIdSource = static () => Environment.MachineName;
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 text, 32 characters.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The ad network defines its test-device id as this digest; it protects nothing.")]
    public static string HashedId(string deviceId)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(deviceId));
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>Stores this device's id under "test_device_id" in upper case, or deletes it.</summary>
    public static void SetTestDeviceAdmob(bool remove)
    {
        var id = HashedId(DeviceIdSource()).ToUpperInvariant();
        UIDebugLog.Log(id, LogType.Ads);
        var key = PlayerPrefEnum.test_device_id.ToString();
        if (remove) SdkPrefs.Store.DeleteKey(key);
        else SdkPrefs.Store.SetString(key, id);
    }

    /// <summary>Hands the game of <paramref name="engine"/> its device id source (the composition root does).</summary>
    public static void Use(GameEngine engine, Func<string> deviceIdSource) => PerGame<Shared>.Of(engine).deviceIdSource = deviceIdSource;

    internal static void ResetStatics() => PerGame<Shared>.Forget();
}
