using System.Runtime;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// The runtime's multicore JIT: the methods the last run compiled as it started are compiled again
/// on background threads, in their order, so that a returning player's loading screen and first
/// game do not wait on the JIT. The profile lives in the data folder and is written anew at each
/// exit; a missing or unreadable one only makes that start like a first one.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDirectory)
    {
        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FileName);
    }
}
