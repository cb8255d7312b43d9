/*
 * Checks that instantiating a template gives the copied component a pool of its own. If the list
 * were shared between the two, a block returned to the copy would also turn up in the template.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class PoolCopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the game's static state is reset before the
    /// test here and after it in Dispose.
    /// </summary>
    public PoolCopyTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void A_copied_pooling_component_fills_its_own_pool_not_the_original_one()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var template = engine.CreateTemplate("Help");
        var help = template.AddComponent<ShowHelpCtr>();
        help.groundPrefab = engine.CreateTemplate("Marker");
        var builderTemplate = engine.CreateTemplate("Builder");
        var builder = builderTemplate.AddComponent<PZ_Block_PattemCreater>();

        var copy = engine.Instantiate(template).GetComponent<ShowHelpCtr>()!;
        // The copy must have taken over the prefab reference to create this marker, and must
        // parent it to itself rather than to the template.
        var marker = copy.GetBlock();
        Assert.Same(copy.transform, marker.transform.parent);
        copy.SetBlock(marker);
        Assert.Single(copy.listBlockDisable);
        Assert.Empty(help.listBlockDisable);

        var copiedBuilder = engine.Instantiate(builderTemplate).GetComponent<PZ_Block_PattemCreater>()!;
        // One cube is taken and given straight back, so the copy has created one while the
        // template's count and list stay untouched.
        copiedBuilder.SetCubeBlock(copiedBuilder.GetCubeBlock());
        Assert.Equal(1, copiedBuilder.createdCount);
        Assert.Equal(0, builder.createdCount);
        Assert.Empty(builder.listCube);
    }
}
