using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>The board presentation's scene values, chosen in one place and tuned by playing at 60 frames a second.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Names follow the fields they feed.")]
public static class PresentationData
{
    // Layout.
    public const float distanceEdge = 0.6f;
    public const float orthographicSizeMin = 8f;
    public const float defaultPattemY = -2.6f;
    public const float defaultPattemUIY = -110f;
    public const float F = 1.6f;
    public const float FUI = 160f;

    // Intro.
    public const float waitStep = 0.04f;
    public const float durationScaleUp = 0.28f;
    public static readonly AnimationCurve acScale = new(
        new Keyframe(0f, 0f, 0f, 3.2f),
        new Keyframe(0.7f, 1.12f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // Skins.
    public const int grayRampSteps = 10;
    public const float shaderGrayDuration = 0.5f;
    public const float shaderMaxGray = 1f;
    public const float gradientBand = 0.2f;

    // Effects.
    public const int particlePreload = 6;
}
