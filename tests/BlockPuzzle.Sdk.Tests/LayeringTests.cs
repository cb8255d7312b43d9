/*
 * Guards two dependency rules by scanning the compiled service assembly through TypeReferences
 * instead of running the game. Each test collects the offending types or methods and fails with
 * their names, so a broken rule points to its place.
 */
using System.Reflection;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Sdk.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void Only_the_composition_knows_the_composition()
    {
        // Namespaces are compared for equality, so a type in a namespace nested below the
        // composition's counts as outside it.
        var into = TypeReferences.Edges(typeof(ServiceLayerBuilder).Assembly)
            .Where(e => e.to.Namespace == typeof(ServiceLayerBuilder).Namespace && e.from.Namespace != typeof(ServiceLayerBuilder).Namespace)
            .Select(e => $"{e.from.FullName} -> {e.to.Name}")
            .ToList();
        Assert.True(into.Count == 0, "The service layer's composition is above its other folders (the kernel is their base); these use it:\n  " + string.Join("\n  ", into));
    }

    [Fact]
    public void Only_one_class_looks_up_the_running_game_instead_of_being_handed_it()
    {
        var lookUps = new[] { nameof(GameEngine.Current), nameof(GameEngine.HasCurrent) }
            .Select(p => typeof(GameEngine).GetProperty(p)!.GetMethod!).ToHashSet<MethodBase>();
        // Outermost maps nested types to the class around them, so lambdas and iterators inside
        // RunningGame are exempt too.
        var readers = TypeReferences.Calls(typeof(Kernel).Assembly)
            .Where(c => lookUps.Contains(c.called) && TypeReferences.Outermost(c.caller.DeclaringType!).Name != "RunningGame")
            .Select(c => $"{c.caller.DeclaringType!.FullName}.{c.caller.Name}")
            .Distinct()
            .ToList();
        Assert.True(readers.Count == 0, "Services use their own engine, or RunningGame with the reason written there; these look it up themselves:\n  " + string.Join("\n  ", readers));
    }
}
