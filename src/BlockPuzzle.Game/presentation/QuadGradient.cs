using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>A unit quad in three horizontal bands whose vertex colours come from its material.</summary>
public class QuadCenterColor : Component
{
    public Material? bgMat;
    public float f = PresentationData.gradientBand;
    public Color color0, color1, color23, color67, color4, color5;
    public Mesh? mesh;

    protected override void Awake() { }

    public virtual void SetColor() { }
}

/// <summary>The same bands split into two columns, so the colour runs across the middle.</summary>
public sealed class QuadLerpColor : QuadCenterColor
{
    public Color color8, color9, color10, color11;

    public override void SetColor() { }
}
