using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>Run once the kernel is loaded when found on the kernel's own object.</summary>
public abstract class OnServiceLoadedScript : Component
{
    public abstract void Register();
}
