/*
 * Adds a middle column of four vertices to the banded quad and gives it the left edge's colours,
 * so the blend towards the right-hand colours happens in the right half alone.
 */
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>The same bands split into two columns, so the colour runs across the middle.</summary>
public sealed class QuadLerpColor : QuadCenterColor
{
    public Color color8 = Color.white, color9 = Color.white, color10 = Color.white, color11 = Color.white;

    public override void SetColor()
    {
        if (bgMat == null) return;
        color8 = bgMat.GetColor("_Color0");
        color9 = bgMat.GetColor("_Color67");
        color10 = color9;
        color11 = color8;
        // Comes last because the base method calls ApplyColors, which reads the colours set above.
        base.SetColor();
    }

    protected override Mesh BuildMesh() => NewMesh(12, TwoColumnTriangles);

    protected override void ApplyColors()
    {
        base.ApplyColors();
        if (mesh == null) return;
        var c = mesh.colors;
        c[8] = color8; c[9] = color9; c[10] = color10; c[11] = color11;
    }
}
