using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Something drawn in the world by the camera, ordered by <see cref="sortingOrder"/>.</summary>
public abstract class WorldRenderer : Component
{
    public int sortingOrder;
    public Material? material;

    /// <summary>Order of registration, to keep equal sorting orders stable.</summary>
    internal long drawSequence;
}
