/*
 * Runs iterator bodies as routines that advance a step at a time between waits. Start lists a
 * routine with both the scheduler and its owner and runs it to its first wait; Tick then resumes
 * those whose wait is over. Ending, failing and being stopped all go through Stop, which takes the
 * routine off both lists. Each routine stores its index in each list, so code that moves an entry
 * must update that index.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Routines;

/// <summary>Handle of a running frame-stepped routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top iterator is the one being advanced; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal object? waitingOn;
    /// <summary>
    /// A deadline on the game clock or the real-time clock, depending on the kind of wait in
    /// waitingOn.
    /// </summary>
    internal double resumeAt;
    internal int lastStepFrame = -1;
    internal int slot = -1;
    internal int ownerSlot = -1;

    internal Routine() { }

    /// <summary>Running until it ends, is stopped, or its object is hidden or destroyed.</summary>
    public bool isRunning { get; internal set; }
}

/// <summary>
/// Steps every running routine once a frame, in the order they were started. A routine yields
/// a wait; it is resumed on a later frame once that wait is over, never in the frame it yielded.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine?> _running = new();
    /// <summary>
    /// Number of null entries that stopped routines left in _running.
    /// </summary>
    private int _holes;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count => _running.Count - _holes;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            Log.Warning($"Routine not started: '{owner.gameObject.name}' is hidden or destroyed");
            // The returned handle was never running, so a routine that yields it resumes on a
            // later frame instead of hanging.
            return r;
        }
        r.isRunning = true;
        r.stack.Push(body);
        r.slot = _running.Count;
        _running.Add(r);
        var mine = owner.routines ??= new List<Routine>(2);
        r.ownerSlot = mine.Count;
        mine.Add(r);
        // Comes after both lists are filled, because the body may stop itself during this first
        // step and Stop needs both indexes. The handle may therefore be finished already when the
        // caller receives it.
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.isRunning) return;
        r.isRunning = false;
        r.stack.Clear();
        r.waitingOn = null;
        if (r.slot >= 0)
        {
            // Leaving a hole instead of removing the entry keeps the other slots valid, even when
            // the stop happens inside Tick's loop.
            _running[r.slot] = null;
            r.slot = -1;
            _holes++;
        }
        var mine = r.owner?.routines;
        if (mine != null && r.ownerSlot >= 0)
        {
            // Swap-remove keeps a stop cheap however many routines the engine runs.
            var last = mine[^1];
            // With A, B, C listed, stopping A leaves C, B and gives C index 0. If the routine is
            // itself the last entry, it is overwritten with itself and then removed.
            mine[r.ownerSlot] = last;
            last.ownerSlot = r.ownerSlot;
            mine.RemoveAt(mine.Count - 1);
            r.ownerSlot = -1;
        }
    }

    /// <summary>Stops the owner's routines only: it looks at its own list, not at every running routine.</summary>
    internal void StopAll(Component owner)
    {
        var mine = owner.routines;
        if (mine == null) return;
        // Going from the end, each Stop removes the last entry, so no routine still to be visited
        // changes place.
        for (var i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count) Stop(mine[i]);
    }

    internal void Tick()
    {
        // The count is fixed up front: routines started during this pass have already had their
        // first step in Start.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r == null || !r.isRunning) continue;
            // Skips a routine that was started earlier in this same frame.
            if (r.lastStepFrame == _engine.Time.frameCount) continue;
            if (!IsWaitOver(r)) continue;
            Step(r);
        }
        // Compacting changes slots, so it waits until the loop is over. With 40 entries, 20 holes
        // are left alone and 21 trigger it.
        if (_holes > 16 && _holes > _running.Count / 2) Compact();
    }

    private bool IsWaitOver(Routine r)
    {
        switch (r.waitingOn)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _engine.Time.timeAsDouble >= r.resumeAt;
            case WaitForSecondsRealtime:
                return _engine.Time.realtimeSinceStartupAsDouble >= r.resumeAt;
            case WaitUntil u:
                return u.condition();
            case WaitWhile w:
                return !w.condition();
            case Routine other:
                // Being stopped counts as done too. A waiter listed after the other routine can
                // resume in the very frame the other ends.
                return !other.isRunning;
            case SceneLoadOperation op:
                return op.isDone;
            default:
                return true;
        }
    }

    private void Step(Routine r)
    {
        r.lastStepFrame = _engine.Time.frameCount;
        r.waitingOn = null;
        while (r.isRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.owner?.GetType().Name} on '{r.owner?.gameObject.name}'");
                // An exception ends this routine alone; Tick goes on to the next one.
                Stop(r);
                return;
            }
            if (!r.isRunning) return; // stopped from inside its own step
            if (!moved)
            {
                // The iterator below continues in the same frame, so returning from a nested one
                // costs no extra wait.
                r.stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    // Fixed when the wait is yielded: 0.5 seconds yielded at 10.0 is over on the
                    // first Tick at 10.5 or later.
                    r.resumeAt = _engine.Time.timeAsDouble + s.seconds;
                    break;
                case WaitForSecondsRealtime rs:
                    r.resumeAt = _engine.Time.realtimeSinceStartupAsDouble + rs.seconds;
                    break;
                case WaitUntil u when u.condition():
                    // Already true: still one frame, as every wait is at least one.
                    y = null;
                    break;
            }
            r.waitingOn = y;
            return;
        }
        // Reached when the outermost iterator has run to its end.
        Stop(r);
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r == null) continue;
            r.slot = w;
            // w never passes i, so no unread entry is overwritten and the starting order survives:
            // A, null, B becomes A, B with B in slot 1.
            _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
        _holes = 0;
    }
}
