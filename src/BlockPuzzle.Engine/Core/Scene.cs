using System.Collections;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Core;

/// <summary>A set of root objects loaded together. Objects of a scene run only once it is activated.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool activated { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>First root object with that name, or none.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var r in _roots)
            if (r.name == objectName) return r;
        return null;
    }

    public override string ToString() => name;
}

/// <summary>A background scene load. Its scene is built but held back until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    /// <summary>While false, the load stops at 0.9 with the new scene built but not shown.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>Raised on the main thread once the scene is active.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal Scene? built;

    /// <summary>The build's remaining steps, while it runs over several frames.</summary>
    internal IEnumerator? steps;

    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>
/// Scenes by name. A scene's content is built by the function registered under its name, the one
/// place where that scene's data is set. Loading a scene replaces the active one; objects marked
/// with <see cref="DontDestroyOnLoad"/> live in a scene of their own and survive. A scene
/// registered in steps is built a step a frame by a background load, so the frames of the scene
/// still showing never wait for the whole build.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<Scene, IEnumerator?>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private Scene? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        persistent = new Scene("DontDestroyOnLoad") { activated = true };
        activeScene = new Scene("Untitled") { activated = true };
        _loaded.Add(persistent);
        _loaded.Add(activeScene);
    }

    public Scene activeScene { get; private set; }

    /// <summary>Where objects that survive scene changes live.</summary>
    public Scene persistent { get; }

    internal IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>New root objects go into the scene being built, else the active scene.</summary>
    internal Scene SceneForNewObjects => _building ?? activeScene;

    public event Action<Scene>? sceneLoaded;

    public void Register(string sceneName, Action<Scene> build) => _builders[sceneName] = scene =>
    {
        build(scene);
        return null;
    };

    /// <summary>
    /// A scene built in steps: each <c>yield return</c> ends a step (a float yielded is the build's
    /// progress so far, 0 to 1). A background load runs one step a frame; <see cref="LoadScene"/> runs them all at once.
    /// </summary>
    public void RegisterInSteps(string sceneName, Func<Scene, IEnumerator> build) => _builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>Loads a scene now, replacing the active one.</summary>
    public Scene LoadScene(string sceneName)
    {
        _engine.MakeCurrent();
        var scene = Begin(sceneName, out var steps);
        while (steps != null && Step(scene, ref steps, out _)) { }
        Activate(scene);
        return scene;
    }

    /// <summary>Starts a background load; it is built on the next frame and activated once allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName)) throw new ArgumentException($"Unknown scene '{sceneName}'.", nameof(sceneName));
        var op = new SceneLoadOperation(sceneName);
        _pending.Add(op);
        return op;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        var obj = root.gameObject;
        if (obj.scene == persistent) return;
        var wasLive = obj.activeInHierarchy;
        obj.scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(persistent);
        persistent.AddRoot(obj);
        obj.HierarchyActivityChanged(wasLive);
    }

    /// <summary>Advances background loads; called once a frame.</summary>
    internal void Process()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.built == null)
            {
                op.built = Begin(op.sceneName, out op.steps);
                op.progress = op.steps == null ? 0.9f : 0f;
                continue;
            }
            if (op.steps != null)
            {
                if (Step(op.built, ref op.steps, out var progress)) op.progress = Math.Max(op.progress, 0.9f * progress);
                else op.progress = 0.9f;
                continue;
            }
            if (!op.allowSceneActivation) continue;
            _pending.RemoveAt(i--);
            Activate(op.built);
            op.progress = 1f;
            op.isDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>Makes the scene and runs its builder's first step (all of it for a builder in one piece).</summary>
    private Scene Begin(string sceneName, out IEnumerator? steps)
    {
        if (!_builders.TryGetValue(sceneName, out var build))
            throw new ArgumentException($"Unknown scene '{sceneName}'.", nameof(sceneName));
        var scene = new Scene(sceneName);
        steps = null;
        var outer = _building;
        _building = scene;
        try { steps = build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{sceneName}'"); }
        finally { _building = outer; }
        return scene;
    }

    /// <summary>One step of a scene built in steps; false (and no steps left) once the build is over.</summary>
    private bool Step(Scene scene, ref IEnumerator? steps, out float progress)
    {
        progress = 1f;
        var outer = _building;
        _building = scene;
        try
        {
            if (steps!.MoveNext())
            {
                if (steps.Current is float f) progress = Math.Clamp(f, 0f, 1f);
                return true;
            }
        }
        // A failed step ends the build; the scene keeps what was built so far, as a failed one-piece build does.
        catch (Exception e) { Log.Exception(e, $"building scene '{scene.name}'"); }
        finally { _building = outer; }
        steps = null;
        return false;
    }

    private void Activate(Scene scene)
    {
        var old = activeScene;
        _loaded.Remove(old);
        for (var i = old.Roots.Count - 1; i >= 0; i--)
            _engine.Destroy(old.Roots[i]);

        activeScene = scene;
        _loaded.Add(scene);
        scene.activated = true;
        // A copy: a root that moves itself to the persistent scene while waking must not skip the next one.
        var roots = scene.Roots.ToArray();
        for (var i = 0; i < roots.Length; i++)
            _engine.Lifecycle.Activate(roots[i]);
        Log.Info($"Scene '{scene.name}' loaded");
        sceneLoaded?.Invoke(scene);
    }
}
