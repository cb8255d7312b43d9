namespace BlockPuzzle.Engine.Core;

/// <summary>
/// The state behind a layer's statics, kept per game: <see cref="Current"/> is the running game's
/// (<see cref="GameEngine.Current"/>'s slot). What is set before any engine exists is kept for the
/// process and taken over by the first engine that asks for it, as a static would have kept it.
/// </summary>
public static class PerGame<T> where T : class, new()
{
    private static T? s_early;
    private static readonly Lock Gate = new();

    public static T Current => GameEngine.CurrentOrNull is { } engine ? Of(engine) : Early();

    public static T Of(GameEngine engine) => engine.Slots.Get(static _ => TakeEarly() ?? new T());

    /// <summary>Forgets what was set before any engine existed (the layer's reset calls it).</summary>
    public static void Forget()
    {
        lock (Gate) s_early = null;
    }

    private static T Early()
    {
        lock (Gate) return s_early ??= new T();
    }

    private static T? TakeEarly()
    {
        lock (Gate)
        {
            var early = s_early;
            s_early = null;
            return early;
        }
    }
}
