namespace BlockPuzzle.Engine.Core;

/// <summary>
/// The state behind a layer's statics, kept per game: <see cref="Current"/> is the state of the game
/// this flow of control made or stepped last, never another flow's. What a flow sets before it has
/// an engine is kept for that flow and taken over by the first engine that asks for it, as a static
/// would have kept it.
/// </summary>
public static class PerGame<T> where T : class, new()
{
    private static readonly AsyncLocal<T?> s_early = new();

    public static T Current => GameEngine.OwnOrNull is { } engine ? Of(engine) : s_early.Value ??= new T();

    public static T Of(GameEngine engine) => engine.Slots.Get(static _ => TakeEarly() ?? new T());

    /// <summary>Forgets what this flow set before it had an engine (the layer's reset calls it).</summary>
    public static void Forget() => s_early.Value = null;

    private static T? TakeEarly()
    {
        var early = s_early.Value;
        if (early != null) s_early.Value = null;
        return early;
    }
}
