using System.Numerics;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class BoardTests
{
    private static readonly string[] Empty = [];

    private static readonly string[] OneHole =
    [
        "XXXXXXXX", "XXXXXXXX", "XXXXXXXX", "XXXXXXXX",
        "XXXXXXXX", "XXXXX.XX", "XXXXXXXX", "XXXXXXXX",
    ];

    public static TheoryData<string, Types, int, int, int, bool, bool> Scans => new()
    {
        // board, type, turns, first fit row, col, fits anywhere, fits twice (the queries do not clear lines, so full rows are fine here)
        { "empty", Types.O0, 0, 0, 0, true, true },
        { "empty", Types.I1, 0, 0, 0, true, true },
        // A turned I1 is vertical with its anchor on top: row 0 and 1 would put a cube below the board.
        { "empty", Types.I1, 1, 2, 0, true, true },
        // L1's anchor is its lowest-left cube; turned twice, the anchor is no longer the lowest cube.
        { "empty", Types.L1, 2, 2, 2, true, true },
        { "oneHole", Types.O0, 0, 2, 5, true, false },
        { "oneHole", Types.I0, 0, 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void Scans_find_the_first_fit_in_row_then_column_order(string board, Types type, int turns, int row, int col, bool fits, bool twice)
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard(board == "empty" ? Empty : OneHole);
        var piece = s.Builder.Create(type, Vector2.Zero, 1);
        for (var t = 0; t < turns; t++)
            foreach (var u in piece) u.RotateUnit();

        Assert.Equal(!fits, s.Grid.InvalidPlacePattem(piece));
        Assert.Equal(twice, s.Grid.ValidPlaceMoreThanOne(piece));
        if (fits)
        {
            Assert.Equal(new Vec2(row, col), s.Grid.GetPlacePattem(piece));
            Assert.Equal(new Vector2(col, row), s.Grid.PosValidPattem(piece));
            Assert.False(s.Grid.InvalidPoint(piece, row, col));
        }
        else
        {
            Assert.Equal(new Vec2(0, 0), s.Grid.GetPlacePattem(piece));
        }
    }

    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(0, 6, true)]   // a cube on column 8
    [InlineData(7, 0, false)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(8, 0, true)]
    public void FitTestRejectsEveryCellOffTheBoardAlike(int row, int col, bool invalid)
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard(Empty);
        var bar = s.Builder.Create(Types.I1, Vector2.Zero, 1);
        Assert.Equal(invalid, s.Grid.InvalidPoint(bar, row, col));
    }

    [Fact]
    public void An_occupied_cell_rejects_the_piece_and_a_restart_empties_the_board_into_the_pool()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard("..X.....");
        var bar = s.Builder.Create(Types.I1, Vector2.Zero, 1);
        Assert.True(s.Grid.InvalidPoint(bar, 0, 0));
        Assert.False(s.Grid.InvalidPoint(bar, 0, 3));
        var idle = s.Builder.listCube.Count;
        s.Grid.SetAllBlock();
        Assert.Equal(0, s.Grid.CubeCount());
        Assert.Equal(idle + 1, s.Builder.listCube.Count);
    }
}
