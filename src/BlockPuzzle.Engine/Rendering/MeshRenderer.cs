
namespace BlockPuzzle.Engine.Rendering;

/// <summary>Draws a mesh; its material's "_Color" tints and "_alpha" (when set) fades it.</summary>
public sealed class MeshRenderer : WorldRenderer
{
    public Mesh? mesh;
}
