/*
 * Holds one node of the scene hierarchy, storing only values relative to the parent and
 * recomputing world values by walking up the parent links on each read, so moving a parent needs
 * no update of its children. The parent link and the parent's child list describe the same
 * relation and must change together. SetParent does this for live objects, also keeping scene
 * membership, root lists and activity in step, while SetParentRaw and DetachForDestroy touch the
 * links alone.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Core;

/// <summary>
/// Position, rotation (Euler degrees) and scale of a scene object, relative to its parent.
/// World values are computed through the parent chain on demand.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order: Find returns the first match in it, and the SetAs methods move
    /// an entry to either end.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    public Vector3 localEulerAngles { get; set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    /// <summary>Local to world.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors are rows here, so the node's own matrix comes first and each ancestor's is
            // multiplied on the right. Local point (1,0,0) under a parent scaled by 2 at (5,0,0)
            // lands at (7,0,0).
            var m = LocalMatrix();
            for (var p = _parent; p != null; p = p._parent)
                m *= p.LocalMatrix();
            return m;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null)
            {
                localPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The scale in world space, ignoring rotation (product of the chain's local scales).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p != null; p = p._parent)
                s *= p.localScale;
            return s;
        }
    }

    public Vector3 eulerAngles
    {
        get
        {
            // Angles are summed per axis and not wrapped: 270 under a parent at 180 reads 450. The
            // setter subtracts the same sum.
            var e = localEulerAngles;
            for (var p = _parent; p != null; p = p._parent)
                e += p.localEulerAngles;
            return e;
        }
        set
        {
            var parentAngles = _parent?.eulerAngles ?? Vector3.Zero;
            localEulerAngles = value - parentAngles;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walking up from the new parent finds a cycle before anything has changed, so a throw
        // leaves the hierarchy intact.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");

        // These three depend on the old parent chain, so they must be read before the links
        // change.
        var world = position;
        var worldScale = lossyScale;
        var wasLive = gameObject.activeInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
        }
        else
        {
            gameObject.scene?.AddRoot(gameObject);
        }
        // Descendants have to follow into the scene the new parent belongs to.
        gameObject.SetSceneRecursive(gameObject.scene);

        if (worldPositionStays)
        {
            position = world;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // Dividing by the new parent's world scale keeps the size: 2 under a parent of 4
            // becomes 0.5. An axis where the parent is 0 takes the world scale undivided.
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        gameObject.HierarchyActivityChanged(wasLive);
    }

    public void SetAsLastSibling()
    {
        // A root has no parent list to reorder, so the call does nothing.
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(0, this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    internal Matrix4x4 LocalMatrix()
    {
        var e = localEulerAngles * (MathF.PI / 180f);
        var m = Matrix4x4.CreateScale(localScale);
        // Rotation follows scale, and the position is added last so that neither affects it.
        if (e != Vector3.Zero)
            m *= Matrix4x4.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
        m.Translation += localPosition;
        return m;
    }

    /// <summary>Parents a transform that is being created; no liveness change can happen yet.</summary>
    internal void SetParentRaw(Transform newParent)
    {
        _parent = newParent;
        newParent._children.Add(this);
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
