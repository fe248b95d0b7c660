using System.Collections;
using Tarrow.Engine;

/// <summary>
/// Replaces the menu or gameplay scene by another: loads the new one beside the old, unloads the
/// old one (never the launch scene), makes the new one active, and reports start, progress and
/// finish. A request made while a switch runs is dropped.
/// </summary>
public sealed class SwitchSceneUtility : Behaviour
{
    public static SwitchSceneUtility? Instance { get; private set; }

    public Action<string>? onStart;
    public Action<string, float>? onLoading;
    public Action<string>? onFinish;
    public string curName = "";
    public bool isLoading;

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
        Runtime.Scenes.KeepAlive(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SwitchTo(string name, Action<string>? start, Action<string, float>? loading, Action<string>? finish)
    {
        if (isLoading) return;
        curName = name;
        onStart = start;
        onLoading = loading;
        onFinish = finish;
        onStart?.Invoke(name);
        isLoading = true;
        StartRoutine(LoadSequence(name));
    }

    private IEnumerator LoadSequence(string name)
    {
        var scenes = Runtime.Scenes;
        var previous = scenes.ActiveScene;
        var load = scenes.LoadAsync(name, additive: true);
        while (!load.IsDone)
        {
            onLoading?.Invoke(curName, load.Progress);
            yield return null;
        }
        if (previous.BuildIndex != 0 && previous.IsLoaded && previous != scenes.Untitled)
        {
            var unload = scenes.UnloadAsync(previous);
            while (!unload.IsDone) yield return null;
        }
        LoadFinish();
    }

    private void LoadFinish()
    {
        var scene = Runtime.Scenes.GetSceneByName(curName);
        if (scene != null) Runtime.Scenes.SetActiveScene(scene);
        onFinish?.Invoke(curName);
        // The old scene's garbage goes now, in a background collection: a blocking one stopped
        // this frame for 12-25 ms while the new scene was already showing.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        Resources.UnloadUnused();
        Re();
    }

    private void Re()
    {
        isLoading = false;
        curName = "";
        onStart = null;
        onLoading = null;
        onFinish = null;
    }
}
