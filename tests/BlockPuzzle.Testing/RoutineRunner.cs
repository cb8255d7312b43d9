using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Testing;

/// <summary>A component that only runs routines for a test, as a game component runs its own.</summary>
public sealed class RoutineRunner : Component
{
    /// <summary>A runner on a new object of <paramref name="engine"/>.</summary>
    public static RoutineRunner On(GameEngine engine) => engine.CreateObject("runner").AddComponent<RoutineRunner>();
}
