/*
 * Runs small time-based effects on scene and interface objects, each one a component that acts
 * only on its own object and the targets set on it. The trophy waits for StartShake, which runs a
 * swing and a lift side by side; the two pulsing components start their endless or one-time fade
 * when enabled, and the spinner turns a little each frame. Fades and moves step by frame time and
 * clamp their progress to 1, so a late frame can't overshoot. Wait objects are reused, with their
 * seconds set just before each yield.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>The trophy of the game-over panel: swings about the screen axis while it lifts, grows, and settles back.</summary>
public sealed class CupShaker : Component
{
    /// <summary>
    /// The object that is lifted and scaled; the swing turns this component's own transform
    /// instead. When null, the trophy only swings.
    /// </summary>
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
    /// <summary>
    /// Two waits, because Swing and MoveUpAndBack run at the same time and would overwrite each
    /// other's seconds in a shared one.
    /// </summary>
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
        // Taken once only: a second reading in mid-lift would make the raised position the resting
        // place. StartShake calls this again in case rec was set after Awake.
        if (_hasNormalPos || rec == null) return;
        normalPos = rec.anchoredPosition;
        _hasNormalPos = true;
    }

    public void StartShake()
    {
        TakeNormalPos();
        // The old routines must stop before Rest, or they could move the trophy again after it;
        // Rest comes before the new ones so that they start from the resting pose.
        StopAllCoroutines();
        Rest();
        StartCoroutine(Swing());
        if (rec != null) StartCoroutine(MoveUpAndBack(rec));
    }

    private IEnumerator Swing()
    {
        // With the defaults a round is 0.15 s out, 0.3 s across, 0.15 s back and 0.35 s of delay,
        // about 2.85 s for three rounds. While running is false a round still counts and still
        // waits, but doesn't turn.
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

    /// <summary>
    /// A length of zero or less leaves the angle untouched.
    /// </summary>
    private IEnumerator Turn(float from, float to, float length)
    {
        var elapsed = 0f;
        while (elapsed < length)
        {
            elapsed += Time.deltaTime;
            var t = Math.Clamp(elapsed / length, 0f, 1f);
            transform.localEulerAngles = new Vector3(0, 0, from + (to - from) * t);
            yield return null;
        }
    }

    private IEnumerator MoveUpAndBack(RectTransform r)
    {
        yield return Approach(r, normalPos + new Vector2(0, distanceMove), new Vector2(scale, scale));
        _waitTop.seconds = waitMoveDown;
        yield return _waitTop;
        yield return Approach(r, normalPos, Vector2.One);
    }

    // Each frame covers a growing share of what is left, so the approach slows near the end.
    private IEnumerator Approach(RectTransform r, Vector2 target, Vector2 targetScale)
    {
        var timer = 0f;
        while (timer < durationMove)
        {
            timer += Time.deltaTime;
            var f = Math.Clamp(timer / durationMove, 0f, 1f);
            // The share f reaches 1 in the last step, which lands exactly on the target. In three
            // equal steps f is 1/3, 2/3 and 1, so a lift of 50 goes to about 16.7, 38.9 and 50.
            r.anchoredPosition += (target - r.anchoredPosition) * f;
            var s = r.transform.localScale;
            var s2 = new Vector2(s.X, s.Y);
            s2 += (targetScale - s2) * f;
            r.transform.localScale = new Vector3(s2.X, s2.Y, 0);
            yield return null;
        }
    }
}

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
        while (true)
        {
            var t = 0f;
            while (t < duration)
            {
                t += Time.deltaTime;
                sr.alpha = fromAlpha + (toAlpha - fromAlpha) * Math.Clamp(t / duration, 0f, 1f);
                yield return null;
            }
            // Sets the end value even when a duration of zero skips the loop.
            sr.alpha = toAlpha;
            (fromAlpha, toAlpha) = (toAlpha, fromAlpha);
            // Counts from zero, so the pause follows the first, third and fifth fades, and the
            // fades between run straight into the next.
            if (count % 2 == 0)
            {
                _wait.seconds = waitDelay;
                yield return _wait;
            }
            count++;
        }
    }
}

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
        while (true)
        {
            count++;
            var t = 0f;
            while (t < duration)
            {
                t += Time.deltaTime;
                Set(Math.Clamp(t / duration, 0f, 1f));
                yield return null;
            }
            Set(1f);
            // Leaves before the swap, so enabling again replays the same fade in the same
            // direction.
            if (!loop) yield break;
            (fromAlpha, toAlpha) = (toAlpha, fromAlpha);
            (fromScale, toScale) = (toScale, fromScale);
            // 1 pauses after every fade, 2 after every there-and-back pair, and 0 never pauses;
            // testing for 0 first also avoids dividing by it.
            if (numberFade != 0 && count % numberFade == 0)
            {
                _wait.seconds = waitDelay;
                yield return _wait;
            }
        }
    }

    private void Set(float f)
    {
        // Alpha and scale share f, so they stay in step: halfway through the default fade they are
        // 0.775 and 1.06. Either target may be missing.
        if (image != null) image.alpha = fromAlpha + (toAlpha - fromAlpha) * f;
        if (download != null)
        {
            var s = fromScale + (toScale - fromScale) * f;
            download.transform.localScale = new Vector3(s, s, s);
        }
    }
}

/// <summary>Spins about its own y axis, optionally in a random direction.</summary>
public sealed class RotateY : Component
{
    public float speed = 180f;
    public bool randomDirect;
    public int rotateRight = 1;

    protected override void OnEnable()
    {
        // Replaces any rotateRight set beforehand; without randomDirect the set value stands.
        if (randomDirect) rotateRight = Random.value > 0.5f ? -1 : 1;
    }

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        // A positive rotateRight lowers the y angle: by 3 in a frame of 1/60 s at the default
        // speed.
        transform.localEulerAngles = new Vector3(e.X, e.Y - Time.deltaTime * speed * rotateRight, e.Z);
    }
}
