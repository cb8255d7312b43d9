using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Sdk.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void Only_the_composition_knows_the_composition()
    {
        var into = TypeReferences.Edges(typeof(ServiceLayerBuilder).Assembly)
            .Where(e => e.to.Namespace == typeof(ServiceLayerBuilder).Namespace && e.from.Namespace != typeof(ServiceLayerBuilder).Namespace)
            .Select(e => $"{e.from.FullName} -> {e.to.Name}")
            .ToList();
        Assert.True(into.Count == 0, "The service layer's composition is above its other folders (the kernel is their base); these use it:\n  " + string.Join("\n  ", into));
    }
}
