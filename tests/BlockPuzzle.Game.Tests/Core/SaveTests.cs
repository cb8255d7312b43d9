/*
 * Checks how a running game is written to the prefs when the app goes to the background, or after
 * every move, and how the next launch reads it back. A launch is played by building a new
 * CoreScene on the same MemoryPrefsStore, so the store is what links the two. The save is a text
 * plus a flag, and the text holds the cells, the score and the three slot types, joined by plus
 * signs. Broken saves must lead to a fresh game, and a tutorial or a finished game must leave no
 * save behind.
 */
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class SaveTests
{
    /// <summary>
    /// The last string is row 0, the bottom of the board. A digit is a skin and a dot a free cell.
    /// </summary>
    private static readonly string[] Board = ["1.......", "..3.....", "........", "....4...", "........", "........", "5.......", "02.....5"];

    /// <summary>
    /// A game in progress with slot 1 left empty. The play count goes into the store before the
    /// scene is built, because a scene on an empty store opens the tutorial. SetBoard and GiveSlot
    /// then replace whatever the new game had drawn.
    /// </summary>
    private static CoreScene Playing(MemoryPrefsStore prefs)
    {
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        var s = new CoreScene(prefs: prefs);
        s.EmptyTray();
        s.SetBoard(Board);
        s.GiveSlot(0, Types.L1, 1);
        s.GiveSlot(2, Types.New5);
        s.Score.SetScoreContinue(125);
        return s;
    }

    /// <summary>
    /// Continuing with 60 leaves a best of 100 alone, and continuing with 125 raises it both in
    /// memory and in the prefs.
    /// </summary>
    [Fact]
    public void A_game_resumed_with_more_points_than_the_stored_best_raises_the_best()
    {
        // Left while counting up: the save has the points, the stored best does not yet.
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        using var s = new CoreScene(prefs: prefs);
        PZ_Block_Settings.SetBest(s.Host.Engine.Prefs, 100);
        s.Score.SetScoreContinue(60);
        Assert.Equal((100, 100), (s.Score.bestInt, PZ_Block_Settings.GetBest(s.Host.Engine.Prefs)));
        s.Score.SetScoreContinue(125);
        Assert.Equal((125, 125), (s.Score.bestInt, PZ_Block_Settings.GetBest(s.Host.Engine.Prefs)));
    }

    /// <summary>
    /// The empty store makes this a tutorial. Neither the flag nor the text may be written, or the
    /// next launch would resume the lesson's board.
    /// </summary>
    [Fact]
    public void A_tutorial_board_is_not_saved_so_it_never_comes_back_as_a_normal_game()
    {
        var prefs = new MemoryPrefsStore();
        using var s = new CoreScene(prefs: prefs);
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
        s.Host.GoToBackground();
        Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey, 0));
        Assert.Equal("", prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""));
    }

    [Fact]
    public void The_saved_text_is_cells_then_score_then_the_slot_types()
    {
        var prefs = new MemoryPrefsStore();
        using var s = Playing(prefs);
        s.Host.GoToBackground();
        var text = prefs.GetString(PZ_Block_Settings.ContinueDataKey, "");
        Assert.Equal(1, prefs.GetInt(PZ_Block_Settings.ContinueKey, 0));
        var cells = text[..text.IndexOf('+', StringComparison.Ordinal)];
        // 64 cells, each one digit and a dash, give 128 characters. A free cell is written as 0
        // and a skin as its number plus one, so row 0, 02.....5, becomes 1-3-0-0-0-0-0-6-.
        Assert.Equal(128, cells.Length);
        Assert.StartsWith("1-3-0-0-0-0-0-6-", cells, StringComparison.Ordinal);
        // The empty slot 1 keeps its place as nothing between two plus signs, so the types can be
        // matched to their slots on reading.
        Assert.EndsWith("+125+L1++New5", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starting 10 below the limit, either addition would overflow an int. The score has to stay at
    /// int.MaxValue, since a wrapped, negative score would be shown and saved.
    /// </summary>
    [Fact]
    public void A_huge_line_score_saturates_and_its_save_still_reads_back()
    {
        var prefs = new MemoryPrefsStore();
        using var s = Playing(prefs);
        s.Score.SetScoreContinue(int.MaxValue - 10);
        s.Score.SetNewScore(int.MaxValue, 4);
        Assert.Equal(int.MaxValue, s.Score.scoreInt);
        s.Score.UpScoreTxt(50);
        Assert.Equal(int.MaxValue, s.Score.scoreInt);
        s.Host.GoToBackground();
        var save = PZ_Block_Grid.ParseSave(prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""), 8, 8, 8, out var error);
        Assert.True(save != null, error);
        Assert.Equal(int.MaxValue, save.score);
    }

    /// <summary>
    /// With this option the drop itself writes the save, without going to the background, and a
    /// restore leaves flag and text in the store. That differs from the default, where a restore
    /// clears both. The callback collects each written text, so its last entry can be compared with
    /// the store.
    /// </summary>
    [Fact]
    public void With_saves_after_every_move_each_drop_is_saved_and_a_restore_keeps_the_save_until_the_game_ends()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        var written = new List<string>();
        using (var s = new CoreScene(options: new GameRunOptions(saveEveryMove: true, saveWritten: written.Add), prefs: prefs))
        {
            s.EmptyTray();
            s.SetBoard();
            s.GiveSlot(0, Types.O1);
            s.GiveSlot(2, Types.New5);
            s.Drag(0, 2, 2);
            Assert.Equal(PZ_Block_NextViewer.State.Null, s.Slot(0).state);
            Assert.Equal(written[^1], prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""));
            Assert.Equal(1, prefs.GetInt(PZ_Block_Settings.ContinueKey));
            Assert.EndsWith("++New5", written[^1], StringComparison.Ordinal);
        }
        var saved = prefs.GetString(PZ_Block_Settings.ContinueDataKey, "");
        using (var again = new CoreScene(options: new GameRunOptions(saveEveryMove: true, saveWritten: written.Add), prefs: prefs))
        {
            // Restored, and still there for a crash right after.
            Assert.Equal((1, saved), (prefs.GetInt(PZ_Block_Settings.ContinueKey), prefs.GetString(PZ_Block_Settings.ContinueDataKey, "")));
            // The end of the game is what removes the save: the flag goes to 0 and the callback
            // receives an empty text.
            PZ_Block_MainCanvas.Instant!.pz_block_lostScript!.GameOver(true);
            Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey));
            Assert.Equal("", written[^1]);
        }
    }

    /// <summary>
    /// The first scene is closed before the second opens on the same store, as in a real restart.
    /// Skins are read before the save so that they can be compared cell by cell afterwards.
    /// </summary>
    [Fact]
    public void A_save_restores_cell_by_cell_with_the_same_skins_score_and_slot_types()
    {
        var prefs = new MemoryPrefsStore();
        int[,] skins;
        using (var s = Playing(prefs))
        {
            skins = s.Skins();
            s.Host.GoToBackground();
        }
        using var t = new CoreScene(prefs: prefs);
        Assert.Equal(skins, t.Skins());
        Assert.Equal(125, t.Score.scoreInt);
        Assert.Equal("125", t.Score.scoreTxt!.text);
        Assert.Equal([PZ_Block_NextViewer.State.Show, PZ_Block_NextViewer.State.Null, PZ_Block_NextViewer.State.Show], t.Tray.listView.Select(v => v.state));
        Assert.Equal(Types.L1, t.Slot(0).myType);
        Assert.Equal(Types.New5, t.Slot(2).myType);
        Assert.Equal(5, t.Slot(0).listBlock.Count);
        // The defaults 9 and x differ from the cleared values, so this passes only if the keys are
        // really stored as 0 and empty, not when they are missing.
        Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey, 9));
        Assert.Equal("", prefs.GetString(PZ_Block_Settings.ContinueDataKey, "x"));
    }

    /// <summary>
    /// The three-cell hole is at row 3, columns 5 and 6, and row 2, column 6; the other free cells
    /// stand alone. L0 therefore has one place and I1 none, and the hint must be up as soon as the
    /// scene has resumed.
    /// </summary>
    [Fact]
    public void A_resumed_game_whose_only_usable_piece_fits_once_shows_its_hint_at_once()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        using (var s = new CoreScene(prefs: prefs))
        {
            s.EmptyTray();
            // One L0-shaped hole, and a bar that fits nowhere.
            s.SetBoard("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.X..X", "XX.XXX.X", "X.XXXXXX", ".XXXXXXX");
            s.GiveSlot(0, Types.L0);
            s.GiveSlot(1, Types.I1);
            s.Host.GoToBackground();
        }
        using var t = new CoreScene(prefs: prefs);
        Assert.Equal(State.Ingame, MainState.state);
        // One marker for each cube of the L0 piece.
        Assert.Equal(3, t.Gc.helpCtr!.listBlockActive.Count);
    }

    /// <summary>
    /// Going to the background saves only while a game is being played. The board and tray here are
    /// worth saving, so the state alone is what prevents it.
    /// </summary>
    [Theory]
    [InlineData(State.Waiting)]
    [InlineData(State.GameOver)]
    [InlineData(State.Home)]
    public void PausingOutsidePlaySavesNothing(State state)
    {
        var prefs = new MemoryPrefsStore();
        using var s = Playing(prefs);
        MainState.state = state;
        s.Host.GoToBackground();
        // A missing key and an empty text both count as nothing saved.
        Assert.False(prefs.HasKey(PZ_Block_Settings.ContinueDataKey) && prefs.GetString(PZ_Block_Settings.ContinueDataKey, "") != "");
        Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey, 0));
    }

    /// <summary>
    /// A paused game is still saved, and a later save replaces the earlier one, as the score going
    /// from 125 to 130 shows. With no piece left in the tray the save is skipped, and the text with
    /// 130 stays as it was.
    /// </summary>
    [Fact]
    public void An_empty_tray_keeps_what_the_store_held_and_a_second_pause_overwrites()
    {
        var prefs = new MemoryPrefsStore();
        using var s = Playing(prefs);
        MainState.state = State.Pause;
        s.Host.Background(1);
        var first = prefs.GetString(PZ_Block_Settings.ContinueDataKey, "");
        s.Score.SetScoreContinue(130);
        s.Host.Background(1);
        Assert.EndsWith("+130+L1++New5", prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""), StringComparison.Ordinal);
        using var log = Log.Capture();
        s.EmptyTray();
        s.Host.Background(1);
        Assert.True(log.Contains("dont save"));
        Assert.EndsWith("+130+L1++New5", prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""), StringComparison.Ordinal);
        Assert.NotEqual(first, prefs.GetString(PZ_Block_Settings.ContinueDataKey, ""));
    }

    /// <summary>
    /// A good save has five parts: 64 cells, the score and three slot types, where a slot may be
    /// empty. Each row breaks one of these rules, for example 63 or 65 cells, or a score that is
    /// not a number. The first string only names the case in a failure message.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "fewer parts", string.Concat(Enumerable.Repeat("0-", 64)) + "+10+I1" },
        { "not a number", "x-" + string.Concat(Enumerable.Repeat("0-", 63)) + "+10+I1++" },
        { "short board", string.Concat(Enumerable.Repeat("1-", 63)) + "+10+I1++" },
        { "long board", string.Concat(Enumerable.Repeat("1-", 65)) + "+10+I1++" },
        { "skin outside the table", "99-" + string.Concat(Enumerable.Repeat("0-", 63)) + "+10+I1++" },
        { "bad score", string.Concat(Enumerable.Repeat("0-", 64)) + "+ten+I1++" },
        { "empty", "+" },
    };

    /// <summary>
    /// The flag is set as if a real save were there, so the launch does try to read the text. It
    /// must log a warning, start with an empty board, score 0 and a full tray, and clear flag and
    /// text so that the next launch does not meet the same text again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_save_that_does_not_parse_is_dropped_and_a_fresh_game_starts(string why, string text)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        prefs.SetString(PZ_Block_Settings.ContinueDataKey, text);
        prefs.SetInt(PZ_Block_Settings.ContinueKey, 1);
        using var log = Log.Capture(LogLevel.Warning);
        using var s = new CoreScene(prefs: prefs);
        Assert.True(log.Contains("Saved game dropped"), why);
        Assert.Equal(0, s.Grid.CubeCount());
        Assert.Equal(0, s.Score.scoreInt);
        Assert.All(s.Tray.listView, v => Assert.Equal(PZ_Block_NextViewer.State.Show, v.state));
        Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey, 9));
        Assert.Equal("", prefs.GetString(PZ_Block_Settings.ContinueDataKey, "x"));
    }

    /// <summary>
    /// Slot types are read more leniently than cells and score: Nope becomes O0, I2-x is cut at the
    /// dash to I2, and the empty last part leaves slot 2 empty. The save as a whole is still
    /// accepted.
    /// </summary>
    [Fact]
    public void An_unknown_type_name_restores_as_O0_and_text_after_a_dash_is_ignored()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        prefs.SetString(PZ_Block_Settings.ContinueDataKey, string.Concat(Enumerable.Repeat("0-", 64)) + "+7+Nope+I2-x+");
        prefs.SetInt(PZ_Block_Settings.ContinueKey, 1);
        using var s = new CoreScene(prefs: prefs);
        Assert.Equal(Types.O0, s.Slot(0).myType);
        Assert.Equal(Types.I2, s.Slot(1).myType);
        Assert.Equal(PZ_Block_NextViewer.State.Null, s.Slot(2).state);
        Assert.Equal(7, s.Score.scoreInt);
    }

    [Fact]
    public void A_restored_tray_with_no_place_for_any_piece_ends_the_game()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        // Lone free cells on the diagonal, and an O1 in the tray.
        var cells = string.Concat(Enumerable.Range(0, 64).Select(i => i / 8 == i % 8 ? "0-" : "1-"));
        prefs.SetString(PZ_Block_Settings.ContinueDataKey, cells + "+50++O1+");
        prefs.SetInt(PZ_Block_Settings.ContinueKey, 1);
        using var s = new CoreScene(prefs: prefs);
        Assert.Equal(56, s.Grid.CubeCount());
        // The piece is restored but has no place, so its slot is in Hide and the game has left
        // Ingame for Waiting right after loading.
        Assert.Equal(PZ_Block_NextViewer.State.Hide, s.Slot(1).state);
        Assert.Equal(State.Waiting, MainState.state);
    }

    /// <summary>
    /// The text is stored as empty in one case and missing in the other. Both must be treated
    /// alike: a warning, a fresh game and the flag cleared.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFlagWithoutASavedTextStartsAFreshGame(bool emptyText)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 3);
        if (emptyText) prefs.SetString(PZ_Block_Settings.ContinueDataKey, "");
        prefs.SetInt(PZ_Block_Settings.ContinueKey, 1);
        using var log = Log.Capture(LogLevel.Warning);
        using var s = new CoreScene(prefs: prefs);
        Assert.True(log.Contains("Saved game flag set without a saved game"));
        Assert.Equal(0, s.Grid.CubeCount());
        Assert.All(s.Tray.listView, v => Assert.Equal(PZ_Block_NextViewer.State.Show, v.state));
        Assert.Equal(0, prefs.GetInt(PZ_Block_Settings.ContinueKey, 9));
    }

    /// <summary>
    /// While a piece is held over a place that fills a line, the cubes of that line show the
    /// piece's skin. This is only a preview, so the save must contain the skins the cubes really
    /// have.
    /// </summary>
    [Fact]
    public void Going_to_the_background_during_the_fill_preview_saves_the_cubes_own_skins()
    {
        var prefs = CoreScene.LaterLaunch();
        using var s = new CoreScene(prefs: prefs);
        s.EmptyTray();
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "1111111.");
        // The piece gets skin 4, different from the row's skin 1, so that the preview can be told
        // from the cubes' own skin.
        foreach (var u in s.GiveSlot(0, Types.O0)) u.SetSprite(s.Gc.pz_block_colorControl!.GetSpriteData(4));
        s.GiveSlot(1, Types.I1);
        // Held over the gap: the row's cubes show the dragged piece's skin.
        s.Drag(0, 0, 7, release: false);
        // Confirms that the preview is showing; without it the check on the saved text would prove
        // nothing.
        Assert.Equal(4, s.Grid.grid[0, 0]!.GetSpriteID);
        s.Host.GoToBackground();
        var cells = prefs.GetString(PZ_Block_Settings.ContinueDataKey).Split('+')[0];
        // Skin 1 is saved as 2 for the seven cubes, and the gap as 0 because the held piece has
        // not been placed.
        Assert.StartsWith("2-2-2-2-2-2-2-0-", cells, StringComparison.Ordinal);
    }
}
