/*
 * Feeds FrameReuse one recorded frame after another and compares the plan it returns for each. The
 * plan's first number is how many leading commands are taken from the kept picture; the second is
 * how many are to be kept from this frame. A FrameReuse remembers earlier frames, so the number
 * and order of steps before an assertion are part of the test.
 */
using System.Numerics;
using BlockPuzzle.Desktop.Window;

namespace BlockPuzzle.Desktop.Tests;

public sealed class FrameReuseTests
{
    private const int Still = 12;

    /// <summary>A frame of <see cref="Still"/> quads, a triangle list and a text; <paramref name="change"/> alters one of them.</summary>
    private static void Record(DrawList frame, Action<DrawList, int>? change = null, int width = 540, int height = 960, string text = "PAUSED")
    {
        frame.Begin(width, height);
        frame.Add(new DrawCommand { kind = DrawKind.Clear, color = 0xff302018 });
        for (var i = 0; i < Still; i++)
        {
            // The change takes the place of quad 6 of 0 to 11 and must add exactly one command
            // itself, so that the frame keeps its length and only the content differs.
            if (change != null && i == Still / 2) change(frame, i);
            else frame.Add(new DrawCommand { kind = DrawKind.Quad, texture = 3, p0 = new Vector2(i, i), color = 0xffffffff });
        }
        // The vertices live in the list's own storage and the command only points to them by start
        // and length, as the text command does with its bytes.
        var vertices = frame.AddVertices(3, out var start);
        for (var k = 0; k < 3; k++) vertices[k] = new DrawVertex { position = new Vector2(k, 2 * k), color = 0xff0000ff };
        frame.Add(new DrawCommand { kind = DrawKind.Triangles, start = start, length = 3 });
        var (bytes, count) = frame.AddText(text);
        frame.Add(new DrawCommand { kind = DrawKind.Text, texture = 9, start = bytes, length = count });
    }

    /// <summary>
    /// Recording must come before Next, which plans the frame just recorded. The Frame property is
    /// read anew at each step and not held on to.
    /// </summary>
    private static FrameReuse.Plan Step(FrameReuse reuse, Action<DrawList, int>? change = null, int width = 540, string text = "PAUSED")
    {
        Record(reuse.Frame, change, width, text: text);
        return reuse.Next();
    }

    /// <summary>
    /// The clear, the triangle list and the text come on top of the quads: 12 + 3 = 15 commands.
    /// </summary>
    private static int FrameCount => Still + 3;

    [Fact]
    public void A_still_frame_is_kept_once_settled_and_then_copied_whole()
    {
        var reuse = new FrameReuse();
        // The first two equal frames are drawn in full and nothing is kept. The third is drawn in
        // full and also kept, giving (0, 15), and from the fourth on all 15 commands come from the
        // kept picture, giving (15, 0).
        Assert.Equal(new FrameReuse.Plan(0, 0), Step(reuse));
        Assert.Equal(new FrameReuse.Plan(0, 0), Step(reuse));
        Assert.Equal(new FrameReuse.Plan(0, FrameCount), Step(reuse));
        for (var k = 0; k < 3; k++) Assert.Equal(new FrameReuse.Plan(FrameCount, 0), Step(reuse));
    }

    /// <summary>Changes the frame's middle quad in a way the picture would show.</summary>
    private static Action<DrawList, int> Change(string how) => how switch
    {
        "moved" => (f, i) => f.Add(new DrawCommand { kind = DrawKind.Quad, texture = 3, p0 = new Vector2(i + 0.5f, i), color = 0xffffffff }),
        "recoloured" => (f, i) => f.Add(new DrawCommand { kind = DrawKind.Quad, texture = 3, p0 = new Vector2(i, i), color = 0xfffffffe }),
        // The same texture id with new pixels (its version moved on).
        "re-uploaded" => (f, i) => f.Add(new DrawCommand { kind = DrawKind.Quad, texture = 3, stamp = 2, p0 = new Vector2(i, i), color = 0xffffffff }),
        _ => (f, i) => f.Add(new DrawCommand { kind = DrawKind.Quad, texture = 3, gray = 0.5f, p0 = new Vector2(i, i), color = 0xffffffff }),
    };

    [Theory]
    [InlineData("moved")]
    [InlineData("recoloured")]
    [InlineData("re-uploaded")]
    [InlineData("grayed")]
    public void A_kept_picture_is_never_shown_for_a_frame_that_draws_differently(string how)
    {
        var reuse = new FrameReuse();
        for (var k = 0; k < 3; k++) Step(reuse);
        // Proves that the kept picture is in use, so the zero in the next line can only come from
        // the change.
        Assert.Equal(new FrameReuse.Plan(FrameCount, 0), Step(reuse));
        // The seven commands before the changed quad are still the same, yet they are not taken
        // from the kept picture either.
        Assert.Equal(0, Step(reuse, Change(how)).FromKept);
    }

    [Fact]
    public void A_text_of_another_wording_or_a_frame_of_another_size_is_drawn_anew()
    {
        var reuse = new FrameReuse();
        for (var k = 0; k < 4; k++) Step(reuse);
        // Same length, same command: only the letters differ.
        Assert.Equal(0, Step(reuse, text: "PAUSES").FromKept);
        // One pixel of width is enough, although the commands are the same as in the settled
        // frames.
        Assert.Equal(0, Step(reuse, width: 541).FromKept);
    }

    [Fact]
    public void A_still_frame_with_something_drawn_on_top_takes_the_kept_picture_and_draws_only_what_it_adds()
    {
        var reuse = new FrameReuse();
        for (var k = 0; k < 4; k++) Step(reuse);
        Record(reuse.Frame);
        // This is command 16. The plan still covers the first 15, which leaves only this one to
        // draw.
        reuse.Frame.Add(new DrawCommand { kind = DrawKind.Quad, texture = 4, color = 0xffffffff });
        Assert.Equal(new FrameReuse.Plan(FrameCount, 0), reuse.Next());
    }

    [Fact]
    public void A_frame_whose_end_moves_is_never_kept_in_part()
    {
        var reuse = new FrameReuse();
        // The digit differs from the one before in every frame, also from 9 back to 0. The 14
        // commands ahead of the text never change, but even after 40 frames no part of them is
        // kept.
        for (var k = 0; k < 40; k++) Assert.Equal(new FrameReuse.Plan(0, 0), Step(reuse, text: $"{k % 10}"));
    }

    [Fact]
    public void A_change_near_the_start_or_a_lost_buffer_keeps_nothing()
    {
        var reuse = new FrameReuse();
        for (var k = 0; k < 4; k++) Step(reuse);
        // After four steps the next plan would have been (15, 0); forgetting brings it back to
        // drawing everything.
        reuse.Forget();
        Assert.Equal(0, Step(reuse).FromKept);

        // Only the clear stays the same: too little to be worth a copy.
        var animated = new FrameReuse();
        // Six frames are more than a still picture needs to settle, so the empty plans come from
        // the quads, which all move with k.
        for (var k = 0; k < 6; k++)
        {
            animated.Frame.Begin(540, 960);
            animated.Frame.Add(new DrawCommand { kind = DrawKind.Clear });
            for (var i = 0; i < Still; i++) animated.Frame.Add(new DrawCommand { kind = DrawKind.Quad, p0 = new Vector2(k, i) });
            Assert.Equal(new FrameReuse.Plan(0, 0), animated.Next());
        }
    }
}
