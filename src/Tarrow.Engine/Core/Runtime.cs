namespace Tarrow.Engine;

/// <summary>Where a frame system runs in the frame.</summary>
public enum FramePhase
{
    /// <summary>After input, before Update: the audio clock snapshot.</summary>
    BeforeUpdate,
    /// <summary>After Update and the routines resumed after it: tweens.</summary>
    AfterRoutines,
    /// <summary>After LateUpdate: animators and particles.</summary>
    AfterLateUpdate,
    /// <summary>After the end-of-frame routines and the destroy queue.</summary>
    EndOfFrame,
}

/// <summary>An engine service that the runtime ticks once per frame in its phase.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Orders systems within a phase, lowest first.</summary>
    int Order => 0;
    /// <summary>Called once when the system joins <paramref name="runtime"/>: a system keeps the runtime it was given, never the thread's current one.</summary>
    void Attached(Runtime runtime) { }
    void Tick();
}

/// <summary>Draws a frame; the desktop host supplies one, the headless host none.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}

/// <summary>Facts and settings a host hands the runtime when it makes it.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Settings, logs, analytics and caches live here.</summary>
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "tarrow-data");
    /// <summary>The game's content folder (catalogue, songs, charts).</summary>
    public string ContentDir { get; init; } = "content";
    public bool IsDevelopmentBuild { get; init; }
    public bool Headless { get; init; } = true;
    public string Version { get; init; } = "0.1.0";
    public bool LogToConsole { get; init; } = true;
    /// <summary>Open the settings store at DataDir/settings.db; tests may turn it off for a memory store.</summary>
    public bool PersistentSettings { get; init; } = true;
}

/// <summary>
/// Owns all engine state: objects, scenes, clocks, input, routines, frame systems, settings,
/// resources and the log. Static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>, ...)
/// read <see cref="Current"/>. Disposing a runtime destroys every object.
/// </summary>
public sealed class Runtime : IDisposable
{
    // The runtime a game loop runs is current on its thread and flows into the work that loop
    // starts (tasks, threads, timers), so a loader logs into the runtime that asked for it even
    // with another runtime running beside it. A thread no runtime started has none.
    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> unstarted = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Stack<List<Component>> construction = new();
    private readonly Dictionary<Type, IFrameSystem> systemsByType = new();
    private readonly List<IFrameSystem>[] systemsByPhase;
    private readonly List<Action> disposeActions = new();
    private readonly Dictionary<Type, object> registries = new();
    private SettingsStore? settings;
    private bool compactBehaviours;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock();
        Logger = new Logger { WriteToConsole = Options.LogToConsole, Clock = () => Clock.UnscaledTime };
        Input = new InputState(this);
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneManager(this);
        Screen = new ScreenInfo();
        systemsByPhase = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < systemsByPhase.Length; i++) systemsByPhase[i] = new List<IFrameSystem>();
        // Published only once whole.
        current.Value = this;
    }

    /// <summary>
    /// The runtime the static facades read: the one whose loop runs on this thread, or that
    /// started the work running here. Code on a thread no runtime started gets a clear refusal.
    /// </summary>
    public static Runtime Current => current.Value ?? throw new InvalidOperationException(
        $"No game runtime on thread \"{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}\": " +
        "Time, Input, Log and the other engine facades work on the game's thread and in work it starts; hand this code its runtime instead.");
    public static Runtime? CurrentOrNull => current.Value;

    public RuntimeOptions Options { get; }
    public Logger Logger { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public ScreenInfo Screen { get; }
    /// <summary>The window as the player wants it (full screen, vsync, frame cap, glow, quality), for the desktop host.</summary>
    public DisplaySettings Display { get; } = new();
    public IFrameRenderer? Renderer { get; set; }
    /// <summary>The wall clock for dates and lengths of play (login days, time in a level, analytics); tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;
    /// <summary>The persistent settings store, opened on first use and closed with the runtime.</summary>
    public SettingsStore Settings => settings ??= SettingsStore.OpenFor(this);
    /// <summary>How text is measured for layout; the desktop host sets its font's metrics.</summary>
    public IFontMetrics FontMetrics { get; set; } = new EstimatedFontMetrics();
    public bool IsPaused { get; private set; }
    /// <summary>The game's loading cover is on screen; the cover sets this itself.</summary>
    public bool LoadingCoverShown { get; set; }

    /// <summary>
    /// A scene or resource load is in progress or the loading cover shows: the host counts such
    /// frames apart from steady ones when it measures itself.
    /// </summary>
    public bool IsLoading => LoadingCoverShown || Scenes.IsBusy || FindSystem<ResourceManager>() is { IsBusy: true };
    public bool QuitRequested { get; private set; }
    internal List<Behaviour> WillRenderListeners { get; } = new();

    /// <summary>Every live behaviour that has woken, in creation order.</summary>
    public int BehaviourCount => behaviours.Count;

    /// <summary>Makes this the runtime the facades read (after another one was made).</summary>
    public void MakeCurrent() => current.Value = this;

    // Frame systems -------------------------------------------------------

    /// <summary>The runtime's single instance of a frame system, made on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, IFrameSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem system)
    {
        systemsByType[system.GetType()] = system;
        system.Attached(this);
        var list = systemsByPhase[(int)system.Phase];
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > system.Order) at--;
        list.Insert(at, system);
    }

    /// <summary>
    /// This runtime's list of live objects of a kind (enabled cameras, renderers, colliders,
    /// canvases), kept by the kind itself; one list per runtime, so runtimes never share one.
    /// </summary>
    public List<T> Registry<T>() where T : class
    {
        if (registries.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = new List<T>();
        registries[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs <paramref name="action"/> when the runtime is disposed (closing devices, stores).</summary>
    public void OnDispose(Action action) => disposeActions.Add(action);

    // The frame -----------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time: input, audio snapshot,
    /// Start and Update, routines, tweens, LateUpdate, animators, OnWillRender and drawing,
    /// end-of-frame routines, destroy queue.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        Clock.Advance(deltaSeconds);
        Input.BeginFrame();
        Scenes.Tick();
        RunSystems(FramePhase.BeforeUpdate);

        for (int i = 0; i < unstarted.Count; i++)
        {
            var b = unstarted[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.CallStart();
        }
        RemoveStarted();

        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            try { b.RunUpdate(); }
            catch (Exception e) { ReportFailure(b, "Update", e); }
        }

        Routines.RunFramePass();
        RunSystems(FramePhase.AfterRoutines);

        count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            try { b.RunLateUpdate(); }
            catch (Exception e) { ReportFailure(b, "LateUpdate", e); }
        }
        RunSystems(FramePhase.AfterLateUpdate);

        CallWillRender();
        Renderer?.Render(this);

        Routines.RunEndOfFramePass();
        FlushDestroyQueue();
        RunSystems(FramePhase.EndOfFrame);
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systemsByPhase[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(); }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} failed: {e}"); }
        }
    }

    private void CallWillRender()
    {
        if (WillRenderListeners.Count == 0) return;
        var cameras = Camera.AllCameras(this);
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            for (int i = 0; i < WillRenderListeners.Count; i++)
            {
                var b = WillRenderListeners[i];
                if (!b.IsActiveAndEnabled || (cam.CullingMask & (1 << b.SceneObject.Layer)) == 0) continue;
                b.RunWillRender(cam);
            }
        }
    }

    private void ReportFailure(Behaviour b, string hook, Exception e)
    {
        // One broken component must not stop the game; the log names it.
        Log.Error($"{b.GetType().Name}.{hook} on {b.Name} failed: {e}");
    }

    private void RemoveStarted()
    {
        int w = 0;
        for (int r = 0; r < unstarted.Count; r++)
        {
            var b = unstarted[r];
            if (!b.Started && !b.IsDestroyed) unstarted[w++] = b;
        }
        unstarted.RemoveRange(w, unstarted.Count - w);
    }

    // Lifecycle bookkeeping -----------------------------------------------

    internal void RegisterBehaviour(Behaviour b)
    {
        b.UpdateIndex = behaviours.Count;
        behaviours.Add(b);
        unstarted.Add(b);
    }

    internal void PushConstruction(List<Component> pendingAwake) => construction.Push(pendingAwake);

    internal void PopConstruction() => construction.Pop();

    /// <summary>Wakes components whose objects were being built: Awake then OnEnable, in order.</summary>
    internal void FlushAwake(List<Component> pendingAwake)
    {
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
            c.Awoken = true;
            try { c.InvokeAwake(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake on {c.Name} failed: {e}"); }
        }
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
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b.IsDestroyed) { b.UpdateIndex = -1; continue; }
            b.UpdateIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        RemoveStarted();
    }

    // Application events ----------------------------------------------------

    /// <summary>The host reports the window losing or regaining focus, or being minimised.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            try { b.RunApplicationPause(paused); }
            catch (Exception e) { ReportFailure(b, "OnApplicationPause", e); }
        }
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Tells every behaviour the application is quitting; the host calls it once before disposing.</summary>
    public void NotifyQuit()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            try { b.RunApplicationQuit(); }
            catch (Exception e) { ReportFailure(b, "OnApplicationQuit", e); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        MakeCurrent();
        Scenes.DestroyAll();
        FlushDestroyQueue();
        for (int i = disposeActions.Count - 1; i >= 0; i--)
        {
            try { disposeActions[i](); }
            catch (Exception e) { Log.Error($"Shutting down failed: {e.Message}"); }
        }
        foreach (var s in systemsByType.Values)
            if (s is IDisposable d) d.Dispose();
        Logger.Dispose();
        if (current.Value == this) current.Value = null;
    }
}
