/*
 * Plays the game through key presses and checks that the result equals what a drag would do.
 * Number keys and Tab pick up a piece, arrows move it by one cell, Enter or Space drops it and
 * Escape puts it back or pauses. The tests press a key, let the scene run on, and then read the
 * held piece from KeyboardPlay, the drop target from the plane and the ghost from the ground view.
 */
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Each press gets a frame of its own, so ten presses are seen as ten moves and not merged into
    /// one.
    /// </summary>
    private static void Press(CoreScene s, Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            s.Host.Input.PressKey(key);
            s.Host.Step();
        }
    }

    private static KeyboardPlay Keys(CoreScene s) => s.Gc.keyboardPlay!;

    /// <summary>The cells the ghost stands on, as (row, col).</summary>
    private static HashSet<(int, int)> GhostCells(CoreScene s)
    {
        var cells = new HashSet<(int, int)>();
        foreach (var g in s.Gc.pz_block_groundView!.listBlockRender)
        {
            var p = g.transform.position;
            // Parked ghost cells stay in the list far below the board, so anything at -50 or lower
            // is not counted as shown. Positions are rounded since they are floats.
            if (p.Y > -50) cells.Add(((int)MathF.Round(p.Y), (int)MathF.Round(p.X)));
        }
        return cells;
    }

    /// <summary>
    /// The cube at row 0, column 0 keeps the three-cube bar from starting in the corner. The
    /// expected start comes from the grid's own search, so keys and grid must agree on the first
    /// fitting place.
    /// </summary>
    [Fact]
    public void Number_keys_and_Tab_pick_the_usable_pieces_which_start_where_they_first_fit()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("X.......");
        s.GiveSlot(0, Types.O0);
        var i1 = s.GiveSlot(1, Types.I1);
        // Asked while the piece is still in the tray, before the key press picks it up.
        var start = s.Grid.GetPlacePattem(i1);

        Press(s, Key.Alpha2);
        s.Host.StepSeconds(0.2f);
        Assert.True(Keys(s).holding);
        Assert.Equal(1, s.Plane.selected);
        Assert.Equal(start, Keys(s).cell);
        Assert.Equal((start.R, start.C), (s.Plane.cellAcepted.R, s.Plane.cellAcepted.C));
        Assert.True(s.Plane.groundAcepted);
        Assert.False(s.Gc.pz_block_groundView!.refused);
        Assert.Equal(3, GhostCells(s).Count);

        // Slot 2 is empty: Tab goes round to slot 0, and "3" does nothing.
        Press(s, Key.Tab);
        s.Host.StepSeconds(0.2f);
        Assert.True(Keys(s).holding);
        Assert.Equal(0, s.Plane.selected);
        // The piece put back shows in its slot again.
        Assert.NotEqual(GameDefine.hidePos, i1[0].transform.position);
        Press(s, Key.Alpha3);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(0, s.Plane.selected);
    }

    [Fact]
    public void On_a_lesson_board_the_keys_start_the_piece_on_the_drop_the_lesson_takes()
    {
        // An empty store stands for a first launch, which opens the tutorial instead of a normal
        // game.
        using var s = new CoreScene(prefs: new BlockPuzzle.Engine.Prefs.MemoryPrefsStore(), startGame: false);
        s.Host.StepSeconds(0.5f);
        Press(s, Key.Alpha2);
        s.Host.StepSeconds(0.2f);
        Assert.True(Keys(s).holding);
        Assert.False(s.Gc.pz_block_groundView!.refused);
        // The lesson accepts this one drop, so the piece has to start on row 3, columns 2 to 4;
        // Enter without any arrow key then moves the tutorial on to Step2.
        Assert.Equal([(3, 2), (3, 3), (3, 4)], GhostCells(s).Order());
        Press(s, Key.Enter);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(Tutorial.State.Step2, s.Gc.tutorial!.state);
    }

    /// <summary>
    /// Up adds one to the row and Right adds one to the column. The piece is stopped by its outer
    /// cells, so a three-cube bar can touch each edge without any cube leaving the 8 x 8 board.
    /// </summary>
    [Fact]
    public void Arrows_move_the_piece_cell_by_cell_and_keep_it_on_the_board()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.I1);
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.2f);
        var c0 = Keys(s).cell;
        Press(s, Key.Up);
        Press(s, Key.Right);
        Assert.Equal(new Vec2(c0.R + 1, c0.C + 1), Keys(s).cell);

        // Ten presses are more than the board is wide or high, so the last ones push against the
        // edge and must have no effect.
        Press(s, Key.Left, 10);
        Press(s, Key.Down, 10);
        s.Host.Step();
        Assert.Contains((0, 0), GhostCells(s));
        Press(s, Key.Right, 10);
        Press(s, Key.Up, 10);
        s.Host.Step();
        var cells = GhostCells(s);
        Assert.Contains((7, 7), cells);
        Assert.All(cells, c => Assert.True(c.Item1 is >= 0 and < 8 && c.Item2 is >= 0 and < 8));
        Assert.Equal(3, cells.Count);
    }

    /// <summary>
    /// The only cube is at row 0, column 2. The single-cube piece starts at column 0, and two
    /// presses of Right put it on top of that cube, where the ghost still shows but is marked
    /// refused. Dropping there must change neither board nor score, and the piece returns to its
    /// slot.
    /// </summary>
    [Fact]
    public void A_refused_drop_tints_the_ghost_and_the_piece_goes_back_like_a_drag_released_there()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("..X.....");
        var piece = s.GiveSlot(0, Types.O0);
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(new Vec2(0, 0), Keys(s).cell);
        Press(s, Key.Right, 2);
        s.Host.Step();
        Assert.False(s.Plane.groundAcepted);
        Assert.True(s.Gc.pz_block_groundView!.refused);
        Assert.Equal([(0, 2)], GhostCells(s));

        Press(s, Key.Enter);
        s.Host.StepSeconds(0.3f);
        Assert.False(Keys(s).holding);
        Assert.Empty(s.Plane.listBlock);
        Assert.Equal(1, s.Grid.CubeCount());
        Assert.Equal(0, s.Score.scoreInt);
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(0).state);
        Assert.Equal(s.Slot(0).normalPos.X, piece[0].transform.position.X, 3);
        Assert.Empty(GhostCells(s));
    }

    /// <summary>
    /// Escape has two meanings, and a held piece comes first: one press puts it back with the game
    /// still running, the next pauses, and a later one resumes.
    /// </summary>
    [Fact]
    public void Escape_puts_the_held_piece_back_before_it_pauses()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.O1);
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.2f);
        Press(s, Key.Escape);
        Assert.False(Keys(s).holding);
        Assert.Equal(State.Ingame, MainState.state);
        s.Host.StepSeconds(0.3f);
        Assert.Equal(0, s.Grid.CubeCount());
        Press(s, Key.Escape);
        Assert.Equal(State.Pause, MainState.state);
        // Paused, the keys leave the tray alone; so does typing into a text field.
        s.Host.StepSeconds(0.5f);
        Press(s, Key.Alpha1);
        Assert.False(Keys(s).holding);
        Press(s, Key.Escape);
        s.Host.StepSeconds(0.5f);
        // Any object that is not null counts as the focus owner; the test instance serves as one.
        s.Host.Engine.Input.Text.focused = this;
        Press(s, Key.Alpha1);
        Assert.False(Keys(s).holding);
        s.Host.Engine.Input.Text.focused = null;
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.2f);
        Assert.True(Keys(s).holding);
    }

    /// <summary>
    /// Pushed into the bottom right corner, the bar fills columns 5 to 7 of row 0 and clears it: 10
    /// cubes plus 3 less 8 leaves 5. Both scenes use the same seed, so score, skins, count and save
    /// text can be compared directly.
    /// </summary>
    [Fact]
    public void A_clearing_drop_by_the_keys_scores_and_saves_as_the_same_drag_does()
    {
        string[] board = ["XXXXX...", "XXXXX..."];
        using var byKeys = new CoreScene(seed: 7);
        byKeys.EmptyTray();
        byKeys.SetBoard(board);
        byKeys.GiveSlot(1, Types.I1);
        Press(byKeys, Key.Alpha2);
        byKeys.Host.StepSeconds(0.2f);
        Press(byKeys, Key.Right, 8);
        Press(byKeys, Key.Down, 8);
        byKeys.Host.Step();
        // Read before the drop, while the piece is still held; it becomes the target of the drag
        // in the second scene.
        var at = Keys(byKeys).cell;
        Press(byKeys, Key.Space);
        byKeys.Host.StepSeconds(2f);

        using var byDrag = new CoreScene(seed: 7);
        byDrag.EmptyTray();
        byDrag.SetBoard(board);
        byDrag.GiveSlot(1, Types.I1);
        byDrag.Drag(1, at.R, at.C);
        byDrag.Host.StepSeconds(2f - 0.4f);

        Assert.Equal(5, byKeys.Grid.CubeCount());
        // The three cubes alone do not bring more than 3 points, so a higher score shows that a
        // line was cleared and that the comparison below covers clearing too.
        Assert.True(byKeys.Score.scoreInt > 3, "the drop cleared no line");
        Assert.Equal(byDrag.Score.scoreInt, byKeys.Score.scoreInt);
        Assert.Equal(byDrag.Skins(), byKeys.Skins());
        Assert.Equal(byDrag.Plane.count, byKeys.Plane.count);
        Assert.Equal(byDrag.Grid.BuildSaveText(byDrag.Score.scoreInt, byDrag.Tray.listView, out _),
            byKeys.Grid.BuildSaveText(byKeys.Score.scoreInt, byKeys.Tray.listView, out _));
    }
}
