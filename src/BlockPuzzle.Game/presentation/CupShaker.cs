using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>The trophy of the game-over panel: swings about the screen axis while it lifts, grows, and settles back.</summary>
public sealed class CupShaker : Component
{
    public RectTransform? rec;
    public float duration = 0.6f;
    public float delay = 0.35f;
    public float fromAngle = -14f;
    public float toAngle = 14f;
    public int timeShake = 3;
    public float durationMove = 0.45f;
    public float distanceMove = 50f;
    public float waitMoveDown = 0.9f;
    public float scale = 1.15f;
    public bool running = true;
    public Vector2 normalPos;

    private bool _hasNormalPos;
    private readonly WaitForSeconds _wait = new(0);
    private readonly WaitForSeconds _waitTop = new(0);

    protected override void Awake() => TakeNormalPos();

    // Hidden mid-shake (the rate popup hides the panel), the trophy goes back to rest rather than freeze tilted.
    protected override void OnDisable() => Rest();

    private void Rest()
    {
        transform.localEulerAngles = Vector3.Zero;
        if (rec == null || !_hasNormalPos) return;
        rec.anchoredPosition = normalPos;
        rec.transform.localScale = new Vector3(1, 1, 0);
    }

    // The trophy's resting place is where it stands when first seen.
    private void TakeNormalPos()
    {
        if (_hasNormalPos || rec == null) return;
        normalPos = rec.anchoredPosition;
        _hasNormalPos = true;
    }

    public void StartShake()
    {
        TakeNormalPos();
        StopAllCoroutines();
        Rest();
        StartCoroutine(Swing());
        if (rec != null) StartCoroutine(MoveUpAndBack(rec));
    }

    private IEnumerator Swing()
    {
        for (var i = 0; i < timeShake; i++)
        {
            if (running)
            {
                yield return Turn(0, fromAngle, duration * 0.25f);
                yield return Turn(fromAngle, toAngle, duration * 0.5f);
                yield return Turn(toAngle, 0, duration * 0.25f);
            }
            _wait.seconds = delay;
            yield return _wait;
        }
    }

    private Interpolation Turn(float from, float to, float length) =>
        Interpolation.Over(Time, length, elapsed =>
        {
            var t = Math.Clamp(elapsed / length, 0f, 1f);
            transform.localEulerAngles = new Vector3(0, 0, from + (to - from) * t);
        });

    private IEnumerator MoveUpAndBack(RectTransform r)
    {
        yield return Approach(r, normalPos + new Vector2(0, distanceMove), new Vector2(scale, scale));
        _waitTop.seconds = waitMoveDown;
        yield return _waitTop;
        yield return Approach(r, normalPos, Vector2.One);
    }

    // Each frame covers a growing share of what is left, so the approach slows near the end.
    private Interpolation Approach(RectTransform r, Vector2 target, Vector2 targetScale) =>
        Interpolation.Over(Time, durationMove, timer =>
        {
            var f = Math.Clamp(timer / durationMove, 0f, 1f);
            r.anchoredPosition += (target - r.anchoredPosition) * f;
            var s = r.transform.localScale;
            var s2 = new Vector2(s.X, s.Y);
            s2 += (targetScale - s2) * f;
            r.transform.localScale = new Vector3(s2.X, s2.Y, 0);
        });
}
