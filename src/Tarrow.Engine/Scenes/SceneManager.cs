using System.Collections;

namespace Tarrow.Engine;

/// <summary>
/// Builds a scene's objects. Each yielded value is the build's progress from 0 to 1; the
/// runtime runs one step per frame, so a loading cover can show progress between them.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A scene load or unload in flight.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Called once when the operation finishes, on the main thread.</summary>
    public Action<SceneOperation>? Completed { get; set; }

    internal IEnumerator<float>? Steps;
    internal bool Additive;
    internal bool IsUnload;
    internal readonly List<Component> PendingAwake = new();
}

/// <summary>
/// The registry of scenes by name and build index, the loaded scenes, the active scene, and
/// the keep-alive scene that never unloads. Loads run one builder step per frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, (int Index, SceneBuilder Builder)> registry = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    private Scene? active;
    private Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        KeepAliveScene = new Scene("KeepAlive", -1) { IsLoaded = true };
        Untitled = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(Untitled);
        active = Untitled;
    }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>Where objects go before any scene is loaded (tests, tools).</summary>
    public Scene Untitled { get; }

    public Scene ActiveScene => active ?? Untitled;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public bool IsBusy => pending.Count > 0;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    public void Register(string name, int buildIndex, SceneBuilder builder)
    {
        foreach (var (n, entry) in registry)
            if (entry.Index == buildIndex && n != name)
                throw new ArgumentException($"Build index {buildIndex} is already used by scene {n}.");
        registry[name] = (buildIndex, builder);
    }

    public bool IsRegistered(string name) => registry.ContainsKey(name);

    public string? NameOfBuildIndex(int index)
    {
        foreach (var (n, entry) in registry)
            if (entry.Index == index) return n;
        return null;
    }

    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    public Scene? GetSceneByBuildIndex(int index)
    {
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].BuildIndex == index) return loaded[i];
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeepAliveScene) return false;
        active = scene;
        return true;
    }

    /// <summary>Moves a root object into the keep-alive scene so unloading never destroys it.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SetRootScene(KeepAliveScene);
    }

    /// <summary>Starts loading a scene; a single (non-additive) load unloads every other scene when it finishes.</summary>
    public SceneOperation LoadAsync(string name, bool additive = true)
    {
        if (!registry.TryGetValue(name, out var entry))
            throw new ArgumentException($"Scene \"{name}\" is not registered.");
        var scene = new Scene(name, entry.Index);
        var op = new SceneOperation(scene) { Additive = additive, Steps = entry.Builder(scene).GetEnumerator() };
        pending.Add(op);
        return op;
    }

    public SceneOperation LoadAsync(int buildIndex, bool additive = true) =>
        LoadAsync(NameOfBuildIndex(buildIndex) ?? throw new ArgumentException($"No scene has build index {buildIndex}."), additive);

    /// <summary>Loads a scene completely within this call (tests and tools).</summary>
    public Scene Load(string name, bool additive = true)
    {
        var op = LoadAsync(name, additive);
        pending.Remove(op);
        while (!op.IsDone) StepLoad(op);
        return op.Scene;
    }

    /// <summary>Unloads a scene: its objects are destroyed at the end of the frame.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene) { IsUnload = true };
        pending.Add(op);
        return op;
    }

    public SceneOperation? UnloadAsync(string name)
    {
        var s = GetSceneByName(name);
        return s == null ? null : UnloadAsync(s);
    }

    /// <summary>Runs one step of the oldest pending operation; called by the runtime once per frame.</summary>
    internal void Tick()
    {
        if (pending.Count == 0) return;
        var op = pending[0];
        if (op.IsUnload) FinishUnload(op);
        else StepLoad(op);
        if (op.IsDone) pending.Remove(op);
    }

    private void StepLoad(SceneOperation op)
    {
        building = op.Scene;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        runtime.PushConstruction(op.PendingAwake);
        bool more;
        try
        {
            more = op.Steps!.MoveNext();
            if (more) op.Progress = Math.Clamp(op.Steps.Current, 0f, 0.99f);
        }
        catch (Exception e)
        {
            Log.Error($"Scene {op.Scene.Name} failed to build: {e}");
            more = false;
        }
        finally
        {
            runtime.PopConstruction();
            building = null;
        }
        SlowStep(op, began, more ? $"building to {op.Progress:P0}" : "building its last part");
        if (more) return;
        began = System.Diagnostics.Stopwatch.GetTimestamp();

        op.Scene.IsLoaded = true;
        loaded.Add(op.Scene);
        if (!op.Additive)
        {
            for (int i = loaded.Count - 1; i >= 0; i--)
                if (loaded[i] != op.Scene) DestroyScene(loaded[i]);
            active = op.Scene;
        }
        else if (active == Untitled && Untitled.RootObjects.Count == 0)
        {
            active = op.Scene;
        }
        runtime.FlushAwake(op.PendingAwake);
        op.Progress = 1;
        op.IsDone = true;
        op.Completed?.Invoke(op);
        SlowStep(op, began, "waking its objects and leaving the last scene");
    }

    /// <summary>A step of a load that held up its frame long enough to see goes into the log, to find what to spread out.</summary>
    private static void SlowStep(SceneOperation op, long began, string what)
    {
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (ms >= 100) Log.Info($"Scene {op.Scene.Name}: {what} took {ms:0} ms in one frame.");
    }

    private void FinishUnload(SceneOperation op)
    {
        DestroyScene(op.Scene);
        op.Progress = 1;
        op.IsDone = true;
        op.Completed?.Invoke(op);
    }

    private void DestroyScene(Scene scene)
    {
        if (scene == KeepAliveScene) return;
        for (int i = scene.RootObjects.Count - 1; i >= 0; i--) scene.RootObjects[i].Destroy();
        scene.IsLoaded = false;
        if (scene != Untitled) loaded.Remove(scene);
        if (active == scene)
        {
            active = null;
            for (int i = 0; i < loaded.Count; i++)
                if (loaded[i] != Untitled) { active = loaded[i]; break; }
        }
    }

    internal void AddRoot(SceneObject obj) => obj.SetRootScene(SceneForNewObjects);

    internal void DestroyAll()
    {
        for (int i = loaded.Count - 1; i >= 0; i--) DestroyScene(loaded[i]);
        DestroyScene(Untitled);
        var keep = KeepAliveScene.RootObjects;
        for (int i = keep.Count - 1; i >= 0; i--) keep[i].Destroy();
    }
}
