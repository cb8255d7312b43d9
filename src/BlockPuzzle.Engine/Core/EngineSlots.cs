namespace BlockPuzzle.Engine.Core;

/// <summary>
/// One object of each type per engine, made on first use: where the layers above the engine keep
/// the state behind their statics, so that two games in one process never share it. Reads take no
/// lock and allocate nothing; the first use of a type makes its object under a lock.
/// </summary>
public sealed class EngineSlots
{
    /// <summary>How many types have a slot; each type's slot number is fixed for the process.</summary>
    private static int s_types;

    private readonly GameEngine _engine;
    private readonly Lock _gate = new();
    private object?[] _items = new object?[4];

    internal EngineSlots(GameEngine engine) => _engine = engine;

    /// <summary>This engine's T, made by <paramref name="create"/> the first time.</summary>
    public T Get<T>(Func<GameEngine, T> create) where T : class
    {
        var items = Volatile.Read(ref _items);
        var i = Slot<T>.Index;
        if (i < items.Length && items[i] is T found) return found;
        return Make(i, create);
    }

    private T Make<T>(int i, Func<GameEngine, T> create) where T : class
    {
        lock (_gate)
        {
            if (i < _items.Length && _items[i] is T found) return found;
            var made = create(_engine);
            // Made again when the factory itself asked for it: the first one made stays.
            if (i < _items.Length && _items[i] is T early) return early;
            var copy = new object?[Math.Max(_items.Length, i + 1)];
            Array.Copy(_items, copy, _items.Length);
            copy[i] = made;
            Volatile.Write(ref _items, copy);
            return made;
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_types) - 1;
    }
}
