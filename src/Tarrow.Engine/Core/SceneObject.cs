/*
 * Holds an object's components and active state, and ties it to its runtime and scene. The
 * constructor registers each object as a root and then moves it under its parent, if it has one.
 * Active changes run down the tree through RefreshActive, which tells the runtime so that it can
 * wake or disable components. Destroy only queues; the runtime later calls back into DestroyNow or
 * RemoveComponentNow, where the teardown happens.
 */
namespace Tarrow.Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active switch, a transform and components.
/// New objects go into the scene being built, or else the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parents' state; RefreshActive keeps it up to
    /// date.
    /// </summary>
    private bool activeInHierarchy;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene => Transform.Root.SceneObject.rootScene!;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;
    /// <summary>
    /// Held by roots. It is cleared when the object gains a parent, and a child finds its scene
    /// through its root.
    /// </summary>
    private Scene? rootScene;

    public SceneObject(string name = "Object", Transform? parent = null) : this(name, parent, null) { }

    private SceneObject(string name, Transform? parent, Transform? transform)
    {
        // A child lives where its parent lives, whichever runtime is current on this thread.
        Runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        // The transform goes into the list without passing through OnComponentAdded, so it is
        // marked awake by hand. Wake then skips its Awake, and DestroyNow still calls its
        // InvokeDestroy.
        Transform.Awoken = true;
        components.Add(Transform);
        activeInHierarchy = true;
        Runtime.Scenes.AddRoot(this);
        if (parent != null)
        {
            // Copied once; later changes to the parent's layer do not follow. SetParent with false
            // keeps the local values, so a fresh transform starts at the parent's origin.
            Layer = parent.SceneObject.Layer;
            Transform.SetParent(parent, false);
        }
    }

    /// <summary>Makes an object whose transform is of a given kind (a rect transform for interface objects).</summary>
    public static SceneObject WithTransform(string name, Transform transform, Transform? parent = null) =>
        new(name, parent, transform);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        // Under an inactive parent only activeSelf changes: RefreshActive finds the object
        // inactive before and after, and calls no hooks.
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        RefreshActive(was);
    }

    internal void RefreshActive(bool wasActive)
    {
        var p = Transform.Parent;
        bool now = activeSelf && (p == null || p.SceneObject.activeInHierarchy);
        // An unchanged object ends the walk. If A is switched off and its child B was already off,
        // B returns here and B's children are not visited, since they were inactive too.
        if (now == activeInHierarchy && now == wasActive) return;
        // Stored before the runtime is told and before the children are visited, because hooks
        // read the new state and each child works out its own from this field.
        activeInHierarchy = now;
        if (now != wasActive) Runtime.OnActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.RefreshActive(child.ActiveInHierarchy);
        }
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        if (Transform.Parent == null)
        {
            // A child that becomes a root stays in its old parent's scene; the scene for new
            // objects is used only when there was no parent to ask.
            rootScene ??= oldParent?.SceneObject.Scene;
            rootScene ??= Runtime.Scenes.SceneForNewObjects;
            rootScene.AddRootObject(this);
        }
        else if (rootScene != null)
        {
            rootScene.RemoveRootObject(this);
            rootScene = null;
        }
    }

    internal void SetRootScene(Scene scene)
    {
        // Leaves the old scene's root list first, so the object is not listed as a root in two
        // scenes.
        rootScene?.RemoveRootObject(this);
        rootScene = scene;
        scene.AddRootObject(this);
    }

    internal int RootIndex() => rootScene?.IndexOfRoot(this) ?? 0;
    internal void SetRootIndex(int index) => rootScene?.MoveRoot(this, index);

    // Components ----------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, setting its fields with <paramref name="init"/> before it wakes.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        // Runs before the component joins the list, so if init throws, the object does not keep it
        // and Awake does not run.
        init(c);
        return AddAttached(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        return AddAttached(component);
    }

    private T AddAttached<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object {Name}.");
        // Listed before the runtime hears of it, so an Awake that runs at once can already find
        // the component with GetComponent. An object merely queued for destruction still accepts
        // components.
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order added wins. The transform sits at index 0, so asking for
        // Component returns it. Destroyed entries are skipped because DestroyNow leaves them in
        // the list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, as nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var hit = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores whether objects are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.SceneObject.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    // Destruction ---------------------------------------------------------

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.QueueDestroy(this);

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    public static void Destroy(Component? component)
    {
        if (component == null) return;
        // An object cannot do without its transform, so destroying the transform destroys the
        // object.
        if (component is Transform t) { t.SceneObject.Destroy(); return; }
        // Uses the runtime that owns the object, which may differ from the one current on this
        // thread.
        component.SceneObject.Runtime.QueueDestroy(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, from last to first, because each removes itself from the child list
        // as it detaches. Going forward would skip every second one.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        // Runs while the components are still live, so OnDisable comes before OnDestroy.
        if (wasActive) Runtime.OnActiveChanged(this, false);
        // Reverse of the order added, so the transform goes last and the others can still use it
        // in OnDestroy.
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // A component that was not woken gets no destroy call. IsDestroyed is set afterwards,
            // so the hook still sees itself as live.
            if (c.Awoken) c.InvokeDestroy();
            c.IsDestroyed = true;
            Runtime.OnComponentRemoved(c);
        }
        IsDestroyed = true;
        activeInHierarchy = false;
        Transform.DetachForDestroy();
        rootScene?.RemoveRootObject(this);
        rootScene = null;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken) c.InvokeDestroy();
        c.IsDestroyed = true;
        // Unlike DestroyNow, this takes the component out of the list, because the object lives
        // on.
        components.Remove(c);
        Runtime.OnComponentRemoved(c);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Extension methods may be called on a null reference, so a missing object answers false instead
/// of throwing.
/// </summary>
public static class SceneObjectExtensions
{
    /// <summary>True when the object exists and is not destroyed: the game's "missing object" test.</summary>
    public static bool Alive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed;
}
