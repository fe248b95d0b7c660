namespace Tarrow.Engine;

/// <summary>A component of a pooled object that wants to hear when its object is taken from or given back to its pool.</summary>
public interface IPoolable
{
    void OnSpawn();
    void OnDespawn();
}

/// <summary>
/// Copies of one prefab, reused: <see cref="Spawn"/> hands out a kept copy (activated again)
/// or builds a new one; <see cref="Despawn"/> deactivates a copy and keeps it. Once warm, a
/// spawn and despawn allocate nothing. Kept copies wait under <see cref="Holder"/> when one is set.
/// </summary>
public sealed class ObjectPool
{
    private readonly HashSet<SceneObject> active = new();
    private readonly Stack<SceneObject> inactive = new();
    private readonly List<SceneObject> scratch = new();
    private readonly List<IPoolable> hooks = new();

    public ObjectPool(Prefab prefab, Transform? holder = null)
    {
        Prefab = prefab;
        Holder = holder;
    }

    public Prefab Prefab { get; }
    /// <summary>Where despawned copies are parked; none leaves them where they are.</summary>
    public Transform? Holder { get; set; }
    public int CountActive => active.Count;
    public int CountInactive => inactive.Count;
    /// <summary>Copies ever built.</summary>
    public int CountMade { get; private set; }

    /// <summary>Takes a copy under <paramref name="parent"/> (at the root for none), active, its local placement as the pool left it.</summary>
    public SceneObject Spawn(Transform? parent = null)
    {
        SceneObject? obj = null;
        while (inactive.Count > 0)
        {
            var kept = inactive.Pop();
            // A kept copy destroyed with its holder's scene is dropped, not handed out.
            if (kept.Alive()) { obj = kept; break; }
        }
        if (obj == null)
        {
            obj = Prefab.Instantiate(parent);
            CountMade++;
        }
        else
        {
            if (obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
            obj.SetActive(true);
        }
        active.Add(obj);
        Notify(obj, spawned: true);
        return obj;
    }

    /// <summary>True when <paramref name="obj"/> is one of this pool's copies that is out.</summary>
    public bool IsSpawned(SceneObject obj) => active.Contains(obj);

    /// <summary>Gives a copy back: deactivated and kept. A copy that is not out from this pool is left alone with a warning.</summary>
    public void Despawn(SceneObject obj)
    {
        if (!active.Remove(obj))
        {
            if (!inactive.Contains(obj)) Log.Warning($"{obj.Name} is not from the pool of {Prefab.Name}; it was not despawned.");
            return;
        }
        Notify(obj, spawned: false);
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        if (Holder != null && Holder.Alive()) obj.Transform.SetParent(Holder, false);
        inactive.Push(obj);
    }

    /// <summary>Gives back every copy that is out.</summary>
    public void DespawnAll()
    {
        scratch.Clear();
        foreach (var obj in active) scratch.Add(obj);
        for (int i = 0; i < scratch.Count; i++) Despawn(scratch[i]);
        scratch.Clear();
    }

    /// <summary>Destroys every copy, out or kept, and forgets them.</summary>
    public void DestroyAll()
    {
        foreach (var obj in active) obj.Destroy();
        foreach (var obj in inactive) obj.Destroy();
        active.Clear();
        inactive.Clear();
    }

    private void Notify(SceneObject obj, bool spawned)
    {
        hooks.Clear();
        obj.GetComponentsInChildren(hooks, includeInactive: true);
        for (int i = 0; i < hooks.Count; i++)
        {
            try
            {
                if (spawned) hooks[i].OnSpawn();
                else hooks[i].OnDespawn();
            }
            catch (Exception e) { Log.Error($"{hooks[i].GetType().Name}.{(spawned ? "OnSpawn" : "OnDespawn")} on {obj.Name} failed: {e}"); }
        }
        hooks.Clear();
    }
}

/// <summary>The pools of a runtime, one per prefab, made on first use.</summary>
public static class Pools
{
    private static readonly Dictionary<Runtime, Dictionary<int, ObjectPool>> Registry = new();

    /// <summary>The current runtime's pool of <paramref name="prefab"/>.</summary>
    public static ObjectPool Get(Prefab prefab) => Get(Runtime.Current, prefab);

    public static ObjectPool Get(Runtime runtime, Prefab prefab)
    {
        Dictionary<int, ObjectPool>? pools;
        lock (Registry)
        {
            if (!Registry.TryGetValue(runtime, out pools))
            {
                pools = new Dictionary<int, ObjectPool>();
                Registry[runtime] = pools;
                runtime.OnDispose(() => { lock (Registry) Registry.Remove(runtime); });
            }
        }
        if (!pools.TryGetValue(prefab.Id, out var pool))
        {
            pool = new ObjectPool(prefab);
            pools[prefab.Id] = pool;
        }
        return pool;
    }

    public static SceneObject Spawn(Prefab prefab, Transform? parent = null) => Get(prefab).Spawn(parent);

    /// <summary>Gives <paramref name="obj"/> back to whichever pool of the current runtime has it out; false when none does.</summary>
    public static bool Despawn(SceneObject obj)
    {
        Dictionary<int, ObjectPool>? pools;
        lock (Registry) Registry.TryGetValue(obj.Runtime, out pools);
        if (pools == null) return false;
        foreach (var pool in pools.Values)
        {
            if (!pool.IsSpawned(obj)) continue;
            pool.Despawn(obj);
            return true;
        }
        return false;
    }
}
