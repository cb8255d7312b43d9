/*
 * Checks that values in a MainSceneData, handed over through GameRunOptions, reach the running
 * board. A CoreScene is built from the data, and the values are read back from the builder, the
 * tray slots, the plane and the grid.
 */
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.Tests.Core;

namespace BlockPuzzle.Game.Tests.Scenes;

public sealed class SceneDataTests
{
    [Fact]
    public void The_board_is_built_from_the_scene_data_it_is_handed()
    {
        var data = new MainSceneData
        {
            shapes = [(Types.O0, [(0, 0)]), (Types.O1, [(0, 0), (1, 0), (1, 1), (0, 1)])],
            levelScores = [int.MaxValue],
            slotScale = 0.4f,
            waitDelete = 0.5f,
            speedMoveDrop = 12f,
        };
        using var s = new CoreScene(options: new GameRunOptions(scene: data));

        Assert.Equal([Types.O0, Types.O1], s.Builder.pattemDataSave.listPattemsInfor.Select(p => p.type));
        Assert.Single(s.Builder.listO0);
        Assert.Empty(s.Builder.listZ0);
        for (var i = 0; i < 3; i++)
        {
            // A slot may hold either shape, so the cube count is checked against the type that
            // came: one for O0, four for O1.
            Assert.Contains(s.Slot(i).myType, new[] { Types.O0, Types.O1 });
            Assert.Equal(s.Slot(i).myType == Types.O0 ? 1 : 4, s.Slot(i).listBlock.Count);
            Assert.Equal(0.4f, s.Slot(i).scale);
        }
        Assert.Equal(0.4f, s.Plane.scaleSmall);
        Assert.Equal(12f, s.Plane.speedMoveDrop);
        Assert.Equal(0.5f, s.Grid.waitDelete);
    }
}
