using System.Numerics;

namespace BlockPuzzle.Engine.Core;

/// <summary>
/// World positions given to children of one parent, its matrix inverted once: each child ends exactly where
/// setting its <see cref="Transform.position"/> would put it, for a piece's cubes moved every frame of a drag.
/// </summary>
public readonly struct ParentSpace
{
    private readonly Transform? _parent;
    private readonly Matrix4x4 _inverse;

    public ParentSpace(Transform? parent)
    {
        _parent = parent;
        if (parent != null) Matrix4x4.Invert(parent.localToWorldMatrix, out _inverse);
    }

    /// <summary>Puts <paramref name="child"/> at <paramref name="world"/>; a child of another parent is moved as itself.</summary>
    public void Place(Transform child, Vector3 world)
    {
        if (!ReferenceEquals(child.parent, _parent)) child.position = world;
        else child.localPosition = _parent == null ? world : Vector3.Transform(world, _inverse);
    }
}
