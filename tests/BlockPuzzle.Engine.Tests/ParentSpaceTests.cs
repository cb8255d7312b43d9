/*
 * Checks that ParentSpace.Place puts an object exactly where setting its world position would.
 * Each child has a twin under the same parent: the child is placed through the space, the twin by
 * its position, and their local positions must then be equal.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Engine.Tests;

public class ParentSpaceTests
{
    [Fact]
    public void Children_placed_through_their_parent_s_space_end_exactly_where_their_position_would_put_them()
    {
        var engine = new HeadlessHost().Engine;
        var root = engine.CreateObject("root").transform;
        root.localPosition = new Vector3(3.3f, -1.7f, 0);
        root.localScale = new Vector3(0.7f, 1.3f, 1);
        var parent = engine.CreateObject("parent", root).transform;
        parent.localPosition = new Vector3(-0.45f, 2.1f, 0);
        // A rotation below an uneven scale skews the space, so a shortcut that treats scale and
        // rotation apart would give other numbers.
        parent.localEulerAngles = new Vector3(0, 0, 33);
        var other = engine.CreateObject("other", root).transform;
        // The last two are not children of the space's parent: one hangs from the root, one from
        // nothing. Place must still get them right.
        Transform[] children = [.. Enumerable.Range(0, 3).Select(i => engine.CreateObject("c" + i, parent).transform), other, engine.CreateObject("free").transform];
        Transform[] twins = [.. Enumerable.Range(0, 3).Select(i => engine.CreateObject("t" + i, parent).transform), engine.CreateObject("other twin", root).transform, engine.CreateObject("free twin").transform];

        var space = new ParentSpace(parent);
        for (var i = 0; i < children.Length; i++)
        {
            var world = new Vector3(1.1f * i - 2.05f, 0.37f * i + 4.9f, 0);
            space.Place(children[i], world);
            twins[i].position = world;
            // Compared without a tolerance: the results must agree to the last bit.
            Assert.Equal(twins[i].localPosition, children[i].localPosition);
        }

        // No parent: world and local are one.
        var loose = new ParentSpace(null);
        loose.Place(children[4], new Vector3(5, 6, 0));
        Assert.Equal(new Vector3(5, 6, 0), children[4].localPosition);
    }
}
