using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Frame-stepped tweens that a caller runs as routines on a component of its choice. Unless a
/// member says otherwise: remember the start value, then every frame while elapsed ≤ duration set
/// the value at clamp(elapsed / duration) and add the game frame time; at the end set the target
/// and call back.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Style", "IDE1006", Justification = "Member names are the game's own.")]
public static class PZ_Block_EffectControl
{
    public const string AlphaProperty = "_alpha";

    /// <summary>Ends in the first frame at which <paramref name="time"/> seconds of real time have passed.</summary>
    public static IEnumerator WaitForRealSeconds(EngineTime clock, float time)
    {
        var start = clock.realtimeSinceStartupAsDouble;
        while (clock.realtimeSinceStartupAsDouble - start < time)
            yield return null;
    }

    public static IEnumerator MoveLocal(GameObject obj, Vector3 to, float duration, Callback0? fn = null)
    {
        var t = obj.transform;
        var clock = obj.engine.Time;
        var from = t.localPosition;
        yield return Interpolation.Over(clock, duration, elapsed => t.localPosition = Vector3.Lerp(from, to, Fraction(elapsed, duration)), StepOrder.SetThenStep, inclusiveEnd: true, whileActive: () => obj.activeInHierarchy);
        t.localPosition = to;
        fn?.Invoke();
    }

    /// <summary>Waits, then moves the local x and z; y is left as it is.</summary>
    public static IEnumerator MoveLocalWaiter(GameObject obj, Vector3 to, float duration, float time)
    {
        yield return new WaitForSeconds(time);
        var t = obj.transform;
        var clock = obj.engine.Time;
        var from = t.localPosition;
        yield return Interpolation.Over(clock, duration, elapsed =>
        {
            var p = Vector3.Lerp(from, to, Fraction(elapsed, duration));
            t.localPosition = new Vector3(p.X, t.localPosition.Y, p.Z);
        }, StepOrder.SetThenStep);
        t.localPosition = new Vector3(to.X, t.localPosition.Y, to.Z);
    }

    public static IEnumerator Move(GameObject obj, Vector3 to, float duration, Callback0? fn = null)
    {
        var t = obj.transform;
        var clock = obj.engine.Time;
        var from = t.position;
        yield return Interpolation.Over(clock, duration, elapsed => t.position = Vector3.Lerp(from, to, Fraction(elapsed, duration)), StepOrder.SetThenStep, inclusiveEnd: true);
        t.position = to;
        fn?.Invoke();
    }

    /// <summary>Elapsed grows before each set, so the last set already reaches the target.</summary>
    public static IEnumerator MoveAnchor(RectTransform rec, Vector2 to, float duration, Callback0? fn = null)
    {
        var clock = rec.engine.Time;
        var from = rec.anchoredPosition;
        yield return Interpolation.Over(clock, duration, elapsed => rec.anchoredPosition = Vector2.Lerp(from, to, Fraction(elapsed, duration)), inclusiveEnd: true);
        fn?.Invoke();
    }

    public static void MoveAnchorNow(GameObject obj, float x, float y)
    {
        var rec = obj.GetComponent<RectTransform>();
        if (rec != null) rec.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>Local scale eased with <see cref="quartEaseInOut"/>; elapsed grows before each set.</summary>
    public static IEnumerator Scale(Transform trans, Vector3 to, float duration, Callback0? fn = null)
    {
        var clock = trans.gameObject.engine.Time;
        var from = trans.localScale;
        yield return Interpolation.Over(clock, duration, elapsed => trans.localScale = Vector3.Lerp(from, to, Math.Clamp(quartEaseInOut(Fraction(elapsed, duration)), 0f, 1f)), inclusiveEnd: true);
        fn?.Invoke();
    }

    public static IEnumerator FadeIn(Transform trans, float duration) => FadeMaterial(trans, duration, fadeIn: true);

    public static IEnumerator FadeOut(Transform trans, float duration) => FadeMaterial(trans, duration, fadeIn: false);

    private static IEnumerator FadeMaterial(Transform trans, float duration, bool fadeIn)
    {
        var material = MaterialOf(trans);
        if (material == null) yield break;
        var clock = trans.gameObject.engine.Time;
        yield return Interpolation.Over(clock, duration, elapsed =>
        {
            var f = Fraction(elapsed, duration);
            material.SetFloat(AlphaProperty, fadeIn ? f : 1f - f);
        }, StepOrder.SetThenStep, inclusiveEnd: true);
        material.SetFloat(AlphaProperty, fadeIn ? 1f : 0f);
    }

    /// <summary>Fades the sprite out and hides the object; the alpha is left where the last frame put it (at or below 0).</summary>
    public static IEnumerator FadeOutSprite(GameObject obj, float duration)
    {
        var sr = obj.GetComponent<SpriteRenderer>();
        var clock = obj.engine.Time;
        yield return Interpolation.Over(clock, duration, elapsed =>
        {
            if (sr != null) sr.alpha = duration > 0 ? 1f - elapsed / duration : 0f;
        }, inclusiveEnd: true);
        obj.SetActive(false);
    }

    /// <summary>
    /// Restores the alpha that FadeOutSprite leaves behind; the object itself stays hidden until
    /// something activates it.
    /// </summary>
    public static void FadeInSpriteNow(GameObject obj)
    {
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr != null) sr.alpha = 1f;
    }

    public static void FadeOutNow(Transform trans) => MaterialOf(trans)?.SetFloat(AlphaProperty, 0f);

    public static void FadeInNow(Transform trans) => MaterialOf(trans)?.SetFloat(AlphaProperty, 1f);

    public static IEnumerator FadeOutCanvas(GameObject obj, float duration) => FadeGraphic(obj, duration, 1f, 0f);

    public static IEnumerator FadeInCanvas(GameObject obj, float duration) => FadeGraphic(obj, duration, 0f, 1f);

    public static IEnumerator FadeInCanvasTo(GameObject obj, float duration, float a) => FadeGraphic(obj, duration, 0f, a);

    // Interface fades run on the unscaled clock so that they play while the game is paused.
    private static IEnumerator FadeGraphic(GameObject obj, float duration, float from, float to)
    {
        var g = GraphicOf(obj);
        if (g == null) yield break;
        var clock = obj.engine.Time;
        yield return Interpolation.Over(clock, duration, elapsed => g.alpha = from + (to - from) * Fraction(elapsed, duration), StepOrder.SetThenStep, inclusiveEnd: true, unscaled: true);
        g.alpha = to;
    }

    public static void FadeOutCanvasNow(GameObject obj)
    {
        var g = GraphicOf(obj);
        if (g != null) g.alpha = 0f;
    }

    public static void FadeInCanvasNow(GameObject obj)
    {
        var g = GraphicOf(obj);
        if (g != null) g.alpha = 1f;
    }

    public static IEnumerator DeActive(GameObject obj, float duration, Callback0? fn = null)
    {
        yield return new WaitForSeconds(duration);
        obj.SetActive(false);
        // Called after the object is hidden, so fn may show it again.
        fn?.Invoke();
    }

    /// <summary>Jitters the world position on the unscaled clock, then puts it back.</summary>
    public static IEnumerator StartShakeGO(GameObject obj, float shakeRange, float duration)
    {
        var t = obj.transform;
        var clock = obj.engine.Time;
        var start = t.position;
        var random = obj.engine.Random;
        yield return Interpolation.Over(clock, duration, elapsed => t.position = start + new Vector3(RandomShakeRange(random, shakeRange), RandomShakeRange(random, shakeRange), RandomShakeRange(random, shakeRange)), StepOrder.SetThenStep, inclusiveEnd: true, unscaled: true);
        t.position = start;
    }

    /// <summary>Moves the local y only.</summary>
    public static IEnumerator MoveLocalSpecial(GameObject obj, Vector3 to, float duration)
    {
        var t = obj.transform;
        var clock = obj.engine.Time;
        var fromY = t.localPosition.Y;
        yield return Interpolation.Over(clock, duration, elapsed =>
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, fromY + (to.Y - fromY) * Fraction(elapsed, duration), p.Z);
        }, StepOrder.SetThenStep, inclusiveEnd: true);
        var q = t.localPosition;
        t.localPosition = new Vector3(q.X, to.Y, q.Z);
    }

    /// <summary>Turns the local Euler angles; elapsed grows before each set.</summary>
    public static IEnumerator RotateLocalZ(GameObject obj, Vector3 to, float duration)
    {
        var t = obj.transform;
        var clock = obj.engine.Time;
        var from = t.localEulerAngles;
        yield return Interpolation.Over(clock, duration, elapsed => t.localEulerAngles = Vector3.Lerp(from, to, Fraction(elapsed, duration)), inclusiveEnd: true);
        t.localEulerAngles = to;
    }

    /// <summary>Uniform in [-|range|, |range|].</summary>
    public static float RandomShakeRange(EngineRandom random, float range)
    {
        var a = Math.Abs(range);
        return random.Range(-a, a);
    }

    /// <summary>
    /// Expects t in [0, 1] and returns 0 at 0, 0.5 at 0.5 and 1 at 1. The first half rises with the
    /// fourth power and the second mirrors it: 0.25 gives 0.03125 and 0.75 gives 0.96875.
    /// </summary>
    public static float quartEaseInOut(float t)
    {
        var u = 2f * t;
        if (u < 1f) return 0.5f * u * u * u * u;
        var v = u - 2f;
        return -0.5f * (v * v * v * v - 2f);
    }

    /// <summary>elapsed / duration clamped to [0, 1]; a zero duration is already done.</summary>
    private static float Fraction(float elapsed, float duration) =>
        duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;

    private static Material? MaterialOf(Transform trans) => trans.gameObject.GetComponent<MeshRenderer>()?.material;

    /// <summary>
    /// On an object with both, the Graphic is faded and the CanvasGroup left alone; with neither
    /// the result is null, which callers check. The cast gives both sides of the operator a common
    /// type.
    /// </summary>
    private static IFadeable? GraphicOf(GameObject obj) =>
        (IFadeable?)obj.GetComponent<Graphic>() ?? obj.GetComponent<CanvasGroup>();
}
