using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>
/// A service of the service layer, found by the kernel on its object or below and registered under
/// <see cref="GetThisType"/>. It counts as ready while <see cref="Initialized"/> is true.
/// </summary>
public abstract class BaseService : Component
{
    /// <summary>What <see cref="ForceInit"/> sets; a service that must wait clears it or <see cref="Initialized"/>.</summary>
    public bool forceInitialized = true;

    internal bool _register;

    /// <summary>The type to register under; a subclass returns its base to take the base's place.</summary>
    public virtual Type GetThisType() => GetType();

    public virtual bool Initialized { get; set; }

    public virtual void ForceInit() => Initialized = forceInitialized;

    public virtual void Register() { }

    public virtual void OnKernelLoaded() { }

    /// <summary>Runs <see cref="Register"/> once.</summary>
    public void CheckRegister()
    {
        if (_register) return;
        _register = true;
        Register();
    }
}

/// <summary>Run at the start of the kernel's creation when found on the kernel's own object.</summary>
public abstract class OnServiceLoadingScript : Component
{
    public abstract void Register();
}

/// <summary>Run once the kernel is loaded when found on the kernel's own object.</summary>
public abstract class OnServiceLoadedScript : Component
{
    public abstract void Register();
}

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
