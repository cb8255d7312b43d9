using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>Run at the start of the kernel's creation when found on the kernel's own object.</summary>
public abstract class OnServiceLoadingScript : Component
{
    public abstract void Register();
}
