namespace Tarrow.Engine;

/// <summary>
/// Owns all engine state: objects, scenes, clocks, input, routines, frame systems, settings,
/// resources and the log. Static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>, ...)
/// read <see cref="Current"/>. Disposing a runtime destroys every object.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<Behaviour> behaviours = new();
    // Only what runs: enabled behaviours waiting for Start, and enabled started ones.
    private readonly PassList starting = new(forStart: true);
    private readonly PassList running = new(forStart: false);
    private long behavioursMade;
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

    /// <summary>The behaviours a frame's Update and LateUpdate visit: started, enabled and active (some may have just left).</summary>
    public int RunningBehaviourCount => running.Count;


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

        // A behaviour made by a Start starts in the same pass.
        starting.BeginPass();
        while (starting.Next() is { } s) s.CallStart();

        running.BeginPass();
        while (running.Next() is { } b)
        {
            try { b.RunUpdate(); }
            catch (Exception e) { ReportFailure(b, "Update", e); }
        }

        Routines.RunFramePass();
        RunSystems(FramePhase.AfterRoutines);

        running.BeginPass();
        while (running.Next() is { } b)
        {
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

    /// <summary>A behaviour became enabled and active, or started: it joins the pass it now waits for.</summary>
    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Started) running.Add(b);
        else starting.Add(b);
    }

    /// <summary>A behaviour was disabled or deactivated: the passes drop it before they next run.</summary>
    internal void OnBehaviourDisabled(Behaviour b)
    {
        starting.MaybeLeft(b);
        running.MaybeLeft(b);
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
