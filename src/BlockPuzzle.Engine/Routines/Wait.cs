using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Routines;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it to its end first; yielding a <see cref="Routine"/> or a
/// <see cref="SceneLoadOperation"/> waits until it is done. Wait objects hold no state of the
/// routine that yields them, so one instance can be kept and yielded again and again.
/// </summary>
public abstract class WaitInstruction
{
}

/// <summary>Waits a span of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds;
}

/// <summary>Waits a span of real time since start (runs on in the background and at time scale 0).</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public float seconds;
}

/// <summary>Waits until the condition holds; tested once a frame.</summary>
public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public readonly Func<bool> condition;
}

/// <summary>Waits while the condition holds; tested once a frame.</summary>
public sealed class WaitWhile : WaitInstruction
{
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public readonly Func<bool> condition;
}

/// <summary>Short names for the wait vocabulary.</summary>
public static class Wait
{
    /// <summary>One frame (the same as yielding null).</summary>
    public const object? NextFrame = null;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitForSecondsRealtime RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
