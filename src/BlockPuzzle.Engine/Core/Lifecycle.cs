using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Core;

/// <summary>
/// Drives components through their hooks and keeps the every-frame list in the order the
/// components started. An exception in a hook is logged and does not stop the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// A component's updateSlot is its index here. Removal leaves a null, counted in _holes, so
    /// other slots stay valid even in the middle of RunUpdates.
    /// </summary>
    private readonly List<Component?> _updaters = new();
    private int _holes;

    public Lifecycle(GameEngine engine) => _engine = engine;

    internal int UpdaterCount => _updaters.Count - _holes;

    /// <summary>A component was attached to a live object.</summary>
    public void Wake(Component c)
    {
        // A game built or changed between frames is the current one while its hooks run.
        _engine.MakeCurrent();
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.InvokeAwake());
        }
        if (c.destroyed || !c.isActiveAndEnabled) return;
        Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        _engine.Drawing.Register(c);
        Guard(c, static x => x.InvokeOnEnable());
        // Start happens once in a lifetime. A component that already started skips the queue when
        // re-enabled and rejoins the updates at the end of the list.
        if (!c.started && !c.queuedForStart && !c.destroyed)
        {
            c.queuedForStart = true;
            _pendingStart.Add(c);
        }
        else if (c.started && c.hasUpdate && c.updateSlot < 0)
        {
            AddUpdater(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        RemoveUpdater(c);
        _engine.Drawing.Unregister(c);
        Guard(c, static x => x.InvokeOnDisable());
    }

    public void EnabledChanged(Component c)
    {
        // On a hidden object nothing is due yet: Activate reads the enabled flag through Wake when
        // the object is shown.
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) Wake(c);
        else Disable(c);
    }

    /// <summary>The object became live: wake its components, then its children's, in hierarchy order.</summary>
    public void Activate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Liveness is checked again for each component because an earlier hook may have hidden
            // the object.
            if (!c.destroyed && go.activeInHierarchy) Wake(c);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
            Activate(children[i].gameObject);
    }

    /// <summary>The object stopped being live: its routines end and its components are disabled.</summary>
    public void Deactivate(GameObject go)
    {
        _engine.MakeCurrent();
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _engine.Routines.StopAll(c);
            Disable(c);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
            Deactivate(children[i].gameObject);
    }

    public void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        _engine.MakeCurrent();
        var wasLive = go.activeInHierarchy;
        // Everything below stops running before any OnDestroy, so no hook sees a half-torn tree.
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _engine.Routines.StopAll(c);
            if (wasLive) Disable(c);
        }
        for (var i = go.transform.childCount - 1; i >= 0; i--)
            Destroy(go.transform.GetChild(i).gameObject);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.awoken && !c.destroyed) Guard(c, static x => x.InvokeOnDestroy());
            c.destroyed = true;
            RemoveUpdater(c);
        }
        go.MarkDestroyed();
        if (go.transform.parent != null) go.transform.DetachForDestroy();
        else go.scene?.RemoveRoot(go);
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        _engine.MakeCurrent();
        _engine.Routines.StopAll(c);
        if (c.enabledCalled) Disable(c);
        if (c.awoken) Guard(c, static x => x.InvokeOnDestroy());
        c.destroyed = true;
        RemoveUpdater(c);
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Runs Start for every component waiting for it, in the order they were enabled.</summary>
    public void RunPendingStarts()
    {
        // Start may enable more components; they join this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared even when the component is skipped below, so that enabling it later can
            // queue it again.
            c.queuedForStart = false;
            if (c.destroyed || c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Guard(c, static x => x.InvokeStart());
            // Start may have disabled the component, or disabled and re-enabled it, in which case
            // Enable already gave it a slot.
            if (c.hasUpdate && c.enabledCalled && !c.destroyed && c.updateSlot < 0) AddUpdater(c);
        }
        _pendingStart.Clear();
    }

    public void RunUpdates()
    {
        // The count is fixed up front: a component added during this pass gets its first Update
        // next frame.
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c == null) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Update on '{c.gameObject.name}'"); }
        }
        // Compacting moves slots, so it waits until the walk is over. With 40 holes, a list of 70
        // is compacted (40 > 35) but one of 100 is not.
        if (_holes > 32 && _holes > _updaters.Count / 2) Compact();
    }

    private void AddUpdater(Component c)
    {
        c.updateSlot = _updaters.Count;
        _updaters.Add(c);
    }

    private void RemoveUpdater(Component c)
    {
        if (c.updateSlot < 0) return;
        _updaters[c.updateSlot] = null;
        c.updateSlot = -1;
        _holes++;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _updaters.Count; r++)
        {
            var c = _updaters[r];
            if (c == null) continue;
            // The write index never passes the read index, so order is kept: [A, null, B] becomes
            // [A, B] and B's slot goes from 2 to 1.
            c.updateSlot = w;
            _updaters[w++] = c;
        }
        _updaters.RemoveRange(w, _updaters.Count - w);
        _holes = 0;
    }

    /// <summary>Sends a hook to every enabled component of every live object.</summary>
    public void Broadcast(Action<Component> hook)
    {
        foreach (var scene in _engine.Scenes.LoadedScenes)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
                BroadcastTo(roots[i], hook);
        }
    }

    private void BroadcastTo(GameObject go, Action<Component> hook)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked just before each call, since a previous hook may have disabled or destroyed
            // this component.
            if (c.isActiveAndEnabled) Guard(c, hook);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
            BroadcastTo(children[i].gameObject, hook);
    }

    private static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.gameObject.name}'"); }
    }
}
