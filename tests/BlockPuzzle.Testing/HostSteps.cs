using System.Runtime.CompilerServices;
using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Testing;

/// <summary>Steps of the headless host that fail a test with a message saying what did not happen.</summary>
public static class HostSteps
{
    /// <summary>Steps until <paramref name="condition"/> holds; throws, naming the condition, when it does not within <paramref name="maxSeconds"/>.</summary>
    public static void StepUntilOrFail(this HeadlessHost host, Func<bool> condition, float maxSeconds = 60f,
        [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        if (host.StepUntil(condition, maxSeconds)) return;
        throw new TimeoutException($"'{what}' did not hold within {maxSeconds} s of game time " +
                                   $"(at {host.Engine.Time.realtimeSinceStartupAsDouble:0.###} s since start)");
    }
}
