using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Sdk.ui;

/// <summary>
/// Pulses an image's alpha between <see cref="fromTo"/>.x and .y for as long as it is enabled,
/// pausing at each end. The pauses run on real time so the pulse keeps its rhythm when frames stall.
/// </summary>
public sealed class FadeScript : Component
{
    public Image? img;

    /// <summary>Seconds before the first fade.</summary>
    public float delay;

    /// <summary>Seconds per fade.</summary>
    public float time = 1f;

    public Vector2 fromTo = new(0.1f, 1f);

    /// <summary>Pause after a forward fade (x) and after a backward one (y), in seconds.</summary>
    public Vector2 delayEach = new(0.2f, 0.2f);

    // Kept and reused: the pulse must not allocate per fade.
    private readonly WaitForSecondsRealtime _wait = new(0);

    protected override void OnEnable()
    {
        if (img != null) StartCoroutine(Pulse(img));
    }

    private IEnumerator Pulse(Image image)
    {
        var color = image.color;
        image.color = color with { a = 0 };
        _wait.seconds = delay;
        yield return _wait;

        var t = 0f;
        var backward = false;
        while (true)
        {
            t += Time.deltaTime;
            if (time > 0 && t >= time)
            {
                t -= time;
                var endedForward = !backward;
                backward = !backward;
                image.color = color with { a = AlphaAt(t, backward) };
                _wait.seconds = endedForward ? delayEach.X : delayEach.Y;
                yield return _wait;
                continue;
            }
            image.color = color with { a = AlphaAt(t, backward) };
            yield return null;
        }
    }

    private float AlphaAt(float t, bool backward)
    {
        var a = time > 0 ? t / time : 1f;
        if (backward) a = 1 - a;
        return fromTo.X + (fromTo.Y - fromTo.X) * Math.Clamp(a, 0f, 1f);
    }
}
