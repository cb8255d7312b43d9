/*
 * Fades a SpriteRenderer's alpha back and forth without end, in a coroutine that OnEnable starts
 * if the object has such a renderer. After each fade Blink swaps fromAlpha and toAlpha, and the
 * one reused interpolation reads those fields as it runs, so the next fade goes the other way.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Game.presentation;

/// <summary>Blinks its own sprite: fade, pause, fade back, fade, pause, fade back, ...</summary>
public sealed class UILightRepeat : Component
{
    public float duration = 0.6f;
    public float delayStart;
    public float waitDelay = 0.6f;
    public float fromAlpha = 1f;
    public float toAlpha = 0.25f;
    public SpriteRenderer? image;

    private readonly WaitForSeconds _wait = new(0);

    protected override void OnEnable()
    {
        image = gameObject.GetComponent<SpriteRenderer>();
        if (image != null) StartCoroutine(Blink(image));
    }

    private IEnumerator Blink(SpriteRenderer sr)
    {
        _wait.seconds = delayStart;
        yield return _wait;
        var count = 0;
        // Made once and run again each blink, so the endless loop allocates nothing.
        var fade = new Interpolation(t => sr.alpha = fromAlpha + (toAlpha - fromAlpha) * Math.Clamp(t / duration, 0f, 1f));
        while (true)
        {
            yield return fade.Run(Time, duration);
            sr.alpha = toAlpha;
            (fromAlpha, toAlpha) = (toAlpha, fromAlpha);
            // With the default values, count 0 ends at alpha 0.25 and pauses, while count 1 ends
            // at 1 and goes straight into the next fade.
            if (count % 2 == 0)
            {
                _wait.seconds = waitDelay;
                yield return _wait;
            }
            count++;
        }
    }
}
