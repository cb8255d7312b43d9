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
