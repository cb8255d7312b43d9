/*
 * Covers the tutorial's three boards, first as plain data and then in a running scene. The data
 * tests read boards through Tutorial.SkinAt, where a negative value means an empty cell, and work
 * out which lines a piece completes. The scene tests start from a fresh MemoryPrefsStore, which
 * brings up the tutorial, then step time to see boards open and the finger move. Calling Next
 * moves on to the following board after a delay.
 */
using System.Numerics;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class TutorialTests
{
    /// <summary>
    /// Gathers the filled cells of one board as (row, column) pairs, so that a piece can be added
    /// with a set union.
    /// </summary>
    private static HashSet<(int r, int c)> Cells(int board)
    {
        var set = new HashSet<(int, int)>();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if (Tutorial.SkinAt(board, r, c) >= 0) set.Add((r, c));
        return set;
    }

    private static bool FullRow(HashSet<(int, int)> s, int r) => Enumerable.Range(0, 8).All(c => s.Contains((r, c)));
    private static bool FullCol(HashSet<(int, int)> s, int c) => Enumerable.Range(0, 8).All(r => s.Contains((r, c)));

    /// <summary>
    /// The piece is the product of pieceRows and pieceCols. Boards 1 and 2 fill three whole lines,
    /// 3 x 8 = 24 cells less the 3 of the piece, which is 21. On board 3 two rows and two columns
    /// share 4 cells, so 16 + 16 - 4 = 28, less the piece's 4, is 24.
    /// </summary>
    [Theory]
    [InlineData(1, 21, new[] { 3 }, new[] { 2, 3, 4 }, new int[0], new[] { 2, 3, 4 })]
    [InlineData(2, 21, new[] { 3, 4, 5 }, new[] { 2 }, new[] { 3, 4, 5 }, new int[0])]
    [InlineData(3, 24, new[] { 3, 4 }, new[] { 3, 4 }, new[] { 3, 4 }, new[] { 3, 4 })]
    public void Each_board_is_cleared_whole_by_its_piece(int board, int cubes, int[] pieceRows, int[] pieceCols, int[] rows, int[] cols)
    {
        var cells = Cells(board);
        Assert.Equal(cubes, cells.Count);
        var piece = pieceRows.SelectMany(r => pieceCols.Select(c => (r, c))).ToList();
        Assert.All(piece, p => Assert.DoesNotContain(p, cells));
        cells.UnionWith(piece);
        Assert.All(rows, r => Assert.True(FullRow(cells, r)));
        Assert.All(cols, c => Assert.True(FullCol(cells, c)));
        // Every cube lies on a completed line, so the next board starts on an empty one.
        Assert.All(cells, p => Assert.True(rows.Contains(p.r) || cols.Contains(p.c)));
        // Every cube of the piece completes a line, the tutorial's drop rule.
        Assert.All(piece, p => Assert.True(FullRow(cells, p.r) || FullCol(cells, p.c)));
    }

    [Theory]
    [InlineData(1, 0, 4, 1)]
    [InlineData(1, 1, 2, 5)]
    [InlineData(1, 5, 3, 2)]
    [InlineData(1, 7, 2, 3)]
    [InlineData(2, 3, 0, 5)]
    [InlineData(2, 5, 7, 2)]
    [InlineData(3, 1, 4, 1)]
    [InlineData(3, 1, 3, 5)]
    [InlineData(3, 4, 0, 2)]
    [InlineData(3, 3, 7, 5)]
    [InlineData(3, 7, 3, 3)]
    public void Skins_follow_the_table(int board, int row, int col, int skin) => Assert.Equal(skin, Tutorial.SkinAt(board, row, col));

    [Fact]
    public void The_boards_open_in_turn_and_normal_play_takes_over_after_the_second()
    {
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        var tutorial = s.Gc.tutorial!;
        Assert.Equal(Tutorial.State.Step1, tutorial.state);
        Assert.Equal(21, s.Grid.CubeCount());
        Assert.Equal(Types.I1, s.Slot(1).myType);
        // Board 1 needs the I1 lying across columns 2 to 4, board 2 needs it standing in column 2
        // across rows 3 to 5.
        Assert.False(Upright(s.Slot(1)));
        Assert.True(tutorial.finger!.activeSelf);

        // Imitates a solved board by emptying the cubes and the tray by hand before calling Next.
        s.Grid.SetAllBlock();
        s.EmptyTray();
        tutorial.Next();
        // The next board must open between 1.35 and 1.45 s after Next.
        s.Host.StepSeconds(1.35f);
        Assert.Equal(0, s.Grid.CubeCount());
        s.Host.StepSeconds(0.1f);
        Assert.Equal(21, s.Grid.CubeCount());
        Assert.Equal(Types.I1, s.Slot(1).myType);
        Assert.True(Upright(s.Slot(1)));
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);

        s.Grid.SetAllBlock();
        s.EmptyTray();
        // Non-zero scores in memory and in the prefs make the reset to 0 visible once board 3 is
        // open.
        s.Score.scoreInt = 66;
        s.Score.bestInt = 66;
        s.Host.Engine.Prefs.SetInt("best", 66);
        tutorial.Next();
        // Play turns Normal at once, while board 3 is still waiting to open.
        Assert.Equal(TypePlay.Normal, MainState.typePlay);
        s.Host.StepSeconds(1.45f);
        Assert.Equal(24, s.Grid.CubeCount());
        Assert.Equal(Types.O1, s.Slot(1).myType);
        Assert.Equal(0, s.Score.scoreInt);
        Assert.Equal(0, s.Score.bestInt);
        Assert.Equal(0, s.Host.Engine.Prefs.GetInt("best"));
        Assert.Equal(Tutorial.State.Step3, tutorial.state);
    }

    /// <summary>The slot's piece stands in one column (an I turned a quarter).</summary>
    private static bool Upright(PZ_Block_NextViewer slot) =>
        slot.listBlock.Select(u => MathF.Round(u.transform.position.X, 3)).Distinct().Count() == 1;

    [Fact]
    public void The_finger_loops_from_rest_to_the_target_and_resumes_where_it_was_stopped()
    {
        using var s = new CoreScene(prefs: new MemoryPrefsStore(), startGame: false);
        var tutorial = s.Gc.tutorial!;
        var finger = tutorial.finger!.transform;
        var start = new Vector3(s.Slot(1).normalPos, 0);
        // The target is the middle cube of board 1's piece, row 3 and column 3.
        var target = new Vector3(3, 3, 0);
        var positions = new List<Vector3>();
        var scales = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            s.Host.Step();
            positions.Add(finger.position);
            scales.Add(finger.localScale.X);
        }
        Assert.Contains(positions, p => Vector3.Distance(p, target) < 1e-3f);
        Assert.Contains(positions, p => Vector3.Distance(p, start + new Vector3(0.5f, -0.5f, 0)) < 1e-3f);
        Assert.Equal(0.66f, scales.Min(), 3);
        Assert.Equal(0.8f, scales.Max(), 3);

        // Picking the piece up hides the hand; a rejected drop shows it again, moving on from the same point.
        tutorial.StopFinger();
        Assert.False(tutorial.finger.activeSelf);
        var at = finger.position;
        s.Host.Step(30);
        Assert.Equal(at, finger.position);
        tutorial.StartFinger();
        Assert.True(tutorial.finger.activeSelf);
        // No step has run since StartFinger, so this rules out a jump of 0.2 or more on resuming.
        Assert.True(Vector3.Distance(at, finger.position) < 0.2f);
    }
}
