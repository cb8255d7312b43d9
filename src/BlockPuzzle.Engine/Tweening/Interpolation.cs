using System.Collections;
using BlockPuzzle.Engine.Timing;

namespace BlockPuzzle.Engine.Tweening;

/// <summary>
/// When a frame's time is added to the elapsed seconds: before the value is set (the first set sees
/// one frame), after it (the first set sees 0), or after the frame's wait (the first frame only
/// waits, each later one adds its time and sets, and the routine goes on in the frame where the
/// end is reached, as <c>while (t &lt; d) { yield return null; t += dt; set(t); }</c> does).
/// </summary>
public enum StepOrder
{
    StepThenSet,
    SetThenStep,
    WaitThenStep,
}

/// <summary>
/// A value driven frame by frame over a duration, from a routine: <c>yield return</c> it, and it
/// calls its apply with the seconds elapsed once a frame until the duration is reached,
/// then the routine goes on in the same frame. It runs while the elapsed seconds are below the
/// duration (or at it, with an inclusive end) and, when given, while its condition holds. Kept in a
/// field and started again with <see cref="Run"/>, it allocates nothing per use.
/// </summary>
public sealed class Interpolation : IEnumerator
{
    private readonly Action<float>? _apply;
    private readonly StepOrder _order;
    private readonly bool _inclusiveEnd;
    private readonly bool _unscaled;
    private readonly Func<bool>? _whileActive;
    private EngineTime? _clock;
    private float _duration;
    private float _elapsed;
    private bool _waited;

    /// <param name="apply">Takes the seconds elapsed (null for a plain wait).</param>
    /// <param name="inclusiveEnd">Also runs the frame where the elapsed seconds equal the duration.</param>
    /// <param name="unscaled">Steps by unscaled frame time, so it goes on at time scale 0.</param>
    /// <param name="whileActive">Ends the interpolation early when it turns false.</param>
    public Interpolation(Action<float>? apply, StepOrder order = StepOrder.StepThenSet, bool inclusiveEnd = false, bool unscaled = false,
        Func<bool>? whileActive = null)
    {
        _apply = apply;
        _order = order;
        _inclusiveEnd = inclusiveEnd;
        _unscaled = unscaled;
        _whileActive = whileActive;
    }

    /// <summary>A new interpolation over <paramref name="duration"/> seconds of <paramref name="clock"/>.</summary>
    public static Interpolation Over(EngineTime clock, float duration, Action<float>? apply, StepOrder order = StepOrder.StepThenSet,
        bool inclusiveEnd = false, bool unscaled = false, Func<bool>? whileActive = null) =>
        new Interpolation(apply, order, inclusiveEnd, unscaled, whileActive).Run(clock, duration);

    /// <summary>Starts it (again) from 0 over <paramref name="duration"/> seconds; the same object, to yield.</summary>
    public Interpolation Run(EngineTime clock, float duration)
    {
        _clock = clock;
        _duration = duration;
        _elapsed = 0f;
        _waited = false;
        return this;
    }

    /// <summary>Seconds elapsed so far.</summary>
    public float elapsed => _elapsed;

    public object? Current => null;

    public bool MoveNext()
    {
        var clock = _clock ?? throw new InvalidOperationException("An interpolation runs once Run has given it its clock and duration.");
        if (_order == StepOrder.WaitThenStep)
        {
            if (_waited)
            {
                _elapsed += Step(clock);
                _apply?.Invoke(_elapsed);
            }
            _waited = true;
            return Active();
        }
        if (!Active()) return false;
        if (_order == StepOrder.StepThenSet) _elapsed += Step(clock);
        _apply?.Invoke(_elapsed);
        if (_order == StepOrder.SetThenStep) _elapsed += Step(clock);
        return true;
    }

    public void Reset()
    {
        _elapsed = 0f;
        _waited = false;
    }

    private bool Active() => (_inclusiveEnd ? _elapsed <= _duration : _elapsed < _duration) && (_whileActive == null || _whileActive());

    private float Step(EngineTime clock) => _unscaled ? clock.unscaledDeltaTime : clock.deltaTime;
}
