using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>
/// The set of live things to draw. A backend asks for the world list in drawing order and walks
/// the canvases; the lists are reused from frame to frame.
/// </summary>
public sealed class Drawing
{
    private readonly List<WorldRenderer> _world = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Camera> _cameras = new();
    // Sorting through an IComparer makes a delegate on every call; a cached Comparison does not.
    private static readonly Comparison<WorldRenderer> WorldComparison = new WorldOrder().Compare;
    private static readonly Comparison<Canvas> CanvasComparison = new CanvasOrder().Compare;
    private long _sequence;
    private bool _worldDirty;

    public ShaderGlobals Shaders { get; } = new();

    /// <summary>The first live camera.</summary>
    public Camera? mainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded(_canvases, CanvasComparison);
            return _canvases;
        }
    }

    /// <summary>Live world renderers sorted by sorting order, then by when they were shown.</summary>
    public IReadOnlyList<WorldRenderer> WorldInOrder()
    {
        // Sorting orders change at run time without telling anyone, so check every time.
        SortIfNeeded(_world, WorldComparison);
        _worldDirty = false;
        return _world;
    }

    /// <summary>Most frames nothing moved: one pass proves the order, and only a changed list is sorted.</summary>
    private static void SortIfNeeded<T>(List<T> list, Comparison<T> order)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (order(list[i - 1], list[i]) <= 0) continue;
            list.Sort(order);
            return;
        }
    }

    internal void Register(Component c)
    {
        switch (c)
        {
            case WorldRenderer w:
                w.drawSequence = ++_sequence;
                _world.Add(w);
                _worldDirty = true;
                if (w is ParticleSystem p) _particles.Add(p);
                break;
            case Canvas canvas:
                _canvases.Add(canvas);
                break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case WorldRenderer w:
                _world.Remove(w);
                if (w is ParticleSystem p) _particles.Remove(p);
                break;
            case Canvas canvas:
                _canvases.Remove(canvas);
                break;
        }
    }

    internal void RegisterCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    internal void SimulateParticles(float dt)
    {
        for (var i = 0; i < _particles.Count; i++)
            _particles[i].Simulate(dt);
    }

    internal bool WorldDirty => _worldDirty;

    private sealed class WorldOrder : IComparer<WorldRenderer>
    {
        public int Compare(WorldRenderer? x, WorldRenderer? y)
        {
            var c = x!.sortingOrder.CompareTo(y!.sortingOrder);
            return c != 0 ? c : x.drawSequence.CompareTo(y.drawSequence);
        }
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? x, Canvas? y)
        {
            var c = x!.sortingOrder.CompareTo(y!.sortingOrder);
            return c != 0 ? c : x.createdSequence.CompareTo(y.createdSequence);
        }
    }
}
