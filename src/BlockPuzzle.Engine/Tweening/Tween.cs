using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Engine.Tweening;

/// <summary>Anything with an alpha that a fade tween can drive.</summary>
public interface IFadeable
{
    float alpha { get; set; }
}

public enum LoopType
{
    Restart,
    Yoyo,
}

internal enum TweenKind
{
    Scale,
    Move,
    LocalMove,
    AnchorMove,
    Rotate,
    Fade,
    Float,
    Call,
    Repeat,
}

/// <summary>
/// One running tween or delayed call. The start value is taken when the tween begins (after its
/// delay). Settings are chained right after creation: <c>Tweens.Scale(t, 1.2f, 0.3f).SetEase(Ease.OutBack)</c>.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal Transform? transform;
    internal RectTransform? rect;
    internal IFadeable? fade;
    internal Action<float>? setter;
    internal Action? call;
    internal Vector3 from, to;
    internal float duration, delay, elapsed;
    internal bool begun;
    internal int loopsDone;
    internal int slot = -1;

    internal Tween() { }

    public Ease ease { get; private set; } = Ease.OutQuad;
    public AnimationCurve? curve { get; private set; }
    public bool unscaled { get; private set; }
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public object? target { get; private set; }
    public bool isActive { get; internal set; }

    internal Action? completeAction;
    internal Action? updateAction;

    public Tween SetEase(Ease value) { ease = value; curve = null; return this; }

    /// <summary>Eases by a curve over [0, 1] instead of an easing function.</summary>
    public Tween SetEase(AnimationCurve value) { curve = value; return this; }

    public Tween SetDelay(float seconds) { delay = seconds; return this; }

    /// <summary>Runs on unscaled frame time: goes on at time scale 0.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { unscaled = ignoreTimeScale; return this; }

    /// <summary>Number of runs; -1 repeats until killed.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }

    /// <summary>What <see cref="TweenManager.Kill(object, bool)"/> finds it by.</summary>
    public Tween SetTarget(object value) { target = value; return this; }

    public Tween OnComplete(Action action) { completeAction = action; return this; }

    public Tween OnUpdate(Action action) { updateAction = action; return this; }

    /// <summary>Stops it where it is; with <paramref name="complete"/>, jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false) => Manager?.Kill(this, complete);

    internal TweenManager? Manager;

    internal bool TargetGone() => target switch
    {
        Component c => c.destroyed,
        Transform t => t.gameObject.destroyed,
        GameObject g => g.destroyed,
        _ => false,
    };
}
