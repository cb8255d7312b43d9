namespace BlockPuzzle.Engine.Core;

/// <summary>
/// Idle scene objects kept for reuse: a take hands back the one given back last, or a new one from the
/// factory when none is idle. Nothing is destroyed, so a warm pool allocates nothing.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _park;
    private readonly Action<T>? _wake;
    private readonly List<T> _idle;

    /// <param name="create">Makes a new object when none is idle.</param>
    /// <param name="park">Puts a given-back object out of sight (moved away, hidden, routines stopped).</param>
    /// <param name="wake">Readies an idle object being taken again; new objects come from the factory ready.</param>
    public ObjectPool(Func<T> create, Action<T>? park = null, Action<T>? wake = null, int capacity = 0)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        _park = park;
        _wake = wake;
        _idle = new List<T>(capacity);
    }

    /// <summary>The objects waiting, the next one taken last.</summary>
    public IReadOnlyList<T> Idle => _idle;

    /// <summary>How many objects the factory has made; the pool never shrinks.</summary>
    public int Created { get; private set; }

    public T Take()
    {
        if (_idle.Count == 0)
        {
            Created++;
            return _create();
        }
        var item = _idle[^1];
        _idle.RemoveAt(_idle.Count - 1);
        _wake?.Invoke(item);
        return item;
    }

    public void Give(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _park?.Invoke(item);
        _idle.Add(item);
    }
}
