using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Core;

/// <summary>
/// Base of every behaviour attached to a scene object.
/// Hooks, in the order a component meets them:
/// <see cref="Awake"/> (once, when its object is first live), <see cref="OnEnable"/>,
/// <see cref="Start"/> (once, before its first <see cref="Update"/>), <see cref="Update"/> every frame,
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationFocus"/> when the app leaves or returns,
/// <see cref="OnDisable"/> when hidden or disabled, <see cref="OnDestroy"/> once at the end.
/// The frame order is documented on <see cref="GameEngine.Frame"/>.
/// </summary>
// Kept on every component class, for the engine reads them by reflection: the fields when an object is
// copied (references into the copied tree are pointed at the copies), the methods to tell an Update override.
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public GameEngine engine => gameObject.engine;
    public string name => gameObject.name;

    // Shortcuts to the engine's facilities.
    public EngineTime Time => engine.Time;
    public EngineInput Input => engine.Input;
    public IPrefsStore Prefs => engine.Prefs;
    public EngineRandom Random => engine.Random;
    public TweenManager Tweens => engine.Tweens;
    public ScreenInfo Screen => engine.Screen;
    public AppServices Application => engine.Application;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Live and enabled: its object is shown in an activated scene and the component is on.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && _gameObject != null && _gameObject.activeInHierarchy;

    public bool destroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            _gameObject?.ComponentsChanged();
        }
    }

    private bool _destroyed;

    // Lifecycle bookkeeping, owned by the engine's lifecycle.
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool queuedForStart;
    internal int updateSlot = -1;
    internal List<Routine>? routines;
    internal readonly bool hasUpdate;

    protected Component()
    {
        hasUpdate = LifecycleReflection.OverridesUpdate(GetType());
    }

    internal void Bind(GameObject owner) => _gameObject = owner;

    internal bool isAttached => _gameObject != null;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine and runs it at once up to its first wait. None starts on a hidden object:
    /// the answer is then a routine that is already finished.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) engine.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    /// <summary>Called on the copy right after <see cref="GameEngine.Instantiate"/> copied the template's fields.</summary>
    protected virtual void OnCopied() { }

    // Entry points for the engine; the hooks themselves stay protected.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokePause(bool pause) => OnApplicationPause(pause);
    internal void InvokeFocus(bool focus) => OnApplicationFocus(focus);
    internal void InvokeQuit() => OnApplicationQuit();
    internal void InvokeCopied() => OnCopied();

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.awoken = c.started = c.enabledCalled = c.queuedForStart = false;
        c.updateSlot = -1;
        c.destroyed = false;
        return c;
    }
}

internal static class LifecycleReflection
{
    private static readonly Dictionary<Type, bool> Cache = new();

    public static bool OverridesUpdate([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var v)) return v;
            var m = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
            Cache[type] = v;
            return v;
        }
    }
}
