using System.Numerics;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Triangles with vertex colours, in the object's local space.</summary>
public sealed class Mesh
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public string name = "";
}
