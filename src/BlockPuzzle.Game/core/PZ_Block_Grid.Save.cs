using System.Globalization;
using System.Text;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Game.core;

public sealed partial class PZ_Block_Grid
{
    /// <summary>
    /// Where the game is saved after every move (the desktop, where a kill or power cut comes with no
    /// warning). With it, a restored save also stays in the store until a newer one replaces it or
    /// the game ends; without it the game is saved only on pause, as on a phone.
    /// </summary>
    public SavedGameWriter? saver;

    /// <summary>Told the board as it stands right after a restore, in the saved text's form.</summary>
    public Action<string>? restoredText;

    /// <summary>After a move in normal play: the board, score and tray as they now stand are saved, unless the move ended the game.</summary>
    public void SaveAfterMove()
    {
        if (saver == null || MainState.typePlay != TypePlay.Normal || MainState.state != State.Ingame) return;
        var gc = GameplayController.Instant;
        var text = BuildSaveText(gc?.inGameScript?.scoreInt ?? 0, gc?.pz_block_nextViewerCtr?.listView ?? [], out var anySlot);
        if (anySlot) saver.Save(text, BuildTrayText(gc?.pz_block_nextViewerCtr?.listView ?? []));
    }

    /// <summary>The game ended (game over, restart): a save of it still waiting is not written.</summary>
    public void ForgetSave() => saver?.Forget();

    /// <summary>The saved game: every cell ("0" or skin id + 1, each followed by "-"), "+score", then "+type" per slot.</summary>
    public string BuildSaveText(int score, PZ_Block_NextViewer[] slots, out bool anySlot)
    {
        var sb = new StringBuilder(numberRow * numberCol * 2 + 32);
        for (var r = 0; r < numberRow; r++)
            for (var c = 0; c < numberCol; c++)
            {
                var cube = grid[r, c];
                sb.Append(cube == null ? 0 : OwnSkinId(r, c, cube) + 1).Append('-');
            }
        sb.Append('+').Append(score);
        anySlot = false;
        foreach (var slot in slots)
        {
            sb.Append('+');
            if (slot.state == PZ_Block_NextViewer.State.Null) continue;
            anySlot = true;
            sb.Append(slot.myType.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// The tray's look beside a saved game, a slot at a time joined by ";" (an empty slot empty):
    /// the skin id, ":", then each cube's row and column in the piece ("r,c", in the piece's order,
    /// space between), so a resumed piece lies and looks as it did.
    /// </summary>
    public static string BuildTrayText(PZ_Block_NextViewer[] slots)
    {
        var sb = new StringBuilder(96);
        for (var i = 0; i < slots.Length; i++)
        {
            if (i > 0) sb.Append(';');
            var slot = slots[i];
            if (slot.state == PZ_Block_NextViewer.State.Null || slot.listBlock.Count == 0) continue;
            sb.Append(slot.listBlock[0].GetSpriteID).Append(':');
            for (var k = 0; k < slot.listBlock.Count; k++)
            {
                if (k > 0) sb.Append(' ');
                sb.Append(slot.listBlock[k].indexRow).Append(',').Append(slot.listBlock[k].indexCol);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// One slot's look from the tray text, for a piece of <paramref name="cubes"/> cubes: false for a
    /// slot the text does not give, and (with a log line) for one this game did not write; the
    /// piece is then turned and coloured afresh, as a save from before the tray was kept.
    /// </summary>
    public static bool ParseTraySlot(string tray, int slot, int cubes, int skinCount, out int skin, out (int row, int col)[] cells)
    {
        skin = 0;
        cells = [];
        if (tray.Length == 0) return false;
        var parts = tray.Split(';');
        if (slot >= parts.Length || parts[slot].Length == 0) return false;
        var text = parts[slot];
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var read = colon > 0 && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out skin) && skin < skinCount;
        var pairs = read ? text[(colon + 1)..].Split(' ') : [];
        read = read && pairs.Length == cubes;
        var found = new (int, int)[read ? cubes : 0];
        for (var k = 0; read && k < pairs.Length; k++)
        {
            var rc = pairs[k].Split(',');
            var r = 0;
            var c = 0;
            read = rc.Length == 2 && Offset(rc[0], out r) && Offset(rc[1], out c);
            found[k] = (r, c);
        }
        if (read)
        {
            cells = found;
            return true;
        }
        Log.Warning($"Saved tray look of slot {slot} is '{text}', not a skin and {cubes} cubes; the piece is dealt afresh");
        skin = 0;
        return false;
    }

    // A cube's place in its piece: a few cells either way of the anchor.
    private static bool Offset(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && Math.Abs(value) <= 8;

    /// <summary>A cube's own skin: the fill preview recolours cubes, and its first entry for a cell holds what the cube had.</summary>
    private int OwnSkinId(int row, int col, PZ_Block_CubeUnit cube)
    {
        for (var i = 0; i < listFill.Count; i++)
        {
            var f = listFill[i];
            if (f.cubeRow == row && f.cubeCol == col) return f.data?.ID ?? cube.GetSpriteID;
        }
        return cube.GetSpriteID;
    }

    public void SaveData()
    {
        // A tutorial board would come back as a normal game, without its words, hand and drop rule.
        if (MainState.typePlay == TypePlay.Tutorial)
        {
            Log.Debug("tutorial board not saved");
            return;
        }
        var gc = GameplayController.Instant;
        var slots = gc?.pz_block_nextViewerCtr?.listView ?? [];
        var text = BuildSaveText(gc?.inGameScript?.scoreInt ?? 0, slots, out var anySlot);
        if (!anySlot)
        {
            Log.Debug("dont save");
            return;
        }
        PZ_Block_Settings.SetContinueTray(Prefs, BuildTrayText(slots));
        PZ_Block_Settings.SetContinueData(Prefs, text);
        PZ_Block_Settings.SetContinue(Prefs, 1);
    }

    /// <summary>A saved game read back: skin id per cell (-1 empty), the score and the slots' type names ("" empty).</summary>
    public sealed record SavedGame(int[] skins, int score, string[] slotTypes);

    /// <summary>
    /// Reads a saved text, or explains why it cannot be used: fewer than five "+" parts, a cell that is
    /// not a number, a cell count other than the board's, a skin outside the skin table, a bad score.
    /// </summary>
    public static SavedGame? ParseSave(string data, int rows, int cols, int skinCount, out string error)
    {
        error = "";
        var parts = data.Split('+');
        if (parts.Length < 5)
        {
            error = $"{parts.Length} parts instead of 5";
            return null;
        }
        var cells = parts[0].Split('-');
        // Every entry, the last included, is followed by "-", so the split ends with an empty piece.
        var count = cells.Length > 0 && cells[^1].Length == 0 ? cells.Length - 1 : cells.Length;
        if (count != rows * cols)
        {
            error = $"{count} cells instead of {rows * cols}";
            return null;
        }
        var skins = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (!int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                error = $"cell {i} is '{cells[i]}', not a number";
                return null;
            }
            if (v > skinCount)
            {
                error = $"cell {i} has skin {v - 1}, outside the {skinCount} skins";
                return null;
            }
            skins[i] = v > 0 ? v - 1 : -1;
        }
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score) || score < 0)
        {
            error = $"score '{parts[1]}' is not a number";
            return null;
        }
        return new SavedGame(skins, score, [parts[2], parts[3], parts[4]]);
    }

    public void LoadDataSave()
    {
        var data = PZ_Block_Settings.GetContinueData(Prefs);
        var trayLook = PZ_Block_Settings.GetContinueTray(Prefs);
        var error = "";
        // With saves after every move the restored game stays saved: a crash right after the
        // restore resumes it again instead of starting afresh.
        if (saver == null) PZ_Block_Settings.SetContinue(Prefs, 0);
        var gc = GameplayController.Instant;
        // The flag without a text is no game to resume: a fresh one starts, as for a damaged text.
        var save = data == "" ? null : ParseSave(data, numberRow, numberCol, pz_block_colorCtr?.sprites.Length ?? 0, out error);
        if (data != "" && saver == null) PZ_Block_Settings.SetContinueData(Prefs, "");
        if (save == null)
        {
            // A save that cannot be read starts a fresh game rather than stopping the launch.
            Log.Warning(data == "" ? "Saved game flag set without a saved game; a new game starts" : $"Saved game dropped: {error}");
            PZ_Block_Settings.SetContinue(Prefs, 0);
            gc?.screenCtr?.StartAnimGrid();
            Tweens.DelayedCall(0.7f, static () => GameplayController.Instant?.pz_block_nextViewerCtr?.DealFirstSet());
            return;
        }
        for (var r = 0; r < numberRow; r++)
            for (var c = 0; c < numberCol; c++)
            {
                var skin = save.skins[r * numberCol + c];
                if (skin >= 0) PlaceCube(r, c, skin);
            }
        gc?.inGameScript?.SetScoreContinue(save.score);
        var tray = gc?.pz_block_nextViewerCtr;
        if (tray == null || pz_block_pattemCreater == null) return;
        var restored = 0;
        for (var i = 0; i < 3 && i < tray.listView.Length; i++)
        {
            var part = save.slotTypes[i];
            if (part == "") continue;
            restored++;
            var slot = tray.listView[i];
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var type = pz_block_pattemCreater.GetTypeBlockFromString(dash >= 0 ? part[..dash] : part);
            var piece = pz_block_pattemCreater.Create(type, slot.normalPos, slot.scale);
            slot.state = PZ_Block_NextViewer.State.Show;
            var skins = pz_block_colorCtr?.sprites.Length ?? 0;
            if (ParseTraySlot(trayLook, i, piece.Count, skins, out var skin, out var cells) && pz_block_colorCtr != null)
            {
                // As it lay and looked: the same cubes in the same order, so the same anchor.
                var look = pz_block_colorCtr.GetSpriteData(skin);
                for (var k = 0; k < piece.Count; k++)
                {
                    piece[k].SetSprite(look);
                    (piece[k].indexRow, piece[k].indexCol) = cells[k];
                }
                slot.SetPatternBlock(piece, type, false);
            }
            else slot.SetPatternBlock(piece, type, true);
            slot.FixCenterPos();
            slot.CheckImpossible();
        }
        restoredText?.Invoke(BuildSaveText(save.score, tray.listView, out _));
        if (restored == 0)
        {
            Log.Warning("Saved game had no tray piece; dealing a new set");
            tray.GetNewPatternBlock();
        }
        else
        {
            // Fresh orientations can leave every restored piece without a place; the game then ends
            // here instead of waiting for a drop that cannot come.
            tray.CheckGameOver();
            // The one place left for the last usable piece is marked now, not only after the next drop.
            tray.CheckHelp();
        }
    }
}
