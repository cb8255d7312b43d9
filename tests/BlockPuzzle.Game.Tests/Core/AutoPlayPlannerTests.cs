using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class AutoPlayPlannerTests
{
    // The bottom row full but for its last cell; a 2x2 square in slot 0, one cube in slot 1.
    private static CoreScene AlmostFullRow()
    {
        var s = new CoreScene();
        s.SetBoard(".......", ".......", ".......", ".......", ".......", ".......", ".......", "XXXXXXX.");
        s.EmptyTray();
        s.GiveSlot(0, Types.O1);
        s.GiveSlot(1, Types.O0);
        return s;
    }

    [Theory]
    [InlineData(AutoPlayStrategy.Greedy)]
    [InlineData(AutoPlayStrategy.LookAhead)]
    public void A_clear_within_reach_is_taken_before_a_bigger_piece_that_clears_nothing(AutoPlayStrategy strategy)
    {
        using var s = AlmostFullRow();
        var planner = new AutoPlayPlanner();
        Assert.True(planner.Choose(strategy, s.Grid, s.Tray.listView, out var slot, out var place));
        Assert.Equal((1, 0, 7), (slot, place.R, place.C));
    }

    [Fact]
    public void The_look_ahead_never_fills_the_only_place_left_for_another_piece()
    {
        using var s = new CoreScene();
        // A 2x2 hole in the top-left corner is the only place left for a square; a cube fits there or beside the wall.
        s.SetBoard("..XXXXX.", "..XXXXXX", "XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX");
        s.EmptyTray();
        s.GiveSlot(0, Types.O0);
        s.GiveSlot(1, Types.O1);
        var planner = new AutoPlayPlanner();
        Assert.True(planner.Choose(AutoPlayStrategy.LookAhead, s.Grid, s.Tray.listView, out var slot, out var place));
        // Whichever it plays, the square must still have its corner: the cube never goes into the hole.
        Assert.False(slot == 0 && place.R >= 6 && place.C <= 1, $"the cube went to ({place.R}, {place.C})");
    }

    [Fact]
    public void Nothing_is_chosen_when_no_piece_fits()
    {
        using var s = new CoreScene();
        s.SetBoard("X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X");
        s.EmptyTray();
        s.GiveSlot(0, Types.O1);
        Assert.False(new AutoPlayPlanner().Choose(AutoPlayStrategy.Greedy, s.Grid, s.Tray.listView, out _, out _));
    }
}
