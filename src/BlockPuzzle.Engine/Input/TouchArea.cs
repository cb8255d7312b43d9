/*
 * Keeps enabled rectangles in one list and finds the one under a world point. An area joins the
 * list when enabled and leaves it when disabled. Position and scale are read at each test, so
 * moving an object needs no new registration.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Input;

/// <summary>
/// A rectangle in the world, centred on its object (scaled with it), that takes presses of the
/// pointer. The top-most one (highest <see cref="priority"/>, then latest shown) gets the press.
/// </summary>
public sealed class TouchArea : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public int priority;

    internal long sequence;

    public event Action? pointerDown;
    public event Action? pointerUp;

    public bool Contains(Vector3 world)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        // Absolute values keep a mirrored object pressable: size 2 at scale -3 gives a half-width
        // of 3. Rotation is not applied.
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) / 2;
        var c = new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        return MathF.Abs(world.X - c.X) <= half.X && MathF.Abs(world.Y - c.Y) <= half.Y;
    }

    internal void RaiseDown() => pointerDown?.Invoke();
    internal void RaiseUp() => pointerUp?.Invoke();

    protected override void OnEnable() => engine.Touch.Add(this);
    protected override void OnDisable() => engine.Touch.Remove(this);

    protected override void OnCopied()
    {
        // Handlers carried over by the copy are dropped, so pressing it does not run the source's.
        pointerDown = null;
        pointerUp = null;
    }
}

/// <summary>Live touch areas.</summary>
public sealed class TouchAreas
{
    private readonly List<TouchArea> _areas = new();
    private long _sequence;

    internal void Add(TouchArea a)
    {
        // A fresh number on each enable puts a re-enabled area above others of equal priority.
        a.sequence = ++_sequence;
        _areas.Add(a);
    }

    internal void Remove(TouchArea a) => _areas.Remove(a);

    public TouchArea? HitTest(Vector3 world)
    {
        TouchArea? best = null;
        foreach (var a in _areas)
        {
            if (!a.Contains(world)) continue;
            if (best == null || a.priority > best.priority || (a.priority == best.priority && a.sequence > best.sequence))
                best = a;
        }
        return best;
    }
}
