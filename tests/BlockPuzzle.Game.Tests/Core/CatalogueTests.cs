/*
 * Checks the piece table, the builder that turns its entries into cubes, quarter turns, and the
 * cube pool. The table test reads a newly created table directly, while the others use the builder
 * of a fresh CoreScene. BuilderWith swaps a small hand-written table into that builder, so the
 * expected cells can be worked out from the indices given. Cubes are drawn from listCube, and
 * createdCount shows when the pool had to make more.
 */
using System.Numerics;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class CatalogueTests
{
    [Fact]
    public void The_table_holds_all_32_types_once_with_O0_first_and_the_classic_shapes()
    {
        var table = new MainSceneData().CreateTable();
        Assert.Equal(32, table.listPattemsInfor.Length);
        Assert.Equal(Types.O0, table.listPattemsInfor[0].type);
        // Both sides are sorted before comparing, so a type listed twice or left out fails
        // whatever the order of the table.
        Assert.Equal(Enum.GetValues<Types>().Order(), table.listPattemsInfor.Select(p => p.type).Order());
        Assert.Equal(16, table.levelData.Length);
        Assert.All(table.levelData, l => Assert.Equal(32, l.weight.Length));
        Assert.All(table.levelData, l => Assert.True(l.weight[0] > 0));
        // Comparing with a sorted copy requires that the score never falls from one level to the
        // next; equal neighbours would pass.
        Assert.Equal(table.levelData.Select(l => l.Score).Order(), table.levelData.Select(l => l.Score));
        int Cubes(Types t) => table.listPattemsInfor.Single(p => p.type == t).grid.Count(b => b);
        Assert.Equal([1, 4, 9, 2, 3, 4, 5, 3, 5, 4, 5, 4, 4], new[] { Types.O0, Types.O1, Types.O2, Types.I0, Types.I1, Types.I2, Types.I3, Types.L0, Types.L1, Types.T0, Types.T1, Types.LB0, Types.Z0 }.Select(Cubes));
    }

    /// <summary>
    /// Replaces the scene builder's table and calls LoadTable so that the new entries take effect.
    /// An index j marks a cell of a template five cells wide, at row j / 5 and column j % 5, so 12
    /// is (2, 2) and 8 is (1, 3).
    /// </summary>
    private static PZ_Block_PattemCreater BuilderWith(CoreScene s, params (Types type, int[] cells)[] entries)
    {
        var table = new PZ_Block_PattemTableObj
        {
            listPattemsInfor = entries.Select(e =>
            {
                var info = new PattemInfor { type = e.type };
                foreach (var j in e.cells) info.grid[j] = true;
                return info;
            }).ToArray(),
        };
        s.Builder.pattemDataSave = table;
        s.Builder.LoadTable();
        return s.Builder;
    }

    [Fact]
    public void Building_follows_the_template_and_the_first_cube_is_the_lowest_left()
    {
        using var s = new CoreScene();
        // The capture has to be open before BuilderWith runs, because the repeated L0 is reported
        // during that call.
        using var log = BlockPuzzle.Engine.Logging.Log.Capture();
        var b = BuilderWith(s, (Types.O0, [12]), (Types.I1, [5, 6, 7]), (Types.L0, [8, 13, 12]), (Types.L0, [0]));
        Assert.Contains(log.Lines, l => l.Contains("L0 appears twice", StringComparison.Ordinal));

        var one = b.Create(Types.O0, new Vector2(10, 10), 1);
        Assert.Single(one);
        Assert.Equal((2, 2), (one[0].indexRow, one[0].indexCol));

        var bar = b.Create(Types.I1, new Vector2(1, 2), 0.5f);
        Assert.Equal([(1, 0), (1, 1), (1, 2)], bar.Select(u => (u.indexRow, u.indexCol)));
        // The cell offset is scaled and added to the given point: cell (1, 0) at scale 0.5 from
        // (1, 2) gives x = 1 + 0 * 0.5 and y = 2 + 1 * 0.5.
        Assert.Equal(new Vector3(1, 2.5f, 0), bar[0].transform.position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), bar[2].transform.localScale);
        Assert.All(bar, u => Assert.Equal(Types.I1, u.thisType));
        Assert.Single(bar.Select(u => u.GetSpriteID).Distinct());

        var l0 = b.Create(Types.L0, Vector2.Zero, 1);
        // Cells 8, 13 and 12 are (1, 3), (2, 3) and (2, 2), so the lowest one leads although 12 is
        // further left. The second L0 entry would have given (0, 0), so the first entry is the one
        // kept.
        Assert.Equal((1, 3), (l0[0].indexRow, l0[0].indexCol));
        // New5 is a type that this small table leaves out, and the lookup answers O0 for it.
        Assert.Equal(Types.O0, b.GetTypeBlockFromString("New5"));
        Assert.Equal(Types.I1, b.GetTypeBlockFromString("I1"));
    }

    [Fact]
    public void Four_quarter_turns_come_back_and_one_turn_is_clockwise_in_place()
    {
        using var s = new CoreScene();
        var piece = s.Builder.Create(Types.L1, new Vector2(2, 3), 0.5f);
        var before = piece.Select(u => (u.indexRow, u.indexCol, u.transform.position)).ToList();
        foreach (var u in piece) u.RotateUnit();
        // The bar x = 0..2 at y = 0 turned clockwise stands in a column: equal columns, rows going down.
        var bottom = piece.Where(u => before[piece.IndexOf(u)].indexRow == 1).ToList();
        Assert.Single(bottom.Select(u => u.indexCol).Distinct());
        // Each cube keeps its world spacing of one scale step from its neighbours.
        var d = Vector3.Distance(piece[1].transform.position, piece[2].transform.position);
        Assert.Equal(Vector3.Distance(before[1].position, before[2].position), d, 4);
        // Three more turns after the one above make four. Cell indices must match exactly,
        // positions only within 1e-4 because they are floats.
        for (var t = 0; t < 3; t++)
            foreach (var u in piece) u.RotateUnit();
        for (var i = 0; i < piece.Count; i++)
        {
            Assert.Equal((before[i].indexRow, before[i].indexCol), (piece[i].indexRow, piece[i].indexCol));
            Assert.True(Vector3.Distance(before[i].position, piece[i].transform.position) < 1e-4f);
        }
    }

    [Fact]
    public void The_pool_is_a_stack_and_hands_back_fresh_cubes()
    {
        using var s = new CoreScene();
        var b = s.Builder;
        var idle = b.listCube.Count;
        var made = b.createdCount;
        // Asking for three more cubes than are idle drains the pool and forces exactly three to be
        // created.
        var cubes = Enumerable.Range(0, idle + 3).Select(_ => b.GetCubeBlock()).ToList();
        Assert.Equal(made + 3, b.createdCount);
        cubes[0].SetAlpha(GameDefine.pattemDarkAlpha);
        cubes[0].SetLayer(GameDefine.selectingLayer);
        cubes[0].SetShadow(true);
        cubes[0].transform.localEulerAngles = new Vector3(0, 0, 40);
        // Returning them last to first puts cubes[0] on top of the stack, so the cube dirtied
        // above is the next one handed out.
        for (var i = cubes.Count - 1; i >= 0; i--) b.SetCubeBlock(cubes[i]);
        Assert.Equal(idle + 3, b.listCube.Count);
        Assert.Equal(GameDefine.hidePos, cubes[0].transform.position);
        var again = b.GetCubeBlock();
        Assert.Same(cubes[0], again);
        Assert.Equal(1f, again.render!.color.a);
        Assert.Equal(0, again.render.sortingOrder);
        Assert.False(again.shadow!.activeSelf);
        Assert.Equal(Vector3.Zero, again.transform.localEulerAngles);
    }
}
