/*
 * Checks how ScreenCtr places camera, board frame, tray slots and top bar for a window size, and
 * how its intro animates the cells. Make builds a host with the given screen size, adds the
 * objects the layout moves and calls Fix once. Tests then compare the results with formulas worked
 * out here from the layout's own settings. World units are board cells, with cube centres at 0 to
 * 7, so the board spans -0.5 to 7.5.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.Tests.Presentation;

public class LayoutTests
{
    private sealed class Board
    {
        public required HeadlessHost host;
        public required ScreenCtr layout;
        public required Camera cam;
        public required Transform[] slots;
        public required RectTransform top;
    }

    private static Board Make(int width, int height)
    {
        var host = new HeadlessHost(platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        var e = host.Engine;
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        var board = e.CreateObject("board");
        var slots = Enumerable.Range(0, 3).Select(i =>
        {
            var t = e.CreateObject("slot" + i).transform;
            // Slots start at X = 1, 4 and 7 and Y = -2.6. This Y and the top bar's -110 below are
            // the values expected back when a portrait screen isn't tall.
            t.position = new Vector3(1 + 3 * i, -2.6f, 0);
            return t;
        }).ToArray();
        var top = e.CreateObject("top").AddComponent<RectTransform>();
        top.anchoredPosition = new Vector2(0, -110);
        var layout = PresentationScene.AddScreenCtr(e.CreateObject("layout"), cam, board.transform, 8, 8, slots, top);
        layout.Fix(8, 8);
        return new Board { host = host, layout = layout, cam = cam, slots = slots, top = top };
    }

    [Theory]
    [InlineData(1080, 1920)] // 9:16, the reference
    [InlineData(1080, 2340)] // 9:19.5
    [InlineData(1080, 2520)] // 9:21
    [InlineData(1536, 2048)] // 3:4 tablet
    [InlineData(1200, 1000)] // wider than high, not wide enough for the tray beside the board
    public void Fix_fits_the_board_width_and_corrects_tall_screens(int width, int height)
    {
        var b = Make(width, height);
        var l = b.layout;
        var aspect = width / (float)height;
        // Excess height over 16:9: 1080 x 2340 gives 2.1667 - 1.7778 = 0.3889, while 1200 x 1000
        // gives a negative value and no correction.
        var d = height / (float)width - 16f / 9f;

        // The visible width is 2 * half * aspect, so the second term is the half-height at which 8
        // cells plus the margin just fit across; the minimum wins when that is smaller.
        var half = Math.Max(l.orthographicSizeMin, (8 + l.distanceEdge) / (2 * aspect));
        Assert.Equal(half, b.cam.orthographicSize, 4);
        Assert.True(2 * b.cam.orthographicSize * aspect >= 8 + l.distanceEdge - 1e-4f, "board and margin do not fit across");

        var tall = d > 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1 + 3 * i, b.slots[i].position.X, 4);
            Assert.Equal(tall ? l.defaultPattemY - d * l.F : -2.6f, b.slots[i].position.Y, 4);
        }
        Assert.Equal(tall ? l.defaultPattemUIY - d * l.FUI : -110f, b.top.anchoredPosition.Y, 3);

        var frame = l.bgGrid!;
        var h = frame.gameObject.GetComponent<SpriteRenderer>()!.sprite!.bounds.Y;
        Assert.Equal(PresentationData.framePosition.X, frame.localPosition.X, 4);
        // Wider than 16:9 the frame stays centred on the cells.
        Assert.Equal(PresentationData.framePosition.Y + Math.Max(0, d) * 0.25f * h, frame.localPosition.Y, 4);
    }

    /// <summary>
    /// The narrowest case, 800 x 600, has a ratio of about 1.33; 1200 x 1000, at 1.2, is still laid
    /// out as portrait in the test above.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1900, 500)]
    public void A_landscape_window_gets_the_board_at_full_height_and_the_tray_in_a_column_beside_it(int width, int height)
    {
        var b = Make(width, height);
        var l = b.layout;
        Assert.True(l.landscape);
        var (half, centre) = ScreenCtr.LandscapeView(8, 8);
        Assert.Equal(half, b.cam.orthographicSize, 4);
        Assert.Equal(centre.X, b.cam.transform.position.X, 4);
        // Much larger than the portrait fit, whose minimum half-height is 8.
        Assert.True(half < 0.7f * l.orthographicSizeMin);
        // Board frame from its bottom edge up to under the top bar; the tray right of it, top to bottom.
        Assert.True(b.cam.transform.position.Y - half <= -0.5f - PresentationData.frameMargin);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ScreenCtr.TrayColumnX(8), b.slots[i].position.X, 4);
            // The left edge of the tray column must clear the board frame's right edge, which is
            // the last cell's edge at 7.5 plus the margin.
            Assert.True(b.slots[i].position.X - PresentationData.landscapeTrayHalfWidth > 7.5f + PresentationData.frameMargin);
            if (i > 0) Assert.True(b.slots[i].position.Y < b.slots[i - 1].position.Y);
        }
        // The visible width takes in the board and the tray column.
        Assert.True(b.cam.transform.position.X + half * width / height >= ScreenCtr.TrayColumnX(8) + PresentationData.landscapeTrayHalfWidth);
        Assert.Equal(PresentationData.framePosition.Y, l.bgGrid!.localPosition.Y, 4);
    }

    [Fact]
    public void Fix_lays_a_background_cell_under_every_board_cell()
    {
        var l = Make(1080, 1920).layout;
        Assert.Equal(64, l.grid.Length);
        Assert.Equal(64, l.parentCell!.childCount);
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
            {
                // Cells are stored column by column: row 2, column 5 is index 2 + 5 * 8 = 42 and
                // sits at (4.5, 1.5).
                var cell = l.grid[r + c * 8];
                Assert.Same(l.parentCell, cell.transform.parent);
                Assert.Equal(new Vector3(c - 0.5f, r - 0.5f, 0), cell.transform.position);
            }
    }

    [Fact]
    public void Anti_diagonals_follow_the_board_index_order()
    {
        var into = new List<int>();
        var seen = new HashSet<int>();
        for (var k = 0; k <= 14; k++)
        {
            // Up to k = 7 the indices rise: k = 2 gives 2, 9, 16. After that they fall: k = 8
            // gives 57, 50, 43, 36, 29, 22, 15, and k = 14 only 63.
            int[] expected = k <= 7
                ? Enumerable.Range(0, k + 1).Select(j => k + 7 * j).ToArray()
                : new[] { k - 8 + 57 }.Concat(Enumerable.Range(0, 6 - (k - 8)).Select(j => 50 + (k - 8) - 7 * j)).ToArray();
            ScreenCtr.AntiDiagonal(k, 8, 8, into);
            Assert.Equal(expected, into);
            // Add returns false on a repeat, so together with the count of 64 this proves that
            // each cell comes up exactly once.
            foreach (var i in into) Assert.True(seen.Add(i));
        }
        Assert.Equal(64, seen.Count);
    }

    [Fact]
    public void Intro_grows_the_cells_diagonal_by_diagonal_and_holds_gridMoving_meanwhile()
    {
        var b = Make(1080, 1920);
        var l = b.layout;
        l.waitStep = 0.1f;
        var sounds = 0;
        l.playStartGame = () => sounds++;
        l.StartAnimGrid();
        Assert.Equal(1, sounds);
        Assert.True(l.gridMoving);

        // Record the frame at which each cell first shows.
        var firstShown = new int[64];
        // -1 marks a cell not seen yet, so that only its first visible frame is stored.
        Array.Fill(firstShown, -1);
        var frame = 0;
        // The frame limit ends the loop if gridMoving never clears.
        while (l.gridMoving && frame < 600)
        {
            for (var i = 0; i < 64; i++)
                if (firstShown[i] < 0 && l.grid[i].transform.localScale.X > 0) firstShown[i] = frame;
            b.host.Step();
            frame++;
        }
        // gridMoving lasts 15 steps; a wait ends on a frame boundary, so each may run up to a frame over.
        const float frameOver = HeadlessHost.FrameStep;
        Assert.InRange(frame * HeadlessHost.FrameStep, 15 * 0.1f - 0.001f, 15 * (0.1f + frameOver) + 0.001f);
        for (var i = 0; i < 64; i++)
        {
            // Row plus column gives the diagonal: index 42 is 2 + 5 = 7, which should first show
            // at about 0.7 s.
            var k = i % 8 + i / 8;
            Assert.InRange(firstShown[i] * HeadlessHost.FrameStep, k * 0.1f - 0.001f, k * (0.1f + frameOver) + 0.02f);
        }
        b.host.StepSeconds(l.durationScaleUp + 0.05f);
        Assert.All(l.grid, c => Assert.Equal(Vector3.One, c.transform.localScale));
    }
}
