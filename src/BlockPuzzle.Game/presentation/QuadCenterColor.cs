/*
 * Draws a unit quad as a vertical gradient whose vertex colours come from its material. Awake
 * builds the mesh through BuildMesh and gives it to a MeshRenderer; Start takes up the material
 * and calls SetColor, which copies the colours into fields and ends in ApplyColors. These three
 * steps are virtual, so a subclass can add vertices and still follow the same path.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>A unit quad in three horizontal bands whose vertex colours come from its material.</summary>
public class QuadCenterColor : Component
{
    public Material? bgMat;
    /// <summary>
    /// Half the height of the middle band, in quad units. It is read while Awake builds the mesh,
    /// so a later change moves no vertices.
    /// </summary>
    public float f = PresentationData.gradientBand;
    public Color color0 = Color.white, color1 = Color.white, color23 = Color.white, color67 = Color.white, color4 = Color.white, color5 = Color.white;
    public Mesh? mesh;

    private MeshRenderer? _renderer;

    /// <summary>
    /// Vertices 0 to 7 run clockwise from the top-left corner. Six indices each cover the top,
    /// middle and bottom band, in that order.
    /// </summary>
    private static readonly int[] BandTriangles = { 0, 1, 7, 7, 1, 2, 7, 2, 6, 6, 2, 3, 6, 3, 5, 5, 3, 4 };

    private static readonly int[] ColumnTriangles =
    {
        0, 8, 7, 7, 8, 9, 7, 9, 6, 6, 9, 10, 6, 10, 5, 5, 10, 11,
        8, 1, 9, 9, 1, 2, 9, 2, 10, 10, 2, 3, 10, 3, 11, 11, 3, 4,
    };

    protected override void Awake()
    {
        mesh = BuildMesh();
        _renderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _renderer.mesh = mesh;
        _renderer.material = bgMat;
        ApplyColors();
    }

    // The material is usually set right after the component is added, so it is taken up here too.
    protected override void Start()
    {
        if (_renderer != null && bgMat != null)
        {
            _renderer.material = bgMat;
            SetColor();
        }
    }

    /// <summary>Reads the material's colours and puts them on the vertices.</summary>
    public virtual void SetColor()
    {
        if (bgMat == null) return;
        color0 = bgMat.GetColor("_Color0");
        color1 = bgMat.GetColor("_Color1");
        color23 = bgMat.GetColor("_Color23");
        color67 = bgMat.GetColor("_Color67");
        // Each bottom corner repeats the top corner on its own side, so the gradient mirrors about
        // the middle.
        color4 = color1;
        color5 = color0;
        ApplyColors();
    }

    protected virtual Mesh BuildMesh() => NewMesh(8, BandTriangles);

    protected virtual void ApplyColors()
    {
        if (mesh == null) return;
        var c = mesh.colors;
        c[0] = color0; c[1] = color1; c[2] = color23; c[3] = color23;
        c[4] = color4; c[5] = color5; c[6] = color67; c[7] = color67;
    }

    protected Mesh NewMesh(int vertexCount, int[] triangles)
    {
        var v = new Vector3[vertexCount];
        v[0] = new(-0.5f, 0.5f, 0); v[1] = new(0.5f, 0.5f, 0); v[2] = new(0.5f, f, 0); v[3] = new(0.5f, -f, 0);
        v[4] = new(0.5f, -0.5f, 0); v[5] = new(-0.5f, -0.5f, 0); v[6] = new(-0.5f, -f, 0); v[7] = new(-0.5f, f, 0);
        if (vertexCount > 8)
        {
            v[8] = new(0, 0.5f, 0); v[9] = new(0, f, 0); v[10] = new(0, -f, 0); v[11] = new(0, -0.5f, 0);
        }
        // The indices are cloned so that no mesh holds the shared static table itself.
        return new Mesh { name = GetType().Name, vertices = v, colors = new Color[vertexCount], triangles = (int[])triangles.Clone() };
    }

    protected static int[] TwoColumnTriangles => ColumnTriangles;
}
