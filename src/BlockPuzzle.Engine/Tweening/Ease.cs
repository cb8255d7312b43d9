/*
 * Turns linear progress into eased progress, either by a closed formula or by a keyed curve.
 * Easing computes a named shape directly; AnimationCurve sorts its keys once and then blends
 * between the two around the requested time. FromEase joins the two by sampling a formula into
 * keys with matching slopes. TweenManager uses a tween's curve when it has one and the formula
 * otherwise. The back and elastic shapes leave the range 0 to 1 on the way, so a consumer must
 * accept values past either end.
 */
namespace BlockPuzzle.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>Eased fraction for t in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Sets the overshoot: OutBack peaks near 1.1 at t = 0.58, and InBack dips to about -0.1 at
        // t = 0.42.
        const float back = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Both halves give 0.5 at t = 0.5, so the switch does not jump; t = 0.75 gives 1 -
            // 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return (back + 1) * t * t * t - back * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1;
                    return 1 + (back + 1) * u * u * u + back * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c2 = back * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                        : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.OutElastic:
                if (t <= 0) return 0;
                // The formula below would end at about 1.0005, so the end is pinned to land
                // exactly on the target.
                if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas joined where each reaches 1; the shift of t centres each later arc on its low
    /// point. For t = 0.5 the second arc gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>A key of an <see cref="AnimationCurve"/>: time, value and the slopes either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>A curve of Hermite segments between keys, clamped to its first and last key outside them.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // A stable insertion sort: a handful of keys, and no generic sorting code to compile on the loading screen.
        _keys = (Keyframe[])keys.Clone();
        for (var i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            var j = i - 1;
            // The strict comparison keeps keys of equal time in the order given, which lets two of
            // them form a step.
            for (; j >= 0 && _keys[j].time > key.time; j--) _keys[j + 1] = _keys[j];
            _keys[j + 1] = key;
        }
    }

    public IReadOnlyList<Keyframe> keys => _keys;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times would divide by zero; slope 0 leaves a step from v0 to v1.
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A curve that follows an easing function, sampled into keys.</summary>
    public static AnimationCurve FromEase(Ease ease, int samples = 16)
    {
        var keys = new Keyframe[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            var t = i / (float)samples;
            const float h = 1e-3f;
            // Slope by central difference. At the ends one sample is clamped into [0, 1], so the
            // divisor is the actual distance, not a fixed 2h.
            var slope = (Easing.Evaluate(ease, Math.Min(1, t + h)) - Easing.Evaluate(ease, Math.Max(0, t - h))) / (Math.Min(1, t + h) - Math.Max(0, t - h));
            keys[i] = new Keyframe(t, Easing.Evaluate(ease, t), slope, slope);
        }
        return new AnimationCurve(keys);
    }

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0;
        if (time <= _keys[0].time) return _keys[0].value;
        var last = _keys[^1];
        if (time >= last.time) return last.value;
        // The exits above leave a time strictly between the first and last key, so this scan stops
        // inside the array.
        var i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Hermite weights: h00 and h01 for the values, h10 and h11 for the slopes. Slopes are per
        // unit of time while t spans the segment, hence the factor dt. EaseInOut(0, 0, 1, 1) at
        // 0.25 gives 0.15625.
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
