using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.debug;

/// <summary>A stand-in game for a test scene: once the kernel is up, the banner is checked and a start is logged.</summary>
public sealed class TestGameManager : KernelLoadedView
{
    public override void OnKernelLoaded()
    {
        Kernel.ResolveDirty<AdsManager>(engine)?.CheckShowBanner();
        KernelAnalytics.LogEvent("start_game");
    }
}
