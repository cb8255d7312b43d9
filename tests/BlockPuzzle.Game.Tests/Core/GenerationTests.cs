/*
 * Checks how the tray's next pieces are drawn: by level weights, by the exception cycle and as a
 * whole set of three. The first tests call the table's static pickers with plain arrays or a
 * seeded random source; the others build a scene, because level thresholds and exception settings
 * sit in static fields and the game count in the scene's prefs. The last tests go through the tray
 * itself, where a set that fits nowhere is thrown away and drawn again. The exception counter is
 * static too, so a test that depends on the place in the cycle sets it to 0 first.
 */
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class GenerationTests
{
    /// <summary>
    /// For 0, 5, 5 the running sums are 0, 5, 10: a draw of 0 stops at entry 0, 1 to 5 at entry 1
    /// and 6 to 9 at entry 2. For 3, 0, 2 they are 3, 3, 5, so the zero-weight middle entry is
    /// passed over and 4 lands on entry 2. An empty table gives 0 rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 5 }, 0, 0)]
    [InlineData(new[] { 0, 5, 5 }, 1, 1)]
    [InlineData(new[] { 0, 5, 5 }, 5, 1)]
    [InlineData(new[] { 0, 5, 5 }, 6, 2)]
    [InlineData(new[] { 0, 5, 5 }, 9, 2)]
    [InlineData(new[] { 3, 0, 2 }, 3, 0)]
    [InlineData(new[] { 3, 0, 2 }, 4, 2)]
    [InlineData(new int[0], 0, 0)]
    public void TheWeightedPickTakesTheFirstRunningSumAtLeastTheDraw(int[] weights, int r, int expected) =>
        Assert.Equal(expected, PZ_Block_PattemTableObj.PickWeight(weights, r));

    /// <summary>
    /// A zero weight in first place still wins the draw of 0. Out of ten equally likely draws, 0
    /// gives entry 0, 1 to 5 give entry 1 and 6 to 9 give entry 2, so 10000 draws should come near
    /// 1000, 5000 and 4000. The ranges leave room for chance around those numbers.
    /// </summary>
    [Fact]
    public void Weights_zero_five_five_give_entry_zero_once_in_ten()
    {
        var random = new EngineRandom(3);
        var counts = new int[3];
        for (var i = 0; i < 10000; i++) counts[PZ_Block_PattemTableObj.RandomPatternWeight([0, 5, 5], random)]++;
        Assert.InRange(counts[0], 850, 1150);
        Assert.InRange(counts[1], 4700, 5300);
        Assert.InRange(counts[2], 3700, 4300);
    }

    /// <summary>
    /// Three levels that each put their whole weight on a different piece, so the type drawn tells
    /// which level was used: O0 for the first, I0 for the second, I1 for the third.
    /// </summary>
    private static PZ_Block_PattemTableObj LevelTable() => new()
    {
        listPattemsInfor = [new() { type = Types.O0 }, new() { type = Types.I0 }, new() { type = Types.I1 }],
        levelData =
        [
            // Entry 0 also wins a draw of 0, so each level is "nearly always" its own entry.
            new() { Score = 100, weight = [100000, 0, 0] },
            new() { Score = 200, weight = [0, 100000, 0] },
            new() { Score = 300, weight = [0, 0, 100000] },
        ],
    };

    /// <summary>
    /// The current level is the first whose Score is greater than the player's score, so 150 and
    /// 100 both use the level with Score 200. In the last row 250 is above the second threshold,
    /// but its level is already the last and there is no harder one to join.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 250, Types.I0)]      // between the thresholds: the current level only
    [InlineData(100, 100, 250, Types.I0)]      // equal to a level's Score: the next level is current
    [InlineData(100, 100, 100, Types.I0)]      // equal to both thresholds: neither widening applies
    [InlineData(5000, 0, 0, Types.I1)]         // above every level: the last, whatever the thresholds
    [InlineData(250, 0, 100, Types.I1)]
    public void TheLevelComesFromTheScoreAndTheThresholds(int score, int level1, int level2, Types expected)
    {
        using var s = new CoreScene();
        FireBaseController2.score_level_1_value = level1;
        FireBaseController2.score_level_2_value = level2;
        var table = LevelTable();
        // Repeated because the draw is random: a neighbouring level wrongly let in would show up
        // within 20 draws with near certainty, while a single draw could miss it.
        for (var i = 0; i < 20; i++) Assert.Equal(expected, table.GetFixedRandomTypePattern(score, s.Host.Engine.Random));
    }

    /// <summary>
    /// A score of 150 belongs to the second level, so I0 is expected in both halves. Below the
    /// first threshold the level before it joins and brings O0; above the second threshold the
    /// level after it joins and brings I1. Collecting 200 draws into a set checks both that the
    /// neighbour appears and that the far level does not.
    /// </summary>
    [Fact]
    public void Below_the_first_threshold_easier_levels_and_above_the_second_harder_ones_join()
    {
        using var s = new CoreScene();
        var table = LevelTable();
        FireBaseController2.score_level_1_value = 1000;
        var below = Enumerable.Range(0, 200).Select(_ => table.GetFixedRandomTypePattern(150, s.Host.Engine.Random)).ToHashSet();
        Assert.Equal(new HashSet<Types> { Types.O0, Types.I0 }, below);
        // Lowered to 0 so that 150 is no longer under the first threshold; otherwise the easier
        // level would still be in play.
        FireBaseController2.score_level_1_value = 0;
        FireBaseController2.score_level_2_value = 10;
        var above = Enumerable.Range(0, 200).Select(_ => table.GetFixedRandomTypePattern(150, s.Host.Engine.Random)).ToHashSet();
        Assert.Equal(new HashSet<Types> { Types.I0, Types.I1 }, above);
    }

    /// <summary>
    /// The cycle is N ordinary draws followed by M exceptions, here false, false, true. A game
    /// qualifies when its number is a multiple of the play setting, 6 being one for 3, and when
    /// enough games are recorded in the prefs: 5 is enough and 1 is not.
    /// </summary>
    [Fact]
    public void With_N_two_and_M_one_every_third_draw_is_an_exception_in_a_qualifying_game()
    {
        using var s = new CoreScene();
        FireBaseController2.is_get_pattern_exception_value = true;
        FireBaseController2.number_to_create_pattern_exception_value = 2;
        FireBaseController2.number_pattern_exception_value = 1;
        FireBaseController2.number_play_exception_value = 3;
        PZ_Block_Settings.SetTimePlay(s.Host.Engine.Prefs, 5);
        // Two game counts are involved: timePlaySource gives the number tested against the play
        // setting, while the prefs hold the number of games ever played. The steps below change
        // one at a time.
        var table = new PZ_Block_PattemTableObj { timePlaySource = () => 6, prefs = s.Host.Engine.Prefs };
        PZ_Block_PattemTableObj.count = 0;
        var results = Enumerable.Range(0, 9).Select(_ => table.CheckPatternException()).ToArray();
        Assert.Equal([false, false, true, false, false, true, false, false, true], results);

        // Not a qualifying game (7 mod 3), too few games ever, or the switch off: never, though count advances.
        table.timePlaySource = () => 7;
        Assert.DoesNotContain(true, Enumerable.Range(0, 9).Select(_ => table.CheckPatternException()));
        table.timePlaySource = () => 6;
        PZ_Block_Settings.SetTimePlay(s.Host.Engine.Prefs, 1);
        Assert.DoesNotContain(true, Enumerable.Range(0, 9).Select(_ => table.CheckPatternException()));
        PZ_Block_Settings.SetTimePlay(s.Host.Engine.Prefs, 5);
        FireBaseController2.is_get_pattern_exception_value = false;
        // Back to 0 so that the nine calls below leave exactly 9, which shows that the counter
        // moves on even with the switch off.
        PZ_Block_PattemTableObj.count = 0;
        Assert.DoesNotContain(true, Enumerable.Range(0, 9).Select(_ => table.CheckPatternException()));
        Assert.Equal(9, PZ_Block_PattemTableObj.count);
    }

    /// <summary>
    /// With N at 0 the cycle begins with its exceptions, so the very first call already answers
    /// whether the game qualifies. A play setting of 0 must not be used as a divisor: it matches
    /// game 0 alone, and -1 matches whatever the game number is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 3, false)]
    [InlineData(-1, 7, true)]
    public void PZeroQualifiesOnlyGameZeroAndMinusOneEveryGame(int p, int timePlay, bool qualifies)
    {
        using var s = new CoreScene();
        FireBaseController2.is_get_pattern_exception_value = true;
        FireBaseController2.number_to_create_pattern_exception_value = 0;
        FireBaseController2.number_pattern_exception_value = 5;
        FireBaseController2.number_play_exception_value = p;
        PZ_Block_Settings.SetTimePlay(s.Host.Engine.Prefs, 5);
        var table = new PZ_Block_PattemTableObj { timePlaySource = () => timePlay, prefs = s.Host.Engine.Prefs };
        PZ_Block_PattemTableObj.count = 0;
        Assert.Equal(qualifies, table.CheckPatternException());
    }

    /// <summary>
    /// Of 6000 draws O2 and I3 should each take about a third, 2000, and I2 and L1 about a sixth,
    /// 1000. The key comparison also fails if another type ever appears, and it lists the types in
    /// enum order because the keys are sorted.
    /// </summary>
    [Fact]
    public void Exceptions_are_the_four_large_pieces_in_their_shares()
    {
        var random = new EngineRandom(5);
        var counts = Enumerable.Range(0, 6000).Select(_ => PZ_Block_PattemTableObj.GetPatternException(random)).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { Types.O2, Types.I2, Types.I3, Types.L1 }, counts.Keys.Order());
        Assert.InRange(counts[Types.O2], 1800, 2200);
        Assert.InRange(counts[Types.I3], 1800, 2200);
        Assert.InRange(counts[Types.I2], 850, 1150);
        Assert.InRange(counts[Types.L1], 850, 1150);
    }

    [Fact]
    public void A_set_is_drawn_again_while_nothing_fits_or_all_three_are_O2_and_its_cubes_go_back_first()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // Lone free cells on the diagonal: only O0 can fit. A table of O2 (weight 30) and O0 (a draw of 0) redraws until an O0 comes.
        s.SetBoard("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX", "X.XXXXXX", ".XXXXXXX");
        // The single level has the highest possible Score so that it serves the current score,
        // whatever that is. The piece list is the scene's own, which keeps the weight indexes in
        // step with its types.
        var table = new PZ_Block_PattemTableObj
        {
            listPattemsInfor = s.Tray.pattemTableObj.listPattemsInfor,
            levelData = [new() { Score = int.MaxValue, weight = new int[32] }],
        };
        // The running sums are 0, 0, 30, so only a draw of 0 gives O0 and the other draws give O2,
        // which has no room on this board. Most sets are therefore rejected before one passes.
        table.levelData[0].weight[2] = 30;
        s.Tray.pattemTableObj = table;
        var made = s.Builder.createdCount;
        s.Tray.GetNewPatternBlock();
        Assert.Contains(Types.O0, new[] { s.Tray.type0, s.Tray.type1, s.Tray.type2 });
        Assert.True(s.Tray.redraws > 0);
        Assert.All(s.Tray.listView, v => Assert.NotEqual(PZ_Block_NextViewer.State.Null, v.state));
        // Redrawn sets gave their cubes back: at most one set of three O2 more than were made before.
        Assert.True(s.Builder.createdCount - made <= 27, $"{s.Builder.createdCount - made} cubes made");

        // With room for anything, a set of three O2 is still drawn again.
        s.EmptyTray();
        s.SetBoard();
        table.levelData[0].weight[0] = 0;
        // Only a draw of 0 now gives something other than O2, so nearly every set is three O2. On
        // the empty board they would all fit, which leaves the rule against three alike as the
        // reason for a redraw.
        table.levelData[0].weight[2] = 1000;
        s.Tray.redraws = 0;
        s.Tray.GetNewPatternBlock();
        Assert.False(s.Tray.type0 == Types.O2 && s.Tray.type1 == Types.O2 && s.Tray.type2 == Types.O2);
        Assert.True(s.Tray.redraws > 0);
    }

    /// <summary>
    /// The exception pieces are all too large for holes of one or two cells, so drawing exceptions
    /// alone could go on forever. The tray has to stop within maxDrawAttempts and still end with a
    /// set in which at least one piece fits.
    /// </summary>
    [Theory]
    // Lone cells on the diagonal: only the one-cube piece fits.
    [InlineData("XXXXXXX.", "XXXXXX.X", "XXXXX.XX", "XXXX.XXX", "XXX.XXXX", "XX.XXXXX", "X.XXXXXX", ".XXXXXXX")]
    // Two-cell holes, one standing and one lying: a straight two fits in one orientation only.
    [InlineData("XXXXXXXX", "XXXXXXXX", "XXX.XXXX", "XXX.XXXX", "XXXXXXXX", "XXXXX..X", "XXXXXXXX", "XXXXXXX.")]
    public void WithEveryDrawAnExceptionACrowdedBoardStillGetsAFittingSetInBoundedDraws(params string[] board)
    {
        using var s = new CoreScene();
        FireBaseController2.is_get_pattern_exception_value = true;
        FireBaseController2.number_to_create_pattern_exception_value = 0;
        // With no ordinary draws before them, a billion exceptions in the cycle and a play setting
        // of -1, each draw that asks for an exception gets one.
        FireBaseController2.number_pattern_exception_value = 1_000_000_000;
        FireBaseController2.number_play_exception_value = -1;
        PZ_Block_Settings.SetTimePlay(s.Host.Engine.Prefs, 5);
        s.EmptyTray();
        s.SetBoard(board);
        s.Tray.redraws = 0;
        s.Tray.GetNewPatternBlock();
        Assert.InRange(s.Tray.redraws, 1, PZ_Block_NextViewerControl.maxDrawAttempts);
        // InvalidPlacePattem is true when the piece has no place on the board, so one false among
        // the slots is enough for the game to go on.
        Assert.Contains(s.Tray.listView, v => !s.Grid.InvalidPlacePattem(v.listBlock));
        Assert.Equal(PZ_Block_NextViewer.State.Show, s.Slot(0).state);
        // The tray holds what its types say, and every cube of the redrawn sets went back to the pool.
        Assert.Equal(s.Slot(0).myType, s.Tray.type0);
        Assert.All(s.Builder.listCube, c => Assert.Equal(GameDefine.hidePos, c.transform.position));
    }
}
