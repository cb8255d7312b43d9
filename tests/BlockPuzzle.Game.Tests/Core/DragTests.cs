/*
 * Drives whole drags through the host's pointer and checks the lift, the preview, the drop, the
 * flight back to the tray and the hand-over to a following drag. A typical test clears tray and
 * board, fills slots with GiveSlot, and then calls Drag or sends pointer events itself when the
 * timing matters. While a piece is held, the plane view moves cubes of its own in listBlock and
 * the slot's cubes wait at hidePos. Effects run over frames, so the host must be stepped between
 * an action and its check. A second filled slot often keeps the tray from refilling after a drop.
 */
using System.Numerics;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class DragTests
{
    /// <summary>
    /// Row r has its single hole at column r, with the top row written first, so no row or column
    /// is full.
    /// </summary>
    private static readonly string[] Diagonal = ["XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX", "X.XXXXXX", ".XXXXXXX"];

    [Fact]
    public void A_release_during_the_lift_sends_the_piece_back_and_the_slot_shows_it_half_a_duration_later()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        var piece = s.GiveSlot(0, Types.O0);
        // Counted after the slot is filled, so the equal count at the end shows that the cubes
        // borrowed for the drag are back in the pool.
        var idle = s.Builder.listCube.Count;
        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.Step();
        Assert.True(s.Plane.isScaling);
        Assert.Equal(GameDefine.hidePos, piece[0].transform.position);
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(0, s.Grid.CubeCount());
        // The slot's state is Show straight after the release, but its cubes stay hidden until the
        // flight back ends.
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(0).state);
        s.Host.StepSeconds(s.Plane.duration * 0.5f + 0.05f);
        Assert.NotEqual(GameDefine.hidePos, piece[0].transform.position);
        Assert.Empty(s.Plane.listBlock);
        Assert.Equal(idle, s.Builder.listCube.Count);
    }

    [Fact]
    public void A_release_over_a_bad_place_sends_it_back_and_over_a_good_one_drops_it_into_the_cells()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "XX......");
        s.GiveSlot(0, Types.I1);
        s.GiveSlot(2, Types.O0);   // keeps the tray from being refilled after the drop
        // I1 anchored at (0, 1) would cover columns 1 to 3, and (0, 1) is taken, so the board
        // keeps its two cubes.
        s.Drag(0, 0, 1);
        Assert.Equal(2, s.Grid.CubeCount());
        Assert.False(s.Plane.groundAcepted);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(0).state);
        Assert.Equal(s.Slot(0).normalPos.Y, s.Slot(0).listBlock[1].transform.position.Y, 3);

        // Skin and score are read before the second drag, because a successful drop empties the
        // slot.
        var skin = s.Slot(0).listBlock[0].GetSpriteID;
        var score = s.Score.scoreInt;
        s.Drag(0, 2, 3);
        Assert.Equal(5, s.Grid.CubeCount());
        Assert.Equal(PZ_Block_NextViewer.State.Null, s.Slot(0).state);
        Assert.Equal(score + 3, s.Score.scoreInt);
        // The cells are filled at the release, while the cubes still fly and grow. After the wait
        // they must stand exactly on their cells at full size.
        s.Host.StepSeconds(0.5f);
        for (var c = 3; c <= 5; c++)
        {
            var cube = s.Grid.grid[2, c]!;
            Assert.Equal((2, c), (cube.row, cube.col));
            Assert.Equal(skin, cube.GetSpriteID);
            Assert.Equal(new Vector3(c, 2, 0), cube.transform.position);
            Assert.Equal(Vector3.One, cube.transform.localScale);
        }
        Assert.Empty(s.Plane.listBlock);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 but 3.5 gives 4. At the left edge -0.5 gives 0,
    /// so the piece still counts as on the board. The fixed y of 4.5 gives row 4 in the same way.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.4f, 3)]
    [InlineData(-0.5f, 0)]
    public void TheAnchorRoundsHalvesToTheEvenCell(float x, int col)
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.O0);
        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.StepSeconds(0.3f);
        // The cube is placed by hand and IsInvalidGrid called without a frame in between, so the
        // pointer cannot move the piece away first.
        s.Plane.listBlock[0].transform.position = new Vector3(x, 4.5f, 0);
        s.Plane.IsInvalidGrid();
        Assert.Equal(new Vec2(4, col), new Vec2(s.Plane.cellAcepted.R, s.Plane.cellAcepted.C));
    }

    [Fact]
    public void The_preview_recolours_the_lines_it_would_complete_and_gives_every_cube_its_skin_back()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Row 3 and column 4 full but for (3, 4); the crossing is the one empty cell. Row 5 and column 6 full but for (5, 6).
        var rows = new string[8];
        for (var i = 0; i < 8; i++)
        {
            var r = 7 - i;
            var line = new char[8];
            for (var c = 0; c < 8; c++)
                line[c] = (r == 3 && c != 4) || (c == 4 && r != 3) || (r == 5 && c != 6) || (c == 6 && r != 5) ? (char)('0' + (r + c) % 5) : '.';
            rows[i] = new string(line);
        }
        s.SetBoard(rows);
        // Snapshot of the skins before any preview, for the comparison at the end.
        var before = s.Skins();
        s.GiveSlot(0, Types.O0);
        s.Drag(0, 3, 4, release: false);
        Assert.True(s.Plane.groundAcepted);
        var skin = s.Plane.listBlock[0].GetSpriteID;
        var fill = s.Grid.listFill.Count;
        // The empty crossing (3, 4) completes row 3 and column 4 together, with seven cubes
        // recoloured in each.
        Assert.Equal(14, fill);
        for (var c = 0; c < 8; c++)
            if (c != 4) Assert.Equal(skin, s.Grid.grid[3, c]!.GetSpriteID);
        // The same cell again does not redo it.
        s.Host.StepSeconds(0.2f);
        Assert.Equal(fill, s.Grid.listFill.Count);

        // The other crossing: the first recolouring is undone, the crossing cube (5, 4) included.
        s.Host.PointerMove(s.PointerFor(new Vector2(6, 5)));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(before[3, 0], s.Grid.grid[3, 0]!.GetSpriteID);
        // Cube (5, 4) belongs to column 4 of the first preview and to row 5 of the second, so it
        // must be restored and then recoloured again.
        Assert.Equal(skin, s.Grid.grid[5, 4]!.GetSpriteID);
        // The point rounds to cell (7, 0), which is empty and completes nothing, so the preview
        // must be undone with nothing put in its place.
        s.Host.PointerMove(s.PointerFor(new Vector2(0.2f, 7)));
        s.Host.StepSeconds(0.2f);
        Assert.Empty(s.Grid.listFill);
        // Comparing the whole board also covers (5, 4), recoloured by both previews, which must
        // end with the skin it started with, (5 + 4) % 5 = 4.
        Assert.Equal(before, s.Skins());
    }

    private static readonly TypeAudio[] ClearingSounds =
    [
        TypeAudio.SoundCollect, TypeAudio.SoundCollect_1, TypeAudio.SoundCollect_2,
        TypeAudio.SoundCollect_3, TypeAudio.SoundCollect_4, TypeAudio.SoundCollect_5,
    ];

    /// <summary>The one clearing sound the audio front is playing now.</summary>
    private static TypeAudio ClearingSoundPlaying() =>
        Assert.Single(ClearingSounds, t => MainAudio.Main!.audioDict[t].isPlaying);

    [Fact]
    public void Clearing_drops_cycle_through_the_six_clearing_sounds()
    {
        using var s = new CoreScene();
        var heard = new List<TypeAudio>();
        // Seven rounds are one more than there are sounds, so the last round shows the return to
        // the first one.
        for (var k = 0; k < 7; k++)
        {
            s.EmptyTray();
            s.SetBoard("........", "........", "........", "........", "........", "........", "........", ".XXXXXXX");
            s.GiveSlot(0, Types.O0);
            // The second piece keeps the tray from being refilled, and in round 2 it serves as the
            // drop that clears nothing.
            s.GiveSlot(1, Types.O0);
            var step = s.Plane.count;
            s.Drag(0, 0, 0);
            heard.Add(ClearingSoundPlaying());
            // The step runs from 0 to 5, so a clearing drop at step 5 takes it back to 0.
            Assert.Equal(step == 5 ? 0 : step + 1, s.Plane.count);
            if (k == 2)
            {
                s.Drag(1, 4, 4);   // a drop that clears nothing leaves the step where it was
                Assert.Equal(step + 1, s.Plane.count);
            }
        }
        Assert.Equal(
            [TypeAudio.SoundCollect, TypeAudio.SoundCollect_1, TypeAudio.SoundCollect_2, TypeAudio.SoundCollect_3,
             TypeAudio.SoundCollect_4, TypeAudio.SoundCollect_5, TypeAudio.SoundCollect], heard);
    }

    [Fact]
    public void After_the_app_resumes_the_ghost_is_hidden_until_the_next_drag_frame()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard(Diagonal);
        // SetBoard removes the cubes already there before placing new ones, so this call leaves an
        // empty board for the drag.
        s.SetBoard();
        s.GiveSlot(0, Types.O0);
        s.Drag(0, 4, 4, release: false);
        var ghost = s.Gc.pz_block_groundView!.listBlockRender[0];
        Assert.Equal(new Vector3(4, 4, 0), ghost.transform.position);
        s.Host.GoToBackground();
        // Resuming runs no frame of its own here, so the hidden ghost can be seen before the next
        // step. The pointer is still down, and that step puts the ghost back on the same cell.
        s.Host.Engine.SetPaused(false);
        Assert.Equal(GameDefine.hidePos, ghost.transform.position);
        s.Host.Step();
        Assert.Equal(new Vector3(4, 4, 0), ghost.transform.position);
    }

    [Fact]
    public void In_the_tutorial_every_cube_must_complete_its_row_or_column()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Columns 2 to 4 full but for row 3, as on the first tutorial board.
        var rows = Enumerable.Range(0, 8).Select(i => 7 - i == 3 ? "........" : "..XXX...").ToArray();
        s.SetBoard(rows);
        s.GiveSlot(1, Types.I1);
        // Switched only after the board and slot are ready, so the stricter placement rule applies
        // just to the drags below.
        MainState.typePlay = TypePlay.Tutorial;
        s.Gc.tutorial!.state = Tutorial.State.Step1;   // the first board is open
        s.Drag(1, 3, 3);   // one cell right: the cube on column 5 completes nothing
        // Cells (3, 3) to (3, 5) are free, so an ordinary game would accept this drop. Here it is
        // refused, and the board keeps its 3 * 7 = 21 cubes.
        Assert.Equal(21, s.Grid.CubeCount());
        s.Host.StepSeconds(0.3f);
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(1).state);
        // Columns 2, 3 and 4 each receive their missing cube, so all 24 cubes clear.
        s.Drag(1, 3, 2);
        Assert.Equal(PZ_Block_NextViewer.State.Null, s.Slot(1).state);
        s.Host.StepSeconds(1f);
        Assert.Equal(0, s.Grid.CubeCount());
        // The tutorial takes the drop in place of the tray's refill.
        Assert.All(s.Tray.listView, v => Assert.Equal(PZ_Block_NextViewer.State.Null, v.state));
    }

    [Fact]
    public void A_new_drag_on_the_last_drags_preview_cell_shows_its_own_preview()
    {
        using var s = new CoreScene();
        // Both rounds preview the same cell. The preview is not redone while the cell stays the
        // same, so a cell remembered from the first drag would leave the second without recoloured
        // cubes.
        for (var round = 0; round < 2; round++)
        {
            s.EmptyTray();
            s.SetBoard("........", "........", "........", "........", "........", "........", "........", "XXXXXX..");
            s.GiveSlot(0, Types.I0);
            s.GiveSlot(2, Types.O0);
            s.Drag(0, 0, 6, release: false);
            // I0 fills columns 6 and 7 of the bottom row, and the six cubes already there take its
            // skin.
            Assert.Equal(6, s.Grid.listFill.Count);
            s.Host.PointerUp();
            s.Host.StepSeconds(1f);
            Assert.Equal(0, s.Grid.CubeCount());
        }
    }

    [Fact]
    public void A_cube_that_breaks_while_still_flying_stays_in_the_pool_out_of_sight()
    {
        using var s = new CoreScene();
        s.Plane.speedMoveDrop = 0.5f;   // a flight far longer than the wait before the break
        s.EmptyTray();
        s.SetBoard("........", "........", "........", "........", "........", "........", "........", "XXXXXXX.");
        s.GiveSlot(0, Types.O0);
        s.GiveSlot(2, Types.O0);
        s.Drag(0, 0, 7, release: false);
        // The point (7.4, 0.4) still rounds to cell (0, 7), but leaves the cube 0.4 off on both
        // axes, so it has a distance to fly after the release.
        s.Host.PointerMove(s.PointerFor(new Vector2(7.4f, 0.4f)));
        s.Host.Step();
        Assert.True(s.Plane.groundAcepted);
        s.Host.PointerUp();
        s.Host.Step();
        s.Host.StepSeconds(3f);
        Assert.Equal(0, s.Grid.CubeCount());
        // A flight that went on after the break would pull a pooled cube away from hidePos and
        // back into view.
        Assert.All(s.Builder.listCube, u => Assert.Equal(GameDefine.hidePos, u.transform.position));
    }

    [Fact]
    public void A_pick_up_right_after_a_rejected_release_keeps_its_cubes()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.I1);
        s.GiveSlot(2, Types.O0);
        // Anchored on column 7, the bar would reach columns 8 and 9.
        s.Drag(0, 0, 7);   // off the board: sent back
        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.Step();
        Assert.Equal(3, s.Plane.listBlock.Count);
        // Long enough for the first piece's flight back to have ended; its clean-up must not take
        // the cubes of the new drag.
        s.Host.StepSeconds(0.5f);
        Assert.Equal(3, s.Plane.listBlock.Count);
        Assert.Equal(PZ_Block_PlaneView.State.Drag, s.Plane.state);
    }

    /// <summary>Where the dragged piece's anchor belongs: at the touch, raised, plus the anchor's offset in the resting piece.</summary>
    private static Vector2 ExpectedAnchor(CoreScene s, PZ_Block_NextViewer slot, Vector2 restingAnchor) =>
        s.Plane.GetFixedMousePos() + (restingAnchor - slot.normalPos) / slot.scale;

    private static Vector2 Pos(PZ_Block_CubeUnit c) => new(c.transform.position.X, c.transform.position.Y);

    /// <summary>
    /// The first number is the slot picked up second, either the rejected piece's own or its
    /// neighbour. The second is how many frames pass between the release and that press, both
    /// within the flight back.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    public void APickUpRightAfterARejectedReleaseDragsThePieceAtTheTouchAndTheTrayShowsWhatItHolds(int again, int frames)
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.GiveSlot(0, Types.I1);
        s.GiveSlot(1, Types.L1);
        // Resting positions are taken before the first drag, since later the cubes may be hidden
        // or in flight.
        var rest = new[] { Pos(s.Slot(0).listBlock[0]), Pos(s.Slot(1).listBlock[0]) };
        // Released off the board: rejected, the piece flies back.
        s.Host.PointerDown(s.Screen(s.Slot(0).normalPos));
        s.Host.Step();
        s.Host.PointerMove(s.Screen(new Vector2(-3, -6)));
        s.Host.StepSeconds(0.5f);
        s.Host.PointerUp();
        s.Host.Step(frames);
        var slot = s.Slot(again);
        s.Host.PointerDown(s.Screen(slot.normalPos));
        s.Host.StepSeconds(1f);
        Assert.Equal(PZ_Block_PlaneView.State.Drag, s.Plane.state);
        var anchor = Pos(s.Plane.listBlock[0]);
        Assert.True(Vector2.Distance(ExpectedAnchor(s, slot, rest[again]), anchor) < 1e-3f, $"anchor at {anchor}");
        Assert.All(slot.listBlock, c => Assert.Equal(GameDefine.hidePos, c.transform.position));
        var other = s.Slot(1 - again);
        // The slot not being held must show its piece at rest. When slot 1 is picked, that is the
        // rejected piece, whose return must finish despite the new drag.
        Assert.Equal(rest[1 - again], Pos(other.listBlock[0]));
        s.Host.PointerMove(s.Screen(new Vector2(-3, -6)));
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.StepSeconds(1f);
        Assert.Equal(rest[again], Pos(slot.listBlock[0]));
        Assert.Empty(s.Plane.listBlock);
    }

    [Fact]
    public void A_pick_up_during_the_slide_in_stops_it_and_drags_the_piece_at_the_touch()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard();
        s.Tray.GetNewPatternBlock();
        s.Host.Step();
        var slot = s.Slot(0);
        Assert.True(slot.isMoving);
        // The cube itself is still sliding, so its resting place is worked out from the slot's
        // position and the cube's local offset.
        var rest = slot.normalPos + slot.listBlockLocalPos[0];
        s.Host.PointerDown(s.Screen(slot.normalPos));
        s.Host.StepSeconds(1f);
        Assert.False(slot.isMoving);
        var anchor = Pos(s.Plane.listBlock[0]);
        Assert.True(Vector2.Distance(ExpectedAnchor(s, slot, rest), anchor) < 1e-3f, $"anchor at {anchor}");
        Assert.All(slot.listBlock, c => Assert.Equal(GameDefine.hidePos, c.transform.position));
    }
}
