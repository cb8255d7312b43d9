/*
 * Pulses an image's alpha and a companion object's scale from the moment the component is enabled.
 * The routine waits once, then runs passes that hand their progress to Set, which writes both
 * values. After each pass the from and to fields are swapped in place, so the next pass runs back
 * the other way.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>Pulses an interface image and scales a companion object with it.</summary>
public sealed class EffectIcon : Component
{
    public float fromAlpha = 1f;
    public float toAlpha = 0.55f;
    public Image? image;
    public bool loop = true;
    public float duration = 0.5f;
    public float delayStart;
    public float waitDelay = 0.8f;
    public int numberFade = 1;
    public GameObject? download;
    public float fromScale = 1f;
    public float toScale = 1.12f;

    private readonly WaitForSeconds _wait = new(0);

    protected override void OnEnable() => StartCoroutine(Pulse());

    private IEnumerator Pulse()
    {
        _wait.seconds = delayStart;
        yield return _wait;
        var count = 0;
        // Made once and run again each pulse, so the endless loop allocates nothing.
        var pulse = new Interpolation(t => Set(Math.Clamp(t / duration, 0f, 1f)));
        while (true)
        {
            count++;
            yield return pulse.Run(Time, duration);
            Set(1f);
            if (!loop) yield break;
            (fromAlpha, toAlpha) = (toAlpha, fromAlpha);
            (fromScale, toScale) = (toScale, fromScale);
            // Zero means no rest between passes, and the check also keeps the remainder from
            // dividing by zero. With 2, the rest comes after passes 2, 4 and so on, once per
            // there-and-back.
            if (numberFade != 0 && count % numberFade == 0)
            {
                _wait.seconds = waitDelay;
                yield return _wait;
            }
        }
    }

    private void Set(float f)
    {
        if (image != null) image.alpha = fromAlpha + (toAlpha - fromAlpha) * f;
        if (download != null)
        {
            // Halfway through a pass from 1 to 1.12 this gives 1.06.
            var s = fromScale + (toScale - fromScale) * f;
            download.transform.localScale = new Vector3(s, s, s);
        }
    }
}
