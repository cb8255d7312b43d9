namespace BlockPuzzle.Engine.Core;

/// <summary>
/// A scene object: a transform, components, and whether it is shown. An object is live when it
/// belongs to an activated scene and it and all its parents are shown; only live objects run
/// their components, routines and drawing. Templates are never live; <see cref="GameEngine.Instantiate"/>
/// copies them.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates a shown object under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform parent) : this(parent.gameObject.engine, name, parent) { }

    internal GameObject(GameEngine engine, string name, Transform? parent, Scene? scene = null, bool template = false)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        isTemplate = template;
        if (parent != null)
        {
            this.scene = parent.gameObject.scene;
            isTemplate = parent.gameObject.isTemplate;
            transform.SetParentRaw(parent);
        }
        else if (!template)
        {
            this.scene = scene ?? engine.Scenes.SceneForNewObjects;
            this.scene.AddRoot(this);
        }
    }

    public GameEngine engine { get; }
    public string name { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    public bool isTemplate { get; internal set; }
    public bool destroyed { get; private set; }

    /// <summary>Free text for authors and tests.</summary>
    public string tag { get; set; } = "";

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed || isTemplate || scene == null || !scene.activated) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Moves on whenever a component is attached, removed or destroyed: caches of lookups compare it.</summary>
    internal int componentsVersion { get; private set; }

    /// <summary>A cache of the interface layout's lookups on this object, checked against <see cref="componentsVersion"/>.</summary>
    internal object? layoutParts;

    internal void ComponentsChanged() => componentsVersion++;

    public void SetActive(bool value)
    {
        if (value == _activeSelf || destroyed) return;
        var wasLive = activeInHierarchy;
        _activeSelf = value;
        HierarchyActivityChanged(wasLive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        c.Bind(this);
        _components.Add(c);
        ComponentsChanged();
        if (activeInHierarchy) engine.Lifecycle.Wake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Attaches without waking; used while a copy is assembled.</summary>
    internal void AttachRaw(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        ComponentsChanged();
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsChanged();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var child in transform.Children)
            child.gameObject.SetSceneRecursive(s);
    }

    /// <summary>Wakes or sleeps everything below after a change that may have flipped liveness.</summary>
    internal void HierarchyActivityChanged(bool wasLive)
    {
        var live = activeInHierarchy;
        if (live == wasLive) return;
        if (live) engine.Lifecycle.Activate(this);
        else engine.Lifecycle.Deactivate(this);
    }

    internal void MarkDestroyed() => destroyed = true;

    public override string ToString() => name;
}
