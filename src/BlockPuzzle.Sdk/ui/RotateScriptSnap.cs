using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;

namespace BlockPuzzle.Sdk.ui;

/// <summary>A spinner that turns in fixed steps, on real time.</summary>
public sealed class RotateScriptSnap : Component
{
    /// <summary>Seconds between steps.</summary>
    public float time = 0.1f;

    /// <summary>Degrees added about z per step.</summary>
    public float angle = -45f;

    private readonly WaitForSecondsRealtime _wait = new(0);

    protected override void OnEnable() => StartCoroutine(Snap());

    private IEnumerator Snap()
    {
        while (true)
        {
            _wait.seconds = time;
            yield return _wait;
            transform.localEulerAngles += new Vector3(0, 0, angle);
        }
    }
}
