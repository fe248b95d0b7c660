namespace Tarrow.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => owner?.Name ?? GetType().Name;
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>True once the object or this component was destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    internal virtual void InvokeAwake() { }
    internal virtual void InvokeDestroy() { }
}

/// <summary>
/// A component with per-frame hooks. The runtime calls them in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the object is first active (after a prefab or scene finished building);</item>
/// <item><c>OnEnable</c> each time it becomes enabled and active in the hierarchy;</item>
/// <item><c>Start</c> once, at the start of the first frame in which it is enabled, before any <c>Update</c> of that frame;</item>
/// <item>each frame: <c>Update</c> (creation order), routines, tweens, <c>LateUpdate</c>, animators,
/// <c>OnWillRender</c> for each camera that sees it, drawing, end-of-frame routines;</item>
/// <item><c>OnDisable</c> when disabled or deactivated, and before <c>OnDestroy</c>;</item>
/// <item><c>OnDestroy</c> once, at the end of the frame <c>Destroy</c> was called in.</item>
/// </list>
/// <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> come from the host.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal int UpdateIndex = -1;
    // Where the frame's passes find it: its place in creation order, and the lists it is on.
    internal long CreationOrder;
    internal bool InStartList, InRunList;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (value && SceneObject.ActiveInHierarchy) CallEnable();
            else if (!value) CallDisable();
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and awake.</summary>
    public bool IsActiveAndEnabled => EnabledCalled && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Called once per camera that renders this object's layer, before drawing. Opt in with <see cref="WantsWillRender"/>.</summary>
    protected virtual void OnWillRender(Camera camera) { }

    /// <summary>Set in <c>Awake</c> to receive <see cref="OnWillRender"/>.</summary>
    protected bool WantsWillRender
    {
        get => Runtime.WillRenderListeners.Contains(this);
        set
        {
            var list = Runtime.WillRenderListeners;
            if (value && !list.Contains(this)) list.Add(this);
            else if (!value) list.Remove(this);
        }
    }

    // The runtime calls the hooks through these, so game code overrides them as plain protected methods.
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationQuit() => OnApplicationQuit();
    internal void RunWillRender(Camera camera) => OnWillRender(camera);

    internal override void InvokeAwake()
    {
        Runtime.RegisterBehaviour(this);
        Awake();
    }

    internal void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        Runtime.OnBehaviourEnabled(this);
        OnEnable();
    }

    internal void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Runtime.OnBehaviourDisabled(this);
        OnDisable();
    }

    internal void CallStart()
    {
        Started = true;
        Runtime.OnBehaviourEnabled(this);
        Start();
    }

    internal override void InvokeDestroy()
    {
        CallDisable();
        Runtime.Routines.StopAll(this);
        Runtime.WillRenderListeners.Remove(this);
        OnDestroy();
    }

    // Routines ------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(DelayedCall(action, delay));

    private static System.Collections.IEnumerator DelayedCall(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
