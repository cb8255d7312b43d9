using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Shader-wide gray-out through the global gray switch.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
public sealed class PZ_Block_ColorController : Component
{
    public float durationGray = PresentationData.shaderGrayDuration;
    public float maxGray = PresentationData.shaderMaxGray;

    public void GrayOn() { }

    public void GrayOffAnim() { }

    public void GrayOff() { }
}
