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

    /// <summary>Starts the profile; without one from an earlier run, the app's own code is compiled ahead the plainer way.</summary>
    public static void Start(string dataDirectory)
    {
        var earlier = File.Exists(Path.Combine(dataDirectory, FileName));
        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FileName);
        if (!earlier) AppComposition.CompileAhead();
    }
}
