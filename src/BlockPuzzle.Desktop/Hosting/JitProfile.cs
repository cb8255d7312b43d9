using System.Runtime;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// The runtime's multicore JIT: the methods the last run compiled as it started are compiled again
/// on background threads, in their order, so that a returning player's loading screen and first
/// game do not wait on the JIT. The profile lives in the data folder and is written anew at each
/// exit. Without one, the app's code is compiled ahead the plainer way; a damaged one (a kill while
/// the runtime wrote it) is ignored by the runtime, so that one start compiles each method at its
/// first call, and the exit writes a sound one.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// Starts the profile. Without one from an earlier run, the app's own code is compiled ahead the plainer way: at
    /// once, or by the action returned when <paramref name="compileNow"/> is false (null when there is nothing to do),
    /// for a caller whose window is still opening, which that compiling would slow more than it speeds anything.
    /// </summary>
    public static Action? Start(string dataDirectory, bool compileNow = true)
    {
        var earlier = File.Exists(Path.Combine(dataDirectory, FileName));
        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FileName);
        if (earlier) return null;
        if (!compileNow) return AppComposition.CompileAhead;
        AppComposition.CompileAhead();
        return null;
    }
}
