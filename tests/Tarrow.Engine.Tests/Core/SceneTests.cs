/*
 * Registers scenes under a name and a build index, then loads and unloads them on a headless host
 * while marker objects log when they wake and are destroyed. A scene is built by an enumerator
 * that makes one object per step and yields its progress, which lets an asynchronous load spread
 * the work over frames. Load finishes within the call, while LoadAsync and UnloadAsync need frames
 * to be run before their results show. Each test has its own host and so its own empty register.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    private SceneManager Scenes => host.Runtime.Scenes;

    /// <summary>
    /// Returns a function that starts a new Build enumeration with these arguments whenever it is
    /// called.
    /// </summary>
    private static SceneBuilder Steps(string rootName, int steps, List<string>? log = null) => scene => Build(scene, rootName, steps, log);

    private static IEnumerable<float> Build(Scene scene, string rootName, int steps, List<string>? log)
    {
        for (int i = 0; i < steps; i++)
        {
            var o = new SceneObject($"{rootName}{i}");
            o.AddComponent<Marker>(m => m.Log = log);
            // The share done after this object: with three steps 1/3, 2/3 and then exactly 1.
            yield return (i + 1f) / steps;
        }
    }

    /// <summary>
    /// Writes its object's name to Log on waking and on destruction. Log has to be set in the
    /// AddComponent callback, because Awake reads it; with null nothing is noted.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public List<string>? Log;
        protected override void Awake() => Log?.Add("awake " + Name);
        protected override void OnDestroy() => Log?.Add("destroy " + Name);
    }

    [Fact]
    public void An_additive_load_spreads_over_frames_reports_progress_and_wakes_objects_at_the_end()
    {
        var log = new List<string>();
        Scenes.Register("launch", 0, Steps("L", 1));
        Scenes.Register("menu", 1, Steps("M", 3, log));
        Scenes.Load("launch");
        Assert.False(host.Runtime.IsLoading);
        var op = Scenes.LoadAsync("menu");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // The window counts these frames apart from steady ones.
            Assert.True(host.Runtime.IsLoading);
            host.RunFrame();
            progress.Add(op.Progress);
        }
        Assert.False(host.Runtime.IsLoading);
        // The cover alone makes IsLoading true, with no load under way.
        host.Runtime.LoadingCoverShown = true;
        Assert.True(host.Runtime.IsLoading);
        host.Runtime.LoadingCoverShown = false;
        // Three build steps take at least three frames, and the first of them must not yet report
        // completion.
        Assert.True(progress.Count >= 3);
        Assert.True(progress[0] < 1 && progress[^1] == 1);
        Assert.Equal(new[] { "awake M0", "awake M1", "awake M2" }, log);
        Assert.Equal(3, op.Scene.RootObjects.Count);
        Assert.NotNull(Scenes.GetSceneByName("launch"));
    }

    [Fact]
    public void Unloading_a_scene_destroys_only_its_objects_and_keeps_the_launch_scene()
    {
        var log = new List<string>();
        Scenes.Register("launch", 0, Steps("L", 1, log));
        Scenes.Register("menu", 1, Steps("M", 1, log));
        Scenes.Register("game", 2, Steps("G", 1, log));
        var launch = Scenes.Load("launch");
        Scenes.SetActiveScene(launch);
        var menu = Scenes.Load("menu");
        var load = Scenes.LoadAsync("game");
        host.RunUntil(() => load.IsDone);
        Scenes.UnloadAsync(menu);
        // The unload finishes over frames, so the log and IsLoaded are read only after these.
        host.RunFrames(2);
        Assert.Contains("destroy M0", log);
        Assert.DoesNotContain("destroy L0", log);
        Assert.DoesNotContain("destroy G0", log);
        Assert.True(launch.IsLoaded);
        Assert.False(menu.IsLoaded);
    }

    [Fact]
    public void Kept_alive_objects_survive_a_single_load()
    {
        var log = new List<string>();
        Scenes.Register("a", 0, Steps("A", 1, log));
        Scenes.Register("b", 1, Steps("B", 1, log));
        var a = Scenes.Load("a");
        // Done before the second load, which replaces the scene that "A0" was built in.
        Scenes.KeepAlive(a.RootObjects[0]);
        Scenes.Load("b", additive: false);
        // A destroy waits for the end of a frame, so the missing "destroy A0" means something only
        // once a frame has run.
        host.RunFrame();
        Assert.DoesNotContain("destroy A0", log);
        Assert.Equal("b", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_and_duplicate_build_index_are_refused()
    {
        Scenes.Register("a", 0, Steps("A", 1));
        // Refused in the call itself; no operation is returned that could fail later.
        Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("nope"));
        // The name is new, but index 0 already belongs to "a".
        Assert.Throws<ArgumentException>(() => Scenes.Register("b", 0, Steps("B", 1)));
    }
}
