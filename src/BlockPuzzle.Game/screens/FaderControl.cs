/*
 * Runs the game's screen transitions as coroutines on this component. The methods that return a
 * Routine start an iterator; the Start methods only build one, and the panel versions share the
 * private Swich, FadeIn and FadeOut. Each pair differs only in when the callback runs: the plain
 * version calls it before the fade, the Fix version after it. Nothing here cancels a running
 * transition, so two that overlap on the same group or cover both write its alpha.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The panel fader every screen change goes through: a full-screen cover and cross-fades of
/// canvas groups. Each loop tests its clock before advancing it, so the last value set may lie
/// just beyond 0 or 1 where it is not clamped.
/// </summary>
public sealed class FaderControl : Component
{
    public Image? image;
    public float durationFade = 0.3f;
    public float durationSwich = 0.25f;

    public void SetActive(bool value)
    {
        if (image != null) image.enabled = value;
    }

    public void Reset() { }

    public Routine Fade(Callback0? callback) => StartCoroutine(StartFade(callback));
    public Routine SwichPanel(CanvasGroup group1, CanvasGroup group2, Callback0? callback) => StartCoroutine(StartSwichPanel(group1, group2, callback));
    public Routine SwichPanelFix(CanvasGroup group1, CanvasGroup group2, Callback0? callback) => StartCoroutine(StartSwichPanelFix(group1, group2, callback));
    public Routine FadeInPanel(CanvasGroup group, Callback0? callback) => StartCoroutine(StartFadeInPanel(group, callback));
    public Routine FadeInPanelFix(CanvasGroup group, Callback0? callback) => StartCoroutine(StartFadeInPanelFix(group, callback));
    public Routine FadeOutPanel(CanvasGroup group, Callback0? callback) => StartCoroutine(StartFadeOutPanel(group, callback));
    public Routine FadeOutPanelFix(CanvasGroup group, Callback0? callback) => StartCoroutine(StartFadeOutPanelFix(group, callback));

    /// <summary>Covers the screen, runs the callback under full cover, uncovers. Unscaled, so it runs at time scale 0.</summary>
    public IEnumerator StartFade(Callback0? callback)
    {
        // With no cover to draw, the callback still runs, so the screen change it carries is not
        // lost.
        if (image == null)
        {
            callback?.Invoke();
            yield break;
        }
        image.enabled = true;
        // The colour is copied once and only its alpha varies, so a colour set on the image during
        // the fade is overwritten.
        var color = image.color;
        image.color = color with { a = 0 };
        yield return Interpolation.Over(Time, durationFade, t => image.color = color with { a = Fraction(t, durationFade) }, inclusiveEnd: true, unscaled: true);
        // Forces full cover before the callback, whatever the last step drew, so the swap it makes
        // stays hidden.
        image.color = color with { a = 1 };
        callback?.Invoke();
        yield return Interpolation.Over(Time, durationFade, t => image.color = color with { a = 1 - Fraction(t, durationFade) }, inclusiveEnd: true, unscaled: true);
        image.color = color with { a = 0 };
        image.enabled = false;
    }

    /// <summary>
    /// Calling this alone changes nothing: the iterator body first runs when a coroutine advances
    /// it.
    /// </summary>
    public IEnumerator StartSwichPanel(CanvasGroup group1, CanvasGroup group2, Callback0? callback) => Swich(group1, group2, callback, callbackFirst: true);

    public IEnumerator StartSwichPanelFix(CanvasGroup group1, CanvasGroup group2, Callback0? callback) => Swich(group1, group2, callback, callbackFirst: false);

    public IEnumerator StartFadeInPanel(CanvasGroup group, Callback0? callback) => FadeIn(group, callback, callbackFirst: true);

    public IEnumerator StartFadeInPanelFix(CanvasGroup group, Callback0? callback) => FadeIn(group, callback, callbackFirst: false);

    public IEnumerator StartFadeOutPanel(CanvasGroup group, Callback0? callback) => FadeOut(group, callback, callbackFirst: true);

    public IEnumerator StartFadeOutPanelFix(CanvasGroup group, Callback0? callback) => FadeOut(group, callback, callbackFirst: false);

    private IEnumerator Swich(CanvasGroup group1, CanvasGroup group2, Callback0? callback, bool callbackFirst)
    {
        group1.alpha = 1;
        group2.alpha = 0;
        // Activated only after its alpha is 0, so the incoming panel does not flash.
        group2.gameObject.SetActive(true);
        if (callbackFirst) callback?.Invoke();
        yield return Interpolation.Over(Time, durationSwich, t =>
        {
            var f = Fraction(t, durationSwich);
            group1.alpha = 1 - f;
            group2.alpha = f;
        }, inclusiveEnd: true);
        group2.alpha = 1;
        if (!callbackFirst) callback?.Invoke();
        group1.gameObject.SetActive(false);
        // Restored once the panel is inactive, so it is opaque when next activated; doing this
        // before the deactivation would show it again.
        group1.alpha = 1;
    }

    private IEnumerator FadeIn(CanvasGroup group, Callback0? callback, bool callbackFirst)
    {
        group.alpha = 0;
        group.gameObject.SetActive(true);
        if (callbackFirst) callback?.Invoke();
        yield return Interpolation.Over(Time, durationSwich, t => group.alpha = Fraction(t, durationSwich), inclusiveEnd: true);
        // Runs before the final alpha is written, so an alpha the callback sets on this group is
        // replaced by 1.
        if (!callbackFirst) callback?.Invoke();
        group.alpha = 1;
    }

    private IEnumerator FadeOut(CanvasGroup group, Callback0? callback, bool callbackFirst)
    {
        group.alpha = 1;
        if (callbackFirst) callback?.Invoke();
        yield return Interpolation.Over(Time, durationSwich, t => group.alpha = 1 - Fraction(t, durationSwich), inclusiveEnd: true);
        if (!callbackFirst) callback?.Invoke();
        group.gameObject.SetActive(false);
        group.alpha = 1;
    }

    /// <summary>
    /// With a duration of 0.25, t = 0.125 gives 0.5 and t = 0.3 gives 1.2, clamped to 1. A zero or
    /// negative duration counts as finished, which also avoids 0 / 0 giving NaN as an alpha.
    /// </summary>
    private static float Fraction(float t, float duration) => duration <= 0 ? 1 : Math.Clamp(t / duration, 0, 1);
}
