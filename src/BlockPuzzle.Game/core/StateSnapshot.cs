using System.Text;
using System.Text.Json;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Game.core;

/// <summary>
/// The JSON picture of a run at its end: screen state, play mode, score, stored best, the board
/// (rows from row 0, -1 for an empty cell else the cube's skin id), the three tray slots, and the
/// page of the consent form when it is up (null otherwise): a run held by the form still says where it stands.
/// </summary>
public static class StateSnapshot
{
    /// <param name="consentForm">The consent form's page while it is up, else null.</param>
    public static string Build(IPrefsStore prefs, Func<string?>? consentForm = null)
    {
        var gc = GameplayController.Instant;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("state", MainState.state.ToString());
            w.WriteString("typePlay", MainState.typePlay.ToString());
            w.WriteNumber("score", gc?.inGameScript?.scoreInt ?? 0);
            w.WriteNumber("best", PZ_Block_Settings.GetBest(prefs));
            w.WriteStartArray("board");
            var grid = gc?.pz_block_grid;
            if (grid != null && grid.grid.Length > 0)
                for (var r = 0; r < grid.numberRow; r++)
                {
                    w.WriteStartArray();
                    for (var c = 0; c < grid.numberCol; c++) w.WriteNumberValue(grid.grid[r, c]?.GetSpriteID ?? -1);
                    w.WriteEndArray();
                }
            w.WriteEndArray();
            w.WriteStartArray("tray");
            foreach (var slot in gc?.pz_block_nextViewerCtr?.listView ?? [])
            {
                w.WriteStartObject();
                if (slot.state == PZ_Block_NextViewer.State.Null) w.WriteNull("type");
                else w.WriteString("type", slot.myType.ToString());
                w.WriteString("state", slot.state.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (consentForm?.Invoke() is { } page) w.WriteString("consentForm", page);
            else w.WriteNull("consentForm");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the snapshot; a path that cannot be written is a log line and false.</summary>
    public static bool Write(string path, IPrefsStore prefs, Func<string?>? consentForm = null)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, Build(prefs, consentForm));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"State snapshot not written to '{path}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Writes the state snapshot when the app quits.</summary>
public sealed class StateOutWriter : Component
{
    public string path = "";
    public Func<string?>? consentForm;

    protected override void OnApplicationQuit()
    {
        if (path.Length > 0) StateSnapshot.Write(path, Prefs, consentForm);
    }
}
