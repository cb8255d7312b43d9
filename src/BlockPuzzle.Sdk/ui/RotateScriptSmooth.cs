using System.Numerics;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.ui;

/// <summary>A spinner that turns continuously; unscaled, so it keeps turning while the game is paused.</summary>
public sealed class RotateScriptSmooth : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 rotateVector = new(0, 0, 120);

    protected override void Update() =>
        transform.localEulerAngles += rotateVector * Time.unscaledDeltaTime;
}
