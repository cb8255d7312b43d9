using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>Base of components that wait for the kernel: <see cref="OnKernelLoaded"/> comes once it is ready.</summary>
public abstract class KernelLoadedView : Component
{
    public virtual void OnKernelLoaded() { }

    protected override void Start()
    {
        if (Kernel.IsReady())
        {
            OnKernelLoaded();
            return;
        }
        StartCoroutine(WaitForKernel());
    }

    private System.Collections.IEnumerator WaitForKernel()
    {
        while (!Kernel.IsReady()) yield return null;
        OnKernelLoaded();
    }
}
