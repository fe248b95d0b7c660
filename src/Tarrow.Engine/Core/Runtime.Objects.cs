/*
 * Moves objects and components through waking, switching on and off, and deferred destruction. A
 * newly added component reaches OnComponentAdded, which wakes it at once or, during a build, parks
 * it on the innermost construction list until FlushAwake. Destroy calls only fill two queues;
 * FlushDestroyQueue, run near the end of Step and again in Dispose, carries them out and then
 * closes the gaps left in behaviours.
 */
namespace Tarrow.Engine;

/// <summary>The runtime's bookkeeping of objects and components: waking, building, destroying.</summary>
public sealed partial class Runtime
{
    // Lifecycle bookkeeping -----------------------------------------------

    internal void RegisterBehaviour(Behaviour b)
    {
        // UpdateIndex is the slot in behaviours and shifts when the list is compacted;
        // CreationOrder comes from a counter that does not go back, so it still ranks behaviours
        // after others have gone.
        b.UpdateIndex = behaviours.Count;
        b.CreationOrder = behavioursMade++;
        behaviours.Add(b);
    }

    internal void PushConstruction(List<Component> pendingAwake) => construction.Push(pendingAwake);

    internal void PopConstruction() => construction.Pop();

    /// <summary>Wakes components whose objects were being built: Awake then OnEnable, in order.</summary>
    internal void FlushAwake(List<Component> pendingAwake)
    {
        // The caller must have popped its own list first. Otherwise Peek would return that same
        // list, and the Clear below would lose its wakes.
        if (construction.Count > 0)
        {
            // Built inside an outer build: the outer one wakes everything together.
            construction.Peek().AddRange(pendingAwake);
            pendingAwake.Clear();
            return;
        }
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            // An earlier Awake in this loop may have destroyed or deactivated this one. An
            // inactive component is dropped here and wakes through OnActiveChanged once its object
            // is activated.
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
        pendingAwake.Clear();
    }

    /// <summary>Runs <paramref name="build"/> with waking deferred until it returns, as a prefab is made.</summary>
    public T Construct<T>(Func<T> build)
    {
        var pendingAwake = new List<Component>();
        PushConstruction(pendingAwake);
        T result;
        // If build throws, the list is still popped, so later components do not land on a dead
        // list. The exception then skips FlushAwake.
        try { result = build(); }
        finally { PopConstruction(); }
        FlushAwake(pendingAwake);
        return result;
    }

    internal void OnComponentAdded(Component c)
    {
        if (construction.Count > 0) { construction.Peek().Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that switches its object off and on does not run
            // twice, and one that throws is not retried.
            c.Awoken = true;
            try { c.InvokeAwake(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake on {c.Name} failed: {e}"); }
        }
        // Checked again because Awake itself may have disabled, deactivated or destroyed the
        // component.
        if (c is Behaviour b && b.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            try { b.CallEnable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnEnable on {c.Name} failed: {e}"); }
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        var list = obj.Components;
        if (active)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // A component still being built is left to FlushAwake, so its Awake does not run
                // before the build ends.
                if (c.IsDestroyed || IsPending(c)) continue;
                Wake(c);
            }
        }
        else
        {
            Routines.StopAllOn(obj);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour b && !b.IsDestroyed)
                {
                    try { b.CallDisable(); }
                    catch (Exception e) { Log.Error($"{b.GetType().Name}.OnDisable on {b.Name} failed: {e}"); }
                }
            }
        }
    }

    private bool IsPending(Component c)
    {
        foreach (var list in construction)
            if (list.Contains(c)) return true;
        return false;
    }

    internal void OnComponentRemoved(Component c)
    {
        // Only a flag is set: removing the entry here would shift the list under a loop walking
        // it, such as SetPaused.
        if (c is Behaviour b && b.UpdateIndex >= 0) compactBehaviours = true;
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (!c.IsDestroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    /// <summary>Applies every Destroy called this frame.</summary>
    public void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy destroying others); loop until quiet.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Count is read again on each turn, so a component queued by an OnDestroy in this loop
            // is handled before the Clear. One queued while objects are destroyed below waits for
            // the next round of the outer loop.
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (!c.IsDestroyed) c.SceneObject.RemoveComponentNow(c);
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
            destroyQueue.Clear();
        }
        if (compactBehaviours) CompactBehaviours();
    }

    private void CompactBehaviours()
    {
        compactBehaviours = false;
        int w = 0;
        // Slides survivors down in order. With A, destroyed B and C, A keeps 0, B gets -1, C moves
        // to 1, and the one slot left at the end is cut.
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b.IsDestroyed) { b.UpdateIndex = -1; continue; }
            b.UpdateIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
    }
}
