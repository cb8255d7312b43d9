/*
 * Checks how the three-slot tray deals, dims, hints and ends a game. Tests set up a position with
 * EmptyTray, SetBoard and GiveSlot, then call the tray's checks by hand or send a drag or press
 * through the host, and read the slot states. SetBoard strings run from row 7 down to row 0, with
 * X for a filled cell and a dot for a free one.
 */
using System.Numerics;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class TrayTests
{
    /// <summary>
    /// Aliases for the viewer's nested enum, which leave a bare State to mean the game-wide one
    /// used with MainState.
    /// </summary>
    private const PZ_Block_NextViewer.State Null = PZ_Block_NextViewer.State.Null;
    private const PZ_Block_NextViewer.State Show = PZ_Block_NextViewer.State.Show;
    private const PZ_Block_NextViewer.State Hide = PZ_Block_NextViewer.State.Hide;

    [Fact]
    public void A_new_game_deals_three_centred_pieces_that_slide_in()
    {
        using var s = new CoreScene(startGame: false);
        Assert.All(s.Tray.listView, v => Assert.Equal(Null, v.state));
        // The slots are still Null before the first step; at 0.75 s the pieces are shown but
        // moving, and at 1.25 s they must be at rest.
        s.Host.StepSeconds(0.75f);
        Assert.All(s.Tray.listView, v => Assert.Equal(Show, v.state));
        Assert.True(s.Slot(0).isMoving);
        s.Host.StepSeconds(0.5f);
        foreach (var v in s.Tray.listView)
        {
            Assert.False(v.isMoving);
            // Centred means that the average cube position, with Z left out, lies on the slot's
            // normalPos.
            var mean = v.listBlock.Aggregate(Vector3.Zero, (a, u) => a + u.transform.position) / v.listBlock.Count;
            Assert.True(Vector2.Distance(new Vector2(mean.X, mean.Y), v.normalPos) < 1e-3f);
        }
    }

    [Fact]
    public void A_piece_that_fits_nowhere_is_dimmed_and_cannot_be_picked_up_then_brightens_when_room_returns()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Each row and each column has one free cell, on the diagonal from (0,0) to (7,7), so a
        // piece of several touching cubes finds no place.
        s.SetBoard("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX", "X.XXXXXX", ".XXXXXXX");
        var piece = s.GiveSlot(0, Types.O1);
        s.Tray.CheckImpossiblePattem();
        Assert.Equal(Hide, s.Slot(0).state);
        s.Host.StepSeconds(0.3f);
        Assert.All(piece, u => Assert.Equal(GameDefine.pattemDarkAlpha, u.render!.color.a, 3));

        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.Step();
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        s.Host.PointerUp();
        s.Host.Step();

        s.SetBoard();
        s.Tray.CheckImpossiblePattem();
        Assert.Equal(Show, s.Slot(0).state);
        s.Host.StepSeconds(0.3f);
        Assert.All(piece, u => Assert.Equal(1f, u.render!.color.a, 3));
    }

    [Theory]
    [InlineData(State.Pause)]
    [InlineData(State.Waiting)]
    [InlineData(State.GameOver)]
    public void NoPickUpOutsidePlay(State state)
    {
        using var s = new CoreScene();
        // Set after the scene has started, so slot 1 already holds a piece and the state is what
        // blocks the press.
        MainState.state = state;
        s.Host.PointerDown(s.Screen(s.Slot(1).normalPos));
        s.Host.Step();
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        Assert.Empty(s.Plane.listBlock);
    }

    [Fact]
    public void Dropping_the_third_piece_deals_a_new_set_even_on_a_crowded_board()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Crowded: only a few single cells stay free, and no line can complete.
        s.SetBoard("X.XXXXXX", "XXXXXXX.", "XXX.XXXX", "XXXXXXXX".Replace('X', '.'), "XXXXXXXX".Replace('X', '.'), ".XXXXXXX", "XXXX.XXX", "XXXXXX..");
        s.GiveSlot(2, Types.O0);
        s.Drag(2, 7, 1);
        // Slots 0 and 1 were empty before the drop, so finding them filled proves a new deal.
        Assert.All(s.Tray.listView, v => Assert.NotEqual(Null, v.state));
        Assert.NotEqual(State.Waiting, MainState.state);
        Assert.NotEqual(State.GameOver, MainState.state);
        Assert.Contains(s.Tray.listView, v => v.state == Show);
    }

    [Fact]
    public void The_drop_that_leaves_the_last_piece_unusable_ends_the_game()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Lone free cells: an O0 takes one without completing a line, and the I0 left then fits nowhere.
        s.SetBoard("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX", "X.XXXXXX", ".X.XXXXX");
        s.GiveSlot(0, Types.O0);
        s.GiveSlot(1, Types.I0);
        s.Tray.CheckImpossiblePattem();
        Assert.Equal(Hide, s.Slot(1).state);
        // The O0 goes to row 0, column 2. Row 0 stays open at column 0 and column 2 at row 2, so
        // nothing clears and no room appears for the I0.
        s.Drag(0, 0, 2);
        Assert.Equal(Null, s.Slot(0).state);
        Assert.Equal(State.Waiting, MainState.state);
    }

    [Fact]
    public void The_hint_marks_the_only_place_of_the_only_usable_piece_and_not_when_two_are_usable()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // One L0-shaped hole (XX over .X): cells (3,5), (3,6), (2,6); the anchor is the lower cube, (2,6).
        s.SetBoard("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.X..X", "XX.XXX.X", "X.XXXXXX", ".XXXXXXX");
        var help = s.Gc.helpCtr!;
        var l0 = s.GiveSlot(0, Types.L0);
        // No free run is longer than two cells, so the I1, three in a line, can't be placed and
        // the L0 is the only usable piece.
        s.GiveSlot(1, Types.I1);
        s.Tray.CheckImpossiblePattem();
        s.Tray.CheckHelp();
        Assert.Equal(3, help.listBlockActive.Count);
        // Sorting (Y, X) pairs puts row before column, so the order in which markers were
        // activated doesn't matter.
        var cells = help.listBlockActive.Select(m => (m.transform.position.Y, m.transform.position.X)).Order().ToArray();
        Assert.Equal(new (float, float)[] { (2, 6), (3, 5), (3, 6) }, cells);

        s.GiveSlot(2, Types.O0);
        s.Tray.CheckHelp();
        Assert.Equal(3, help.listBlockActive.Count);   // another usable piece: the decision leaves markers as they are
        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.Step();
        Assert.Empty(help.listBlockActive);            // a pick-up hides them
        _ = l0;
    }
}
