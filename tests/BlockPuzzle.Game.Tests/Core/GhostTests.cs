/*
 * Checks that the ground view reuses its ghost cells instead of reshuffling them when the ghost is
 * placed, shrunk, hidden and shown again. It runs on a bare headless engine with no scene, and
 * takes a snapshot of the first cells so that later lists can be compared with the same objects.
 */
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.Tests.Core;

public class GhostTests
{
    [Fact]
    public void The_ghost_placed_again_keeps_its_cells_in_order_and_parks_only_those_the_piece_no_longer_needs()
    {
        var engine = new HeadlessHost().Engine;
        var holder = engine.CreateObject("ground");
        // The holder is moved off the origin on purpose: the expected positions are whole numbers,
        // so cells placed relative to it would be off by 0.5 and -0.25.
        holder.transform.localPosition = new Vector3(0.5f, -0.25f, 0);
        var ground = holder.AddComponent<PZ_Block_GroundView>();
        var skin = new SpriteData(Sprite.Create(new Texture2D(4, 4)), 0);
        List<PZ_Block_CubeUnit> Piece(params (int r, int c)[] cells) => [.. cells.Select(p =>
        {
            var u = engine.CreateObject("cube").AddComponent<PZ_Block_CubeUnit>();
            (u.indexRow, u.indexCol) = p;
            return u;
        })];

        // Row 2, column 3 is the anchor, and x is the column and y the row: cell (0, 1) lands at x
        // 4, y 2 and cell (1, 0) at x 3, y 3.
        ground.SetPattemBlock(Piece((0, 0), (0, 1), (1, 0)), 2, 3, skin);
        // Copied, because the view's own list changes with the next call.
        var first = ground.listBlockRender.ToArray();
        Assert.Equal([new(3, 2, 0), new(4, 2, 0), new(3, 3, 0)], first.Select(c => c.transform.position));

        // A smaller piece: its cells are the first ones, the last is parked.
        ground.SetPattemBlock(Piece((0, 0), (1, 0)), 5, 1, skin);
        Assert.Equal(first[..2], ground.listBlockRender);
        Assert.Equal([new(1, 5, 0), new(1, 6, 0)], ground.listBlockRender.Select(c => c.transform.position));
        Assert.Equal(GameDefine.hidePos, first[2].transform.position);

        // Hidden and shown again as the first piece: the same cells in the same order.
        ground.HideAllBlock();
        Assert.All(first, c => Assert.Equal(GameDefine.hidePos, c.transform.position));
        ground.SetPattemBlock(Piece((0, 0), (0, 1), (1, 0)), 2, 3, skin);
        // The third cell was parked earlier than the other two, yet it must come back in third
        // place.
        Assert.Equal(first, ground.listBlockRender);
    }
}
