using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>
/// This machine's stable id, the desktop's counterpart of a phone's secure device id: the OS's
/// machine id when there is one, else a random id made once and kept in the preference store.
/// </summary>
public static class MachineIdentity
{
    public const string StoredKey = "machine_id";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string Read(IPrefsStore prefs, IEnumerable<string>? files = null)
    {
        foreach (var file in files ?? MachineIdFiles)
        {
            try
            {
                if (!File.Exists(file)) continue;
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"machine id: '{file}' not readable: {e.Message}");
            }
        }
        var stored = prefs.GetString(StoredKey, "");
        if (stored.Length > 0) return stored;
        var made = Guid.NewGuid().ToString("N");
        prefs.SetString(StoredKey, made);
        return made;
    }
}
