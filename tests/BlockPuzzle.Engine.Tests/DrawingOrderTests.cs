/*
 * Checks the order in which the engine lists world sprites for drawing: lower sortingOrder first
 * and, among equals, the one shown earlier first. The test reads the order as a string of names
 * after each change, without stepping a frame, so a change must count at once.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Tests;

public sealed class DrawingOrderTests : IDisposable
{
    public DrawingOrderTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void The_world_draws_by_sorting_order_then_by_when_shown_and_follows_changes()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        SpriteRenderer Make(string name, int order)
        {
            var r = engine.CreateObject(name).AddComponent<SpriteRenderer>();
            r.sortingOrder = order;
            return r;
        }
        var a = Make("a", 2);
        var b = Make("b", 1);
        var c = Make("c", 1);
        string Order() => string.Concat(engine.Drawing.WorldInOrder().Select(r => r.name));

        // b and c tie at 1 and keep the order they were shown in; a has 2 and comes last.
        Assert.Equal("bca", Order());
        b.sortingOrder = 5;
        Assert.Equal("cab", Order());
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        a.sortingOrder = 5;
        // Shown again, c counts as the newest among equals.
        Assert.Equal("cab", Order());
        // Now all three have 5 and only the time of showing decides: c was shown again, so it
        // follows a and b.
        c.sortingOrder = 5;
        Assert.Equal("abc", Order());
    }
}
