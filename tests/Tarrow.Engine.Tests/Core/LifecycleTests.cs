/*
 * Checks the order and timing of behaviour hooks by letting small recording behaviours run on a
 * headless host and comparing what they noted. New objects are given no runtime and join the
 * current one, which the host field sets up before a test body runs. Waking happens while objects
 * are made or activated, whereas starting, updating and the end of a destroy need RunFrame, so the
 * tests alternate between changing the scene and running frames. Each test gets its own host,
 * disposed after it.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Notes each hook by name as it runs. Update adds its entry before it calls OnUpdate, so a
    /// callback that throws still leaves "Update" in the list.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public Action<Recorder>? OnUpdate;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke(this);
        }
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        host.RunFrame();
        // Destroy between frames only asks for the removal: the list is unchanged right after it.
        // The object then takes part in the whole next frame, and OnDisable and OnDestroy follow
        // its LateUpdate.
        r.SceneObject.Destroy();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Fields_set_in_init_are_visible_in_awake()
    {
        int seen = -1;
        var obj = new SceneObject("a");
        // The callback runs before Awake. The other way round, Seen would still be null in Awake
        // and seen would stay at -1.
        obj.AddComponent<Probe>(p => { p.Value = 7; p.Seen = v => seen = v; });
        Assert.Equal(7, seen);
    }

    /// <summary>
    /// Reports Value from inside Awake, so both fields have to be set in the AddComponent callback.
    /// With Seen left null, Awake does nothing.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Value;
        public Action<int>? Seen;
        protected override void Awake() => Seen?.Invoke(Value);
    }

    [Fact]
    public void Prefab_children_wake_after_the_whole_tree_exists()
    {
        int childrenAtAwake = -1;
        var prefab = new Prefab("p", parent =>
        {
            var root = new SceneObject("root", parent);
            // The component is added before the child is made. A count of 1 therefore means that
            // Awake waited until the prefab's function had built the tree; waking at once would
            // give 0.
            root.AddComponent<Probe>(p => p.Seen = _ => childrenAtAwake = root.Transform.ChildCount);
            new SceneObject("child", root.Transform);
            return root;
        });
        prefab.Instantiate();
        Assert.Equal(1, childrenAtAwake);
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_disables_with_its_parent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        // Has to come before AddComponent, which on an active object would run Awake and OnEnable
        // at once.
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        child.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // The child's own switch stays on; it goes inactive through its parent, and its behaviour
        // still gets OnDisable. No frame has run yet, so Update has never been called.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("OnDisable", r.Calls[^1]);
        host.RunFrame();
        Assert.DoesNotContain("Update", r.Calls);
    }

    [Fact]
    public void Objects_made_during_update_start_next_frame_and_destroy_waits_for_frame_end()
    {
        Recorder? spawned = null;
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.OnUpdate = self =>
        {
            if (spawned != null) return;
            // Adding the component wakes "b" inside this Update, but its Start and first Update
            // are left for the next frame. That is why its list holds two entries once this frame
            // is over.
            spawned = new SceneObject("b").AddComponent<Recorder>();
            self.SceneObject.Destroy();
            // Still alive here, since the destroy is carried out at the end of the frame.
            Assert.False(self.IsDestroyed);
        };
        host.RunFrame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned!.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, spawned.Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_leaves_siblings()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var grand = new SceneObject("g", a.Transform).AddComponent<Recorder>();
        // Takes "g" along as a child of "a". Once the frame has ended, "b" moves up from index 1
        // to index 0 under the root.
        a.Destroy();
        host.RunFrame();
        Assert.True(grand.IsDestroyed);
        Assert.Contains("OnDestroy", grand.Calls);
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.Same(b.Transform, root.Transform.GetChild(0));
    }

    [Fact]
    public void Disabling_a_behaviour_skips_its_update_but_keeps_it_alive()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        host.RunFrame();
        // Clears the hooks of the first frame, Start among them. The later lists then show that
        // switching on again brings OnEnable but no second Start.
        r.Calls.Clear();
        r.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "OnDisable" }, r.Calls);
        r.Enabled = true;
        host.RunFrame();
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        // Made before "good", so it updates first. An exception that got out of its Update would
        // keep "good" from running.
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        host.RunFrame();
        Assert.Contains("Update", good.Calls);
        Assert.True(host.Runtime.Logger.Contains("boom"));
    }

    [Fact]
    public void Updates_keep_creation_order_through_switching_off_and_on_even_in_the_middle_of_a_frame()
    {
        // Filled by the callbacks as they run, so it holds the order across objects, which the
        // separate Calls lists cannot show.
        var order = new List<string>();
        Recorder Make(string name)
        {
            var r = new SceneObject(name).AddComponent<Recorder>();
            r.OnUpdate = self => order.Add(self.Name);
            return r;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        // Gets Start over with for all four, so the frames below differ only in who is switched
        // on.
        host.RunFrame();

        // Switched off and on again, "a" still comes first: creation order, not the order of switching on.
        a.SceneObject.SetActive(false);
        host.RunFrame();
        a.SceneObject.SetActive(true);
        order.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "a", "b", "c", "d" }, order);

        // During "b"'s Update: "a" (already passed) comes back next frame, "c" (still ahead) is skipped,
        // and "d", off and on again, still runs in its place.
        a.Enabled = false;
        // Runs between the turns of "a" and "c", so the list of behaviours changes while the frame
        // is walking it. The walk must neither go back for "a" nor run "c", and must not lose or
        // repeat "d".
        b.OnUpdate = self =>
        {
            order.Add(self.Name);
            a.Enabled = true;
            c.Enabled = false;
            d.Enabled = false;
            d.Enabled = true;
        };
        order.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "b", "d" }, order);
        // Puts back the plain callback; otherwise "b" would switch "c" off again in the next
        // frame.
        b.OnUpdate = self => order.Add(self.Name);
        c.Enabled = true;
        order.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "a", "b", "c", "d" }, order);
    }

    [Fact]
    public void Behaviours_switched_off_cost_the_frame_nothing()
    {
        // A scene's hidden pages and pooled notes: made inactive, never started.
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // The parent is already inactive, so none of these behaviours wake. The count of 2 below
        // is "shown" and "paused" alone.
        for (int i = 0; i < 1000; i++) new SceneObject("page " + i, hidden.Transform).AddComponent<Recorder>();
        var shown = new SceneObject("shown").AddComponent<Recorder>();
        var paused = new SceneObject("paused").AddComponent<Recorder>();
        host.RunFrame();
        Assert.Equal(2, host.Runtime.RunningBehaviourCount);

        paused.Enabled = false;
        // One behaviour leaves by being disabled and the other by being destroyed. The destroy
        // needs a frame to finish, so the count is read after running some.
        shown.SceneObject.Destroy();
        host.RunFrames(2);
        Assert.Equal(0, host.Runtime.RunningBehaviourCount);

        // Shown again, they start and run as ever.
        hidden.SetActive(true);
        host.RunFrame();
        Assert.Equal(1000, host.Runtime.RunningBehaviourCount);
        // Child 999 is the last page made. Its list opening with Awake shows that it had not been
        // woken while hidden, and one frame was enough to start and update it.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, hidden.Transform.GetChild(999).SceneObject.GetComponent<Recorder>()!.Calls);
    }
}
