using System.Text.RegularExpressions;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// Edits one stored text. The default key is the extra test-device id, which must be a 32-digit
/// hexadecimal hash: anything else is refused, an empty field deletes it. A key stored with
/// another type keeps its type.
/// </summary>
public sealed partial class SetPlayerPref : Component
{
    public const string TestDeviceKey = "test_device_id";

    public string playerPrefKey = TestDeviceKey;
    public InputField? input;
    public Button? button;

    /// <summary>The last refusal or confirmation, for the panel to show.</summary>
    public Text? status;

    protected override void Start()
    {
        Reload();
        button?.AddListener(() => Store());
    }

    /// <summary>Shows the stored value as it is now (after a wipe, say).</summary>
    public void Reload()
    {
        if (input != null) input.text = Read();
        if (status != null) status.text = "";
    }


    private string Read()
    {
        var prefs = SdkPrefs.Store;
        return TypeOf(prefs, playerPrefKey) switch
        {
            PrefType.Int => prefs.GetInt(playerPrefKey).ToString(System.Globalization.CultureInfo.InvariantCulture),
            PrefType.Float => prefs.GetFloat(playerPrefKey).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => prefs.GetString(playerPrefKey, ""),
        };
    }

    /// <summary>Stores the field's text under the key; true when it was stored (or deleted).</summary>
    public bool Store()
    {
        var value = (input?.text ?? "").Trim();
        if (!TryStore(SdkPrefs.Store, playerPrefKey, value, out var message))
        {
            Report(message);
            return false;
        }
        // Reading back shows the value as it was kept: on a whole-number key, "007" returns to the
        // field as "7".
        if (input != null) input.text = Read();
        Report(message);
        return true;
    }

    public static bool TryStore(IPrefsStore prefs, string key, string value, out string message)
    {
        // Only this key is deleted by an empty value. On another key, empty text is stored as it
        // is for a string and refused for a number.
        if (key == TestDeviceKey)
        {
            if (value.Length == 0)
            {
                prefs.DeleteKey(key);
                message = key + " deleted";
                return true;
            }
            if (!HexHash().IsMatch(value))
            {
                message = key + " must be 32 hexadecimal digits";
                return false;
            }
            // Upper case gives one stored form however the hash was typed.
            value = value.ToUpperInvariant();
        }
        switch (TypeOf(prefs, key))
        {
            case PrefType.Int:
                if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i))
                {
                    message = key + " holds a whole number";
                    return false;
                }
                prefs.SetInt(key, i);
                break;
            case PrefType.Float:
                // The parser can yield infinity for "1e39" and accepts "NaN", so the finite test
                // refuses both. The invariant culture refuses "1,5" and takes "1.5".
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    message = key + " holds a number";
                    return false;
                }
                prefs.SetFloat(key, f);
                break;
            default:
                prefs.SetString(key, value);
                break;
        }
        message = key + " stored";
        return true;
    }

    /// <summary>
    /// Scans the listed entries. Null means the key is not stored yet, and both switches then treat
    /// it as a string.
    /// </summary>
    private static PrefType? TypeOf(IPrefsStore prefs, string key)
    {
        foreach (var entry in prefs.List())
            if (entry.Key == key) return entry.Type;
        return null;
    }

    private void Report(string message)
    {
        UIDebugLog.Log(message, LogType.Service);
        if (status != null) status.text = message;
    }

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    private static partial Regex HexHash();
}
