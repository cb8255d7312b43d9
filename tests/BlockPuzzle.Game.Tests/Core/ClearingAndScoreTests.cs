/*
 * Checks what follows a drop: which cells empty, when the cubes break and return to the pool, what
 * is scored, and how the score and praise are shown. The clearing tests drag a piece through
 * CoreScene, then step the host, because cells empty at once while cubes break over later frames.
 * The score display tests call UpScoreTxt or ShowTextScore directly and sample what is visible as
 * time passes. Line scores are read from static settings, which their test resets first.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class ClearingAndScoreTests
{
    /// <summary>Row 3 full but for (3, 4), column 5 full but for (4, 5): a diagonal pair there completes both.</summary>
    private static string[] RowAndColumn()
    {
        var rows = new string[8];
        for (var i = 0; i < 8; i++)
        {
            var r = 7 - i;
            var line = new char[8];
            // A digit is read by SetBoard as the skin of the cube, here (r + c) % 6. The crossing
            // (3, 5), for example, gets 8 % 6 = 2, while cells outside the two lines stay '.'.
            for (var c = 0; c < 8; c++) line[c] = (r == 3 && c != 4) || (c == 5 && r != 4) ? (char)('0' + (r + c) % 6) : '.';
            rows[i] = new string(line);
        }
        rows[0] = rows[0][..7] + ".";   // (7, 7) stays out of the lines so the board does not empty
        // The cube at (7, 0) lies on neither line, so it survives the clear.
        rows[0] = "X" + rows[0][1..];
        return rows;
    }

    /// <summary>The board above with the diagonal pair in slot 0, and an O0 in slot 2 so the tray is not refilled.</summary>
    private static CoreScene RowAndColumnScene()
    {
        var s = new CoreScene();
        s.EmptyTray();
        s.SetBoard(RowAndColumn());
        s.GiveSlot(0, Types.New5);
        s.GiveSlot(2, Types.O0);
        return s;
    }

    [Fact]
    public void A_row_and_a_column_clear_together_and_their_crossing_breaks_once()
    {
        using var s = RowAndColumnScene();
        var crossing = s.Grid.grid[3, 5]!;
        var stays = s.Grid.grid[7, 0]!;
        var score = s.Score.scoreInt;
        // The cubes must be gathered before the drop, since their cells are null right after it. A
        // set counts the crossing (3, 5) once, although the loop meets it in both the row and the
        // column.
        var old = new HashSet<PZ_Block_CubeUnit>();
        for (var i = 0; i < 8; i++)
        {
            if (s.Grid.grid[3, i] is { } a) old.Add(a);
            if (s.Grid.grid[i, 5] is { } b) old.Add(b);
        }
        Assert.Equal(13, old.Count);   // 7 + 7, the crossing shared

        s.Drag(0, 3, 4, release: false);
        s.Host.PointerUp();
        s.Host.Step();
        // Cells are empty at once; the cubes break over time.
        for (var r = 0; r < 8; r++) Assert.Null(s.Grid.grid[r, 5]);
        for (var c = 0; c < 8; c++) Assert.Null(s.Grid.grid[3, c]);
        Assert.Same(stays, s.Grid.grid[7, 0]);
        s.Host.StepSeconds(1f);
        // Every old cube of the two lines is back in the pool exactly once, the crossing included.
        Assert.All(old, u => Assert.Single(s.Builder.listCube, x => x == u));
        // A cube returned twice would be in the stack twice and could later be handed to two
        // pieces at once.
        Assert.Equal(s.Builder.listCube.Count, s.Builder.listCube.Distinct().Count());
        Assert.Contains(crossing, old);
        // A cube outside the cleared lines does not fall: column 0, row 7 is still world position
        // (0, 7).
        Assert.Equal(new Vector3(0, 7, 0), stays.transform.position);
        // The drop earns both the two-line score and one point for each of its two cubes; with a
        // line score of 30 that adds 32.
        Assert.Equal(score + (int)FireBaseController2.score_line_2_value + 2, s.Score.scoreInt);
    }

    [Fact]
    public void The_dropped_pieces_cubes_break_first_and_older_ones_follow_outward()
    {
        using var s = RowAndColumnScene();
        var next = s.Grid.grid[5, 5]!;
        var top = s.Grid.grid[7, 5]!;
        s.Drag(0, 3, 4, release: false);
        s.Host.PointerUp();
        s.Host.Step();
        s.Host.StepSeconds(s.Grid.waitDelete + 0.05f);
        // Up the column from the new cube at (4, 5): (5, 5) has broken, (7, 5), two cubes further, not yet.
        Assert.True(next.transform.localScale.X < 1 || s.Builder.listCube.Contains(next));
        Assert.Equal(Vector3.One, top.transform.localScale);
        Assert.DoesNotContain(top, s.Builder.listCube);
        s.Host.StepSeconds(0.3f);
        Assert.Contains(top, s.Builder.listCube);
    }

    [Fact]
    public void A_drop_that_clears_nothing_scores_its_cubes()
    {
        using var s = new CoreScene();
        s.EmptyTray();
        // SetBoard with no rows only empties the board, so the four cubes of O1 cannot complete a
        // line.
        s.SetBoard();
        s.GiveSlot(0, Types.O1);
        s.GiveSlot(2, Types.O0);
        s.Drag(0, 2, 2);
        Assert.Equal(4, s.Score.scoreInt);
        Assert.DoesNotContain(s.Gc.pz_block_scoreCtr!.listImage, i => i.gameObject.activeSelf);
    }

    /// <summary>
    /// No lines score nothing, and counts above eight get the eight-line score, as 12 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(7, 500)]
    [InlineData(8, 1000)]
    [InlineData(12, 1000)]
    public void LineScoresComeFromTheRemoteSettings(int lines, int score)
    {
        FireBaseController2.ResetStatics();
        Assert.Equal(score, GameDefine.GetScore(lines));
    }

    /// <summary>
    /// The step grows with the points: 1 for 5, 2 for 30 and 10 for 120. The last step is cut to
    /// land on the total, so 25 counts in twos to 24 and then shows 25, not 26.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(30, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30 })]
    [InlineData(120, new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120 })]
    [InlineData(25, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 25 })]
    public void TheCountUpShowsItsStepsAndStoresTheBestAtTheEnd(int points, int[] steps)
    {
        using var s = new CoreScene();
        var display = s.Score;
        display.ResetScore();
        // Both the displayed best and the stored one start at zero, so the new total is sure to
        // beat them.
        display.bestInt = 0;
        PZ_Block_Settings.SetBest(s.Host.Engine.Prefs, 0);
        var shown = new List<int>();
        display.UpScoreTxt(points);
        // The total is complete at once; only the text lags behind it.
        Assert.Equal(points, display.scoreInt);
        for (var f = 0; f < 240; f++)
        {
            s.Host.Step();
            var v = int.Parse(display.scoreTxt!.text, System.Globalization.CultureInfo.InvariantCulture);
            // Records a value only when the text changes, and skips the 0 shown before the first
            // step.
            if (shown.Count == 0 ? v != 0 : v != shown[^1]) shown.Add(v);
            // The best must not reach the preferences while the count is still running.
            if (display.scoreRuning) Assert.Equal(0, PZ_Block_Settings.GetBest(s.Host.Engine.Prefs));
        }
        Assert.Equal(steps, shown);
        Assert.Equal(points, display.bestInt);
        Assert.Equal(points, PZ_Block_Settings.GetBest(s.Host.Engine.Prefs));
    }

    [Fact]
    public void Points_during_a_count_up_show_the_total_then_count_again_from_before_them()
    {
        using var s = new CoreScene();
        var display = s.Score;
        display.ResetScore();
        display.UpScoreTxt(5);
        s.Host.StepSeconds(0.3f);
        // The first count was heading for 5. The new total 8 shows at once, then the second count
        // starts from 8 - 3 = 5, which is why 6 is seen next.
        display.UpScoreTxt(3);
        Assert.Equal("8", display.scoreTxt!.text);
        s.Host.StepSeconds(0.3f);
        Assert.Equal("6", display.scoreTxt.text);
        s.Host.StepSeconds(1f);
        Assert.Equal("8", display.scoreTxt.text);
        Assert.False(display.scoreRuning);
    }

    private static IEnumerable<Transform> Children(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild);

    /// <summary>
    /// One line shows only the points, and four or more lines share the same banner.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "Good!")]
    [InlineData(3, "Excellent!")]
    [InlineData(4, "Perfect!")]
    [InlineData(6, "Perfect!")]
    public void TwoLinesOrMoreShowTheirPraiseBanner(int lines, string? banner)
    {
        using var s = new CoreScene();
        var ctr = s.Gc.pz_block_scoreCtr!;
        ctr.ShowTextScore(new Vector2(2, 2), 40, lines);
        s.Host.StepSeconds(ctr.delay * 2 + 0.05f);
        var shown = Children(ctr.transform).Select(t => t.gameObject.GetComponent<SpriteRenderer>()).Where(r => r != null && r.gameObject.activeSelf).Select(r => r!.sprite!.name).ToList();
        if (banner == null) Assert.Empty(shown);
        else Assert.Equal([banner], shown);
        // The points pop-up is told apart from the banners by its text, and Single also fails if
        // two of them are active.
        var popup = Children(ctr.transform).Select(t => t.gameObject).Single(g => g.activeSelf && g.GetComponentInChildren<TextMesh>() is { } t && t.text == "40");
        Assert.Equal(new Vector3(2, 2, 0), popup.transform.position);
        s.Host.StepSeconds(2.5f);
        Assert.DoesNotContain(Children(ctr.transform), t => t.gameObject.activeSelf);
    }
}
