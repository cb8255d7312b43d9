/*
 * Changes the window size of a running CoreScene and checks that the next step lays everything out
 * anew. Board, tray cubes and top bar items are turned into rectangles in screen pixels, so that
 * world and UI objects can be compared with each other and with the window. ScreenRect does this
 * for world corners and CanvasRect for UI items, and both pass through Span. Y grows upwards, and
 * the inside and overlap checks allow half a pixel of slack.
 */
using System.Numerics;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.Tests.Core;

namespace BlockPuzzle.Game.Tests.Presentation;

public sealed class ResizeTests
{
    [Theory]
    [InlineData(360, 480)]
    [InlineData(400, 900)]
    [InlineData(1080, 2340)]
    [InlineData(400, 1400)]
    [InlineData(768, 1024)]
    [InlineData(2160, 3840)]
    [InlineData(480, 360)]
    [InlineData(900, 600)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    public void After_a_resize_board_tray_and_top_bar_are_inside_the_window_and_apart(int width, int height)
    {
        using var s = new CoreScene();
        s.Host.Platform.ScreenWidth = width;
        s.Host.Platform.ScreenHeight = height;
        s.Host.Step();

        var window = new Rect(0, 0, width, height);
        var m = PresentationData.frameMargin;
        // Cell centres run from 0 to 7, so the edges lie half a cell out, plus the frame margin.
        var board = ScreenRect(s, new Vector2(-0.5f - m, -0.5f - m), new Vector2(7.5f + m, 7.5f + m));
        AssertInside(window, board, "board");
        // Up to 16:9 tall the board's frame is centred on its cells; taller, it moves up as on a phone,
        // never so far that the bottom row of cells leaves it.
        var frame = s.Gc.screenCtr!.bgGrid!.position;
        // Compared in whole numbers, so 2160 x 3840, with 34560 on both sides, counts as 16:9
        // without rounding. The centre 3.5 is the middle of 0 and 7.
        if (height * 9 <= width * 16) Assert.Equal(3.5f, frame.Y, 3);
        else Assert.InRange(frame.Y - 3.5f, 0.001f, ScreenCtr.MaxFrameLift);

        // A landscape window has the tray in a column right of the board, a portrait one under it.
        var landscape = s.Gc.screenCtr.landscape;
        Assert.Equal(width >= height * PresentationData.landscapeAspect, landscape);
        for (var i = 0; i < 3; i++)
        {
            var cubes = s.Slot(i).listBlock;
            Assert.NotEmpty(cubes);
            foreach (var u in cubes)
            {
                var p = u.transform.position;
                var r = ScreenRect(s, new Vector2(p.X - 0.3f, p.Y - 0.3f), new Vector2(p.X + 0.3f, p.Y + 0.3f));
                AssertInside(window, r, $"tray piece {i}");
                Assert.True(landscape ? r.xMin >= board.xMax - 0.5f : r.yMax <= board.yMin + 0.5f, $"tray piece {i} overlaps the board");
            }
        }

        s.Host.Engine.UI.Build();
        var seen = 0;
        foreach (ref readonly var item in s.Host.Engine.UI.Items)
        {
            if (item.gameObject.name is not ("Score" or "Best" or "BestIcon" or "Pause")) continue;
            if (item.gameObject.transform.parent?.gameObject.name != "TopBar") continue;
            seen++;
            var r = CanvasRect(item);
            AssertInside(window, r, item.gameObject.name);
            Assert.True(r.yMin >= board.yMax - 0.5f, $"{item.gameObject.name} overlaps the board");
        }
        // Guards the loop: if an item were renamed or missing from the top bar, its checks would
        // be skipped without notice.
        Assert.Equal(4, seen);
    }

    [Fact]
    public void A_live_resize_moves_the_shown_tray_pieces_with_their_slots_and_back()
    {
        using var s = new CoreScene();
        var piece = s.Slot(0).listBlock;
        // Height of one cube at the starting size; it has to follow the slot's shift and later
        // return to this value.
        var y0 = piece[0].transform.position.Y;
        s.Host.Platform.ScreenWidth = 400;
        s.Host.Platform.ScreenHeight = 900;
        s.Host.Step();
        // Shift from the default slotY, the height the slot must have again at 720 x 1280, which
        // is 16:9.
        var dy = s.Slot(0).normalPos.Y - new MainSceneData().slotY;
        Assert.True(dy < -0.1f, "a tall window lowers the tray");
        Assert.Equal(y0 + dy, piece[0].transform.position.Y, 3);

        s.Host.Platform.ScreenWidth = 720;
        s.Host.Platform.ScreenHeight = 1280;
        s.Host.Step();
        Assert.Equal(new MainSceneData().slotY, s.Slot(0).normalPos.Y, 3);
        Assert.Equal(y0, piece[0].transform.position.Y, 3);
    }

    private static Rect ScreenRect(CoreScene s, Vector2 worldMin, Vector2 worldMax)
    {
        var a = s.Host.WorldToScreen(worldMin);
        var b = s.Host.WorldToScreen(worldMax);
        return Span(a, b);
    }

    /// <summary>
    /// Takes two opposite corners in either order, so width and height never come out negative.
    /// </summary>
    private static Rect Span(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    /// <summary>
    /// Maps two opposite corners of the local rectangle to the canvas, then multiplies by the scale
    /// factor to get pixels; this gives the full extent as long as the item isn't turned.
    /// </summary>
    private static Rect CanvasRect(in BlockPuzzle.Engine.UI.UIItem item)
    {
        var k = item.canvas.scaleFactor;
        var l = item.localRect;
        var a = Vector2.Transform(new Vector2(l.xMin, l.yMin), item.toCanvas) * k;
        var b = Vector2.Transform(new Vector2(l.xMax, l.yMax), item.toCanvas) * k;
        return Span(a, b);
    }

    /// <summary>
    /// The half pixel absorbs rounding in the projections, and the message gives the rectangle that
    /// failed.
    /// </summary>
    private static void AssertInside(Rect window, Rect r, string what) =>
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= window.width + 0.5f && r.yMax <= window.height + 0.5f,
            $"{what} ({r.xMin:0}, {r.yMin:0})-({r.xMax:0}, {r.yMax:0}) is not inside {window.width}x{window.height}");
}
