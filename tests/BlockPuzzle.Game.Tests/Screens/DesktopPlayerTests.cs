/*
 * Plays the game through the host's mouse, touch and key input and checks the held piece, the
 * board and the game state. A test usually makes a CoreScene, lays out tray and board with
 * EmptyTray, SetBoard and GiveSlot, then acts and steps time on. Pointer positions are world
 * points (column, row), whereas the grid is indexed [row, column]. Several tests break off a drag
 * halfway and check that the piece goes home, that the later release drops nothing and that cubes
 * recoloured by a line preview get their skins back.
 */
using System.Numerics;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Game.Tests.Core;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Game.Tests.Screens;

/// <summary>The game as a desktop player meets it: a mouse, the keys, a pause in the middle of a drag.</summary>
public sealed class DesktopPlayerTests
{
    /// <summary>
    /// Read from the static on each use, so it gives the canvas of the scene now running. A
    /// CoreScene has to exist first.
    /// </summary>
    private static PZ_Block_MainCanvas Canvas => PZ_Block_MainCanvas.Instant!;

    private static void Press(CoreScene s, Key key)
    {
        s.Host.Input.PressKey(key);
        s.Host.Step();
    }

    /// <summary>Presses on the cube of slot <paramref name="slot"/> that <paramref name="pick"/> chooses and lets the lift end.</summary>
    private static void Grab(CoreScene s, int slot, Func<IEnumerable<PZ_Block_CubeUnit>, PZ_Block_CubeUnit> pick)
    {
        var cube = pick(s.Slot(slot).listBlock);
        var p = cube.transform.position;
        // The cube's world position is turned into a screen point for the press. The pointer stays
        // down on return, and the caller moves and releases it.
        s.Host.PointerDown(s.Screen(new Vector2(p.X, p.Y)));
        s.Host.Step();
        s.Host.StepSeconds(0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mouse_keeps_the_grabbed_cube_under_the_pointer_and_a_finger_gets_the_piece_above_it(bool touch)
    {
        using var s = new CoreScene();
        s.Host.Input.PointerIsTouch = touch;
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.I1);
        s.GiveSlot(2, Types.O0);
        // The right-hand cube of the three in a row.
        Grab(s, 0, cubes => cubes.MaxBy(u => u.transform.position.X)!);
        s.Host.PointerMove(s.Screen(new Vector2(6, 4)));
        s.Host.StepSeconds(0.2f);
        var held = s.Plane.listBlock.Select(u => u.transform.position).ToList();
        // A finger would cover the piece, so its middle is held distanceTouch above the touch
        // point. With a mouse, one of the cubes has to lie on the pointer itself.
        if (touch)
            Assert.Equal(4 + s.Plane.distanceTouch, held.Average(p => p.Y), 3);
        else
            Assert.Contains(held, p => Vector3.Distance(p, new Vector3(6, 4, 0)) < 1e-3f);
        s.Host.PointerUp();
        s.Host.Step();
        if (!touch)
        {
            // The pointer was on (4, 6): the piece ends there.
            Assert.NotNull(s.Grid.grid[4, 6]);
            // Held by its right-hand cube, the bar reaches two columns to the left and fills
            // columns 4 to 6 of row 4: three cubes on an otherwise empty board.
            Assert.NotNull(s.Grid.grid[4, 4]);
            Assert.Equal(3, s.Grid.CubeCount());
        }
        else Assert.Null(s.Grid.grid[4, 6]);
    }

    [Fact]
    public void The_first_natural_mouse_drop_of_the_tutorial_is_taken_and_a_refusal_says_what_to_do()
    {
        // An empty prefs store without a started game opens the tutorial, whose piece lies in slot
        // 1.
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        s.Host.StepSeconds(0.5f);
        var words = s.Gc.tutorial!.gameObject.GetComponent<TutorialWords>()!;
        // A drop beside the gap is refused with a word that says what to do.
        Grab(s, 1, cubes => cubes.OrderBy(u => u.transform.position.X).ElementAt(1));
        // Row 5 is two rows above the gap, so the drop misses it.
        s.Host.PointerMove(s.Screen(new Vector2(3, 5)));
        s.Host.StepSeconds(0.2f);
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal("Put the piece in the gap to finish the line", words.words!.text);
        // The refused piece needs time to fly back, because the next Grab aims at where its cube
        // lies at that moment.
        s.Host.StepSeconds(0.5f);

        // The middle cube of the piece on the gap's middle cell, (3, 3).
        Grab(s, 1, cubes => cubes.OrderBy(u => u.transform.position.X).ElementAt(1));
        s.Host.PointerMove(s.Screen(new Vector2(3, 3)));
        s.Host.StepSeconds(0.2f);
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(Tutorial.State.Step2, s.Gc.tutorial!.state);
    }

    [Fact]
    public void A_pause_sends_a_held_piece_home_and_its_release_under_the_panel_drops_nothing()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Slot 0's bar fits only in the bottom row's gap.
        s.SetBoard("XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXX...");
        var bar = s.GiveSlot(0, Types.I1);
        s.GiveSlot(2, Types.O2);
        var cubes = s.Grid.CubeCount();
        var place = s.Grid.GetPlacePattem(bar);
        s.Drag(0, place.R, place.C, release: false);
        // The bar is over a place that would take it, so without the pause the release below
        // really would drop it.
        Assert.True(s.Plane.groundAcepted);
        Canvas.pz_block_pauseScript!.PauseGame();
        s.Host.Step();
        Assert.Equal(State.Pause, MainState.state);
        // The piece is already let go here, while the pointer is still down.
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        s.Host.PointerUp();
        s.Host.Step();
        s.Host.StepSeconds(1);
        Assert.Equal(cubes, s.Grid.CubeCount());
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(0).state);
        // The piece must be visible in its slot again, not merely counted there while parked at
        // the hidden position.
        Assert.NotEqual(GameDefine.hidePos, s.Slot(0).listBlock[0].transform.position);
        Press(s, Key.Escape);
        s.Host.StepSeconds(1);
        Assert.Equal(State.Ingame, MainState.state);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("escape")]
    [InlineData("quit question")]
    public void A_piece_sent_home_over_a_line_it_would_complete_gives_the_lines_cubes_their_own_skins_back(string how)
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // The bottom row lacks exactly the three cells a bar fills, so holding the bar over it
        // previews a full line.
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "01234...");
        var bar = s.GiveSlot(0, Types.I1);
        // Taken before the drag, since the preview changes the cubes' skins. The two checks after
        // the drag prove that the preview was on; without it the final comparison would pass for
        // nothing.
        var own = s.Skins();
        var place = s.Grid.GetPlacePattem(bar);
        s.Drag(0, place.R, place.C, release: false);
        Assert.NotEmpty(s.Grid.listFill);
        Assert.NotEqual(own, s.Skins());
        // Each case interrupts the drag by a different path, and all of them must end in the same
        // clean-up.
        if (how == "pause") Canvas.pz_block_pauseScript!.PauseGame();
        else if (how == "escape") Press(s, Key.Escape);
        else Canvas.quitConfirm!.Show();
        s.Host.Step();
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        Assert.Empty(s.Grid.listFill);
        Assert.Equal(own, s.Skins());
    }

    [Fact]
    public void A_mouse_pick_up_while_the_keys_preview_a_line_gives_its_cubes_their_own_skins_back()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "01234...");
        s.GiveSlot(0, Types.I1);
        // A second piece in another slot is needed, so that the mouse can pick up something while
        // the keys hold the bar.
        s.GiveSlot(2, Types.O0);
        var own = s.Skins();
        // The keys take the bar to its first place, which completes the bottom row.
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.3f);
        Assert.NotEmpty(s.Grid.listFill);
        // The mouse takes the other piece and lets go within the lift: it flies back, nothing is dropped.
        var p = s.Slot(2).listBlock[0].transform.position;
        s.Host.Tap(s.Screen(new Vector2(p.X, p.Y)));
        s.Host.StepSeconds(0.5f);
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        Assert.Empty(s.Grid.listFill);
        Assert.Equal(own, s.Skins());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_in_a_mouse_drag_puts_the_piece_back_and_neither_pauses_nor_asks_and_the_release_drops_nothing(bool tutorial)
    {
        using var s = tutorial ? new CoreScene(prefs: new MemoryPrefsStore(), startGame: false) : new CoreScene();
        s.Host.StepSeconds(0.5f);
        // The tutorial keeps its piece in slot 1; in a normal game the test puts its own in slot
        // 0.
        var slot = tutorial ? 1 : 0;
        if (!tutorial)
        {
            s.EmptyTray();
            s.SetBoard("XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXX...");
            s.GiveSlot(0, Types.I1);
        }
        var cubes = s.Grid.CubeCount();
        var place = s.Grid.GetPlacePattem(s.Slot(slot).listBlock);
        s.Drag(slot, place.R, place.C, release: false);
        Assert.Equal(PZ_Block_PlaneView.State.Drag, s.Plane.state);
        Press(s, Key.Escape);
        Assert.Equal(PZ_Block_PlaneView.State.Free, s.Plane.state);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.False(Canvas.quitConfirm!.IsShown);
        // The button was still down when Escape called the drag off, so its release arrives with
        // no piece held and must change nothing.
        s.Host.PointerUp();
        s.Host.Step();
        s.Host.StepSeconds(1);
        Assert.Equal(cubes, s.Grid.CubeCount());
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(slot).state);
        // Called off is not refused: the tutorial does not scold.
        if (tutorial) Assert.NotEqual("Put the piece in the gap to finish the line", s.Gc.tutorial!.gameObject.GetComponent<TutorialWords>()!.words!.text);
    }

    [Fact]
    public void Resume_gives_back_only_the_state_the_pause_took()
    {
        using var s = new CoreScene();
        var pause = Canvas.pz_block_pauseScript!;
        pause.PauseGame();
        s.Host.StepSeconds(1);
        // Something ended the game while the panel was up: resuming must not put it back in play.
        Canvas.pz_block_lostScript!.GameOver(true);
        pause.UnPause();
        s.Host.StepSeconds(1);
        // Ending the game moved the state from Pause to Waiting. UnPause may restore play only
        // from its own Pause, so Waiting stays and the end runs its course to GameOver.
        Assert.Equal(State.Waiting, MainState.state);
        s.Host.StepUntilOrFail(() => MainState.state == State.GameOver, 30);
        Canvas.pz_block_lostScript.TryAgainButton();
        s.Host.StepSeconds(3);
        Assert.Equal(State.Ingame, MainState.state);
    }

    [Fact]
    public void A_piece_held_by_the_keys_floats_see_through_above_its_cells_until_it_is_dropped()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.O0);
        s.GiveSlot(2, Types.O0);
        // Key 1 takes the piece in slot 0; the keys then hold it over a cell of their own
        // choosing.
        Press(s, Key.Alpha1);
        s.Host.StepSeconds(0.3f);
        var cell = s.Gc.keyboardPlay!.cell;
        var anchor = s.Plane.listBlock[0];
        Assert.True(anchor.transform.position.Y > cell.R + 0.1f, $"anchor at {anchor.transform.position}, cell row {cell.R}");
        Assert.All(s.Plane.listBlock, u => Assert.True(u.render!.color.a < 1));
        // The accepted cell is the target below the piece, although the piece itself is drawn
        // higher.
        Assert.Equal((cell.R, cell.C), (s.Plane.cellAcepted.R, s.Plane.cellAcepted.C));
        Press(s, Key.Enter);
        s.Host.StepSeconds(0.5f);
        var placed = s.Grid.grid[cell.R, cell.C]!;
        // After the drop the cube sits exactly on its cell, x being the column and y the row, and
        // is opaque again.
        Assert.Equal(new Vector3(cell.C, cell.R, 0), placed.transform.position);
        Assert.Equal(1f, placed.render!.color.a);
    }

    [Fact]
    public void The_game_over_cross_fade_ends_at_full_opacity_and_never_past_it()
    {
        using var s = new CoreScene();
        var lost = Canvas.pz_block_lostScript!;
        lost.GameOver(true);
        var highest = 0f;
        s.Host.StepUntilOrFail(() =>
        {
            // The alpha is sampled each time the condition is polled, so a frame that overshoots
            // is caught even if a later one puts it right.
            highest = Math.Max(highest, lost.group!.alpha);
            return MainState.state == State.GameOver;
        }, 30);
        Assert.Equal(1f, highest);
        Assert.Equal(1f, lost.group!.alpha);
    }
}
