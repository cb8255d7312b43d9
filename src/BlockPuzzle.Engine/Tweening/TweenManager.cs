/*
 * Keeps the running tweens in one list and moves them forward each frame. The creating methods
 * only append an entry; Tick then passes each live one to Advance, which uses up the delay,
 * captures the start value in Begin, writes the eased value in Apply and handles loops and
 * completion. Callbacks may create or kill tweens in the middle of a pass, so Remove only blanks
 * an entry, and Compact closes the gaps after the pass.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Engine.Tweening;

/// <summary>
/// Runs tweens and delayed calls once a frame, after the routines, in the order they were made.
/// A tween whose target object is destroyed ends silently.
/// </summary>
public sealed class TweenManager
{
    private readonly GameEngine _engine;
    /// <summary>
    /// A null entry is an ended tween. A live tween's slot is its index here, and the two must
    /// change together.
    /// </summary>
    private readonly List<Tween?> _tweens = new();
    /// <summary>
    /// Number of null entries in the list; raised by Remove, reset by Compact.
    /// </summary>
    private int _holes;

    internal TweenManager(GameEngine engine) => _engine = engine;

    public int Count => _tweens.Count - _holes;

    public Tween Scale(Transform t, Vector3 to, float duration) => Add(TweenKind.Scale, t, to, duration, t);
    public Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);
    public Tween Move(Transform t, Vector3 to, float duration) => Add(TweenKind.Move, t, to, duration, t);
    public Tween LocalMove(Transform t, Vector3 to, float duration) => Add(TweenKind.LocalMove, t, to, duration, t);
    /// <summary>
    /// Blends the Euler angles number by number, not along the shortest turn: from 350 to 10 runs
    /// down through 180.
    /// </summary>
    public Tween Rotate(Transform t, Vector3 toEuler, float duration) => Add(TweenKind.Rotate, t, toEuler, duration, t);

    public Tween AnchorMove(RectTransform r, Vector2 to, float duration)
    {
        var tw = Add(TweenKind.AnchorMove, null, new Vector3(to, 0), duration, r);
        tw.rect = r;
        return tw;
    }

    public Tween Fade(IFadeable f, float to, float duration)
    {
        var tw = Add(TweenKind.Fade, null, new Vector3(to, 0, 0), duration, f);
        tw.fade = f;
        return tw;
    }

    /// <summary>Drives any float through <paramref name="set"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> set)
    {
        var tw = Add(TweenKind.Float, null, new Vector3(to, 0, 0), duration, null);
        // Begin has no object to read a start value from for this kind, so it is set here. There
        // is no target either, so killing by target needs SetTarget first.
        tw.from = new Vector3(from, 0, 0);
        tw.setter = set;
        tw.SetEase(Ease.Linear);
        return tw;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = false)
    {
        // The wait is stored as the duration, so the call fires when the run ends. A zero or
        // negative delay fires on the tween's first tick.
        var tw = Add(TweenKind.Call, null, default, Math.Max(0, delay), null);
        tw.call = action;
        tw.SetUpdate(ignoreTimeScale);
        return tw;
    }

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds, <paramref name="times"/> times (-1: until killed).</summary>
    public Tween RepeatCall(float interval, Action action, int times = -1, bool ignoreTimeScale = false)
    {
        // Advance catches up on missed intervals: with 0.1 s, a frame of 0.35 s calls the action
        // three times and carries 0.05 s over.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        var tw = Add(TweenKind.Repeat, null, default, interval, null);
        tw.call = action;
        tw.SetLoops(times);
        tw.SetUpdate(ignoreTimeScale);
        return tw;
    }

    /// <summary>
    /// Does nothing on an ended tween, so completion cannot run twice. With complete, a tween still
    /// in its delay begins first, so that it has a start value to work from. A delayed call killed
    /// this way runs its completion action, not its call.
    /// </summary>
    public void Kill(Tween tween, bool complete = false)
    {
        if (!tween.isActive) return;
        if (complete)
        {
            if (!tween.begun) Begin(tween);
            Apply(tween, 1f);
        }
        Remove(tween);
        if (complete) SafeCall(tween.completeAction);
    }

    /// <summary>Kills every tween made for <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Indexed because a completion callback may append to the list, which would break an
        // enumerator. Tweens it adds for the same target are killed too.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            if (tw != null && ReferenceEquals(tw.target, target))
            {
                Kill(tw, complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var tw in _tweens)
            if (tw != null && ReferenceEquals(tw.target, target)) return true;
        return false;
    }

    /// <summary>
    /// Runs no completion callbacks; the blanked entries stay until a later Tick compacts them.
    /// </summary>
    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i] is { } tw) Remove(tw);
    }

    private Tween Add(TweenKind kind, Transform? t, Vector3 to, float duration, object? target)
    {
        // The slot is the count before the append, which is the index the tween is about to get.
        var tw = new Tween { kind = kind, transform = t, to = to, duration = duration, Manager = this, isActive = true, slot = _tweens.Count };
        if (target != null) tw.SetTarget(target);
        _tweens.Add(tw);
        return tw;
    }

    internal void Tick()
    {
        var time = _engine.Time;
        // Fixed before the loop, so a tween created by a callback waits for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tw = _tweens[i];
            if (tw == null) continue;
            if (tw.TargetGone())
            {
                Remove(tw);
                continue;
            }
            var dt = tw.unscaled ? time.unscaledDeltaTime : time.deltaTime;
            Advance(tw, dt);
        }
        // Only here, after the loop, may entries move. With 40 entries it takes 21 holes; 16 or
        // fewer are left alone.
        if (_holes > 16 && _holes > _tweens.Count / 2) Compact();
    }

    private void Advance(Tween tw, float dt)
    {
        if (tw.delay > 0)
        {
            tw.delay -= dt;
            if (tw.delay > 0) return;
            // Time beyond the delay goes into the first run: 0.1 s left and a 0.25 s frame start
            // it at 0.15 s.
            dt = -tw.delay;
            tw.delay = 0;
        }
        if (!tw.begun) Begin(tw);
        tw.elapsed += dt;
        while (true)
        {
            var done = tw.duration <= 0 || tw.elapsed >= tw.duration;
            var f = done ? 1f : tw.elapsed / tw.duration;
            Apply(tw, f);
            SafeCall(tw.updateAction);
            // The setter or update callback may have killed the tween; going on would complete it
            // anyway.
            if (!tw.isActive || !done) return;

            if (tw.kind is TweenKind.Call or TweenKind.Repeat) SafeCall(tw.call);
            if (!tw.isActive) return;
            tw.loopsDone++;
            // A negative loop count never meets this, so the tween runs until killed.
            if (tw.loops >= 0 && tw.loopsDone >= tw.loops)
            {
                Remove(tw);
                SafeCall(tw.completeAction);
                return;
            }
            // The excess carries into the next run instead of being dropped, so loops keep their
            // pace over uneven frames.
            tw.elapsed -= Math.Max(tw.duration, 1e-6f);
            // Swaps the ends for the way back; the ease itself still runs forward.
            if (tw.loopType == LoopType.Yoyo) (tw.from, tw.to) = (tw.to, tw.from);
            if (tw.duration <= 0) return; // one run per frame at most
        }
    }

    /// <summary>
    /// Runs once per tween, after its delay, so it picks up whatever earlier tweens left. Restart
    /// loops reuse this start value.
    /// </summary>
    private static void Begin(Tween tw)
    {
        tw.begun = true;
        switch (tw.kind)
        {
            case TweenKind.Scale: tw.from = tw.transform!.localScale; break;
            case TweenKind.Move: tw.from = tw.transform!.position; break;
            case TweenKind.LocalMove: tw.from = tw.transform!.localPosition; break;
            case TweenKind.Rotate: tw.from = tw.transform!.localEulerAngles; break;
            case TweenKind.AnchorMove: tw.from = new Vector3(tw.rect!.anchoredPosition, 0); break;
            case TweenKind.Fade: tw.from = new Vector3(tw.fade!.alpha, 0, 0); break;
        }
    }

    private static void Apply(Tween tw, float f)
    {
        if (tw.kind is TweenKind.Call or TweenKind.Repeat) return;
        var e = tw.curve?.Evaluate(f) ?? Easing.Evaluate(tw.ease, f);
        // Not clamped, so an overshooting ease passes the target: scale 1 to 1.2 with OutBack
        // peaks near 1.22.
        var v = tw.from + (tw.to - tw.from) * e;
        switch (tw.kind)
        {
            case TweenKind.Scale: tw.transform!.localScale = v; break;
            case TweenKind.Move: tw.transform!.position = v; break;
            case TweenKind.LocalMove: tw.transform!.localPosition = v; break;
            case TweenKind.Rotate: tw.transform!.localEulerAngles = v; break;
            case TweenKind.AnchorMove: tw.rect!.anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Fade: tw.fade!.alpha = v.X; break;
            case TweenKind.Float: tw.setter!(v.X); break;
        }
    }

    /// <summary>
    /// Every ending passes through here. Callers remove before running completion, so that callback
    /// already sees an inactive tween.
    /// </summary>
    private void Remove(Tween tw)
    {
        if (!tw.isActive) return;
        tw.isActive = false;
        if (tw.slot >= 0)
        {
            _tweens[tw.slot] = null;
            tw.slot = -1;
            _holes++;
        }
    }

    /// <summary>
    /// Slides live tweens down in order, which preserves the running order, and rewrites each slot
    /// so that Remove blanks the right entry.
    /// </summary>
    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            if (tw == null) continue;
            tw.slot = w;
            _tweens[w++] = tw;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _holes = 0;
    }

    /// <summary>
    /// An exception is logged and swallowed, so one failing callback does not stop the tweens after
    /// it.
    /// </summary>
    private static void SafeCall(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }
}

/// <summary>Tween shortcuts on the objects they move.</summary>
public static class TweenExtensions
{
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => t.gameObject.engine.Tweens.Scale(t, to, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => t.gameObject.engine.Tweens.Scale(t, to, duration);
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => t.gameObject.engine.Tweens.Move(t, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => t.gameObject.engine.Tweens.LocalMove(t, to, duration);
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration) => t.gameObject.engine.Tweens.Rotate(t, toEuler, duration);
    public static Tween TweenAnchorMove(this RectTransform r, Vector2 to, float duration) => r.engine.Tweens.AnchorMove(r, to, duration);
    public static Tween TweenFade<T>(this T f, float to, float duration) where T : Component, IFadeable => f.engine.Tweens.Fade(f, to, duration);
    /// <summary>
    /// Matches only tweens whose target is this Transform; fades and anchor moves are targeted at
    /// their own component.
    /// </summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.gameObject.engine.Tweens.Kill(t, complete);
}
