using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BlockPuzzle.Engine.Audio;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Engine.Core;

/// <summary>What an engine is built from; a host fills it in.</summary>
public sealed class EngineOptions
{
    public required IClockSource Clock { get; init; }
    public required IPlatform Platform { get; init; }
    public required IInputSource Input { get; init; }
    public required IPrefsStore Prefs { get; init; }
    public IAudioBackend? Audio { get; init; }
    public int Seed { get; init; } = SystemClock.UnseededSeed;

    /// <summary>Where the app keeps its files (preference store, log, caches).</summary>
    public string? DataDirectory { get; init; }
}

/// <summary>
/// The engine: scenes, components, clocks, input, routines, tweens, drawing state, audio and the
/// preference store. A host calls <see cref="Frame"/> once per frame and draws afterwards.
/// <see cref="Current"/> is the engine of the running game, for the few statics that have no engine at hand.
/// </summary>
public sealed class GameEngine
{
    /// <summary>The engine this flow of control made or stepped last: two games in one process (or two tests side by side) each see their own.</summary>
    private static readonly AsyncLocal<GameEngine?> s_flowCurrent = new();

    /// <summary>The engine made last in the process, for a thread that carries no engine of its own.</summary>
    private static GameEngine? s_latest;

    internal static void ResetStatics()
    {
        s_latest = null;
        s_flowCurrent.Value = null;
    }

    private bool _resumedThisFrame;

    public GameEngine(EngineOptions options)
    {
        s_latest = this;
        s_flowCurrent.Value = this;
        Options = options;
        Platform = options.Platform;
        Time = new EngineTime(options.Clock);
        Dispatcher = new MainThreadDispatcher();
        Lifecycle = new Lifecycle(this);
        Drawing = new Drawing();
        UI = new UILayout(this);
        Touch = new TouchAreas();
        Input = new EngineInput(this, options.Input);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Prefs = options.Prefs;
        Random = new EngineRandom(options.Seed);
        Screen = new ScreenInfo(options.Platform);
        Application = new AppServices(options.Platform, Dispatcher);
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend(() => Time.realtimeSinceStartupAsDouble));
        DataDirectory = options.DataDirectory;
        Slots = new EngineSlots(this);
    }

    /// <summary>
    /// The engine this flow of control made or stepped last (else, for a thread that carries none, the
    /// one made last in the process). The engine and the game read their own engine (a component's
    /// <c>engine</c>, or one handed in); this is read only where a static that the design names has no
    /// engine at hand: by <see cref="PerGame{T}"/>, for the state behind such statics, and by the service
    /// layer's <c>RunningGame</c>, whose comment gives the reason for each of its readers.
    /// </summary>
    public static GameEngine Current => s_flowCurrent.Value ?? s_latest ?? throw new InvalidOperationException("No engine has been created.");

    public static bool HasCurrent => s_flowCurrent.Value != null || s_latest != null;

    /// <summary>This flow's engine only: never another flow's, even when this one has none.</summary>
    internal static GameEngine? OwnOrNull => s_flowCurrent.Value;

    /// <summary>
    /// Makes this the engine that <see cref="Current"/> gives in this flow of control (and in the
    /// threads and tasks it starts). Every frame, pause, focus change and quit does it first, and so do
    /// the hooks of objects woken, disabled or destroyed between frames; a host that drives two engines
    /// calls it before it touches one's statics between frames.
    /// </summary>
    public void MakeCurrent()
    {
        if (s_flowCurrent.Value != this) s_flowCurrent.Value = this;
    }

    /// <summary>What the layers above the engine keep per game (the state behind their statics), one of each type.</summary>
    public EngineSlots Slots { get; }

    public EngineOptions Options { get; }
    public IPlatform Platform { get; }
    public EngineTime Time { get; }
    public MainThreadDispatcher Dispatcher { get; }
    internal Lifecycle Lifecycle { get; }
    public Drawing Drawing { get; }
    public UILayout UI { get; }
    public TouchAreas Touch { get; }
    public EngineInput Input { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public IPrefsStore Prefs { get; }
    public EngineRandom Random { get; }
    public ScreenInfo Screen { get; }
    public AppServices Application { get; }
    public AudioSystem Audio { get; }
    public ShaderGlobals Shaders => Drawing.Shaders;
    public string? DataDirectory { get; }

    /// <summary>In the background: frames stop until <see cref="SetPaused"/>(false).</summary>
    public bool isPaused { get; private set; }

    public bool hasFocus { get; private set; } = true;

    /// <summary>Makes the calling thread the main thread.</summary>
    public void BindMainThread() => Dispatcher.BindToCurrentThread();

    /// <summary>
    /// One frame, in this order:
    /// 1. clocks advance; 2. actions posted from other threads run; 3. background scene loads advance;
    /// 4. Start of newly enabled components; 5. input (pointer, keys, buttons, touch areas);
    /// 6. Start of components enabled by input; 7. Update of each component, in the order they started;
    /// 8. routines, in the order they were started; 9. tweens and delayed calls; 10. particles and audio.
    /// Drawing follows, by the host, after this returns.
    /// </summary>
    public void Frame()
    {
        if (isPaused) return;
        MakeCurrent();
        Time.BeginFrame(_resumedThisFrame);
        _resumedThisFrame = false;
        Dispatcher.RunPending();
        Scenes.Process();
        Lifecycle.RunPendingStarts();
        Input.BeginFrame();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Routines.Tick();
        Tweens.Tick();
        Drawing.SimulateParticles(Time.deltaTime);
        Audio.Backend.Update();
    }

    /// <summary>The app goes to (true) or returns from (false) the background.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        MakeCurrent();
        isPaused = paused;
        if (!paused) _resumedThisFrame = true;
        Lifecycle.Broadcast(c => c.InvokePause(paused));
        if (!paused) Time.Resync();
        // What was saved on the way to the background is on disk before the app may be killed there.
        else Flush();
    }

    public void SetFocus(bool focus)
    {
        if (focus == hasFocus) return;
        MakeCurrent();
        hasFocus = focus;
        Lifecycle.Broadcast(c => c.InvokeFocus(focus));
    }

    /// <summary>The app is ending: components hear it once.</summary>
    public void Quit()
    {
        if (Application.isQuitting) return;
        MakeCurrent();
        Application.isQuitting = true;
        Lifecycle.Broadcast(static c => c.InvokeQuit());
        Flush();
    }

    /// <summary>Raised on the way to the background and at quit, once the components have saved: stores put what they queued on disk.</summary>
    public event Action? flushing;

    private void Flush()
    {
        Prefs.Save();
        try { flushing?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "flushing the stores"); }
    }

    // Objects.

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>A template: never live, never drawn; copied with <see cref="Instantiate"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, null, template: true);

    public void Destroy(GameObject go) => Lifecycle.Destroy(go);

    public void Destroy(Component c) => Lifecycle.DestroyComponent(c);

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    /// <summary>
    /// Copies a template (or any object) with its children and components. Component fields are
    /// copied as they are; references to objects and components inside the copied tree are pointed
    /// at their copies. Components that own collections build them in Awake or <see cref="Component.OnCopied"/>.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, isRoot: true);
        foreach (var kv in map)
            if (kv.Value is Component c) Remap(c, map);
        foreach (var kv in map)
            if (kv.Value is Component c) c.InvokeCopied();
        // Wake only now, with every reference in place.
        if (copy.activeInHierarchy) Lifecycle.Activate(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        // Built hidden so that nothing wakes before the whole tree is copied.
        var go = new GameObject(this, src.name, parent) { tag = src.tag };
        go.isTemplate = false;
        go.SetActiveRaw(false);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localScale = src.transform.localScale;
        go.transform.localEulerAngles = src.transform.localEulerAngles;
        foreach (var c in src.Components)
        {
            var cc = c.CloneRaw();
            map[c] = cc;
            go.AttachRaw(cc);
        }
        for (var i = 0; i < src.transform.childCount; i++)
            CopyTree(src.transform.GetChild(i).gameObject, go.transform, map, isRoot: false);
        go.SetActiveRaw(src.activeSelf);
        return go;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The copied list is a List<T>, whose parameterless constructor the DynamicDependency keeps.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above: the list's type comes from the value, a List<T>.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped))
            {
                f.SetValue(c, mapped);
            }
            // By the value's own type, not the field's: a field may be declared as an interface.
            else if (v is Array arr && IsSceneRefType(arr.GetType().GetElementType()))
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                f.SetValue(c, copy);
            }
            // Lists of scene references are List<T>: other collections are shared with the template, as any other field.
            else if (v is System.Collections.IList list && v.GetType() is { IsGenericType: true } listType
                     && listType.GetGenericTypeDefinition() == typeof(List<>)
                     && listType.GetGenericArguments() is [var element] && IsSceneRefType(element))
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(listType)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsSceneRefType(Type? t) =>
        t != null && (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform));

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base walked is a component class below Component, whose annotation keeps the fields of every class derived from it.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
