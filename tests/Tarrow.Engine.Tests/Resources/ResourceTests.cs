/*
 * Checks resource paths and the resource manager: loading, caching, reference counts, unloading,
 * abandoning and shutdown. ResourceTests registers a "Music/" loader that can run on worker
 * threads and a "UI/" loader that runs on the main thread, and both record what they were asked
 * for. A test holds a worker load in flight by closing the gate, waits for started, then opens the
 * gate and joins the threads. The result is handed over only when the host runs its next frame, so
 * the order gate, join, frame decides what a test sees.
 */
using Tarrow.Engine;
using Res = Tarrow.Engine.Resources;

namespace Tarrow.Engine.Tests.Resources;

public class ResourcePathTests
{
    /// <summary>
    /// A null fault marks a valid path; otherwise it is a piece of the expected error text. The
    /// split is at the first slash, so "Music/../x" is faulted for the id "../x" and not for its
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("Music/ok_id-1", null)]
    [InlineData("UI/Blackbars", null)]
    [InlineData("Music/../x", "the id \"../x\"")]
    [InlineData("Music/a/b", "the id \"a/b\"")]
    [InlineData("Music/", "the id is empty")]
    [InlineData("", "the path is empty")]
    [InlineData("Music", "no prefix")]
    [InlineData("../Music/x", "the prefix \"..\"")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Music/x", "absolute")]
    [InlineData("Music\\x", "backslash")]
    [InlineData("Music/x y", "the id \"x y\"")]
    [InlineData("Music/é", "the id \"é\"")]
    [InlineData("Music/x\0", "the id")]
    public void Paths_are_prefix_and_id_of_letters_digits_underscore_and_dash(string path, string? fault)
    {
        bool ok = ResourcePath.TrySplit(path, out string prefix, out string id, out string error);
        if (fault == null)
        {
            Assert.True(ok, error);
            // The prefix keeps its slash: "Music/ok_id-1" gives "Music/" and "ok_id-1", the same
            // form in which loaders are registered.
            Assert.Equal(path, prefix + id);
            Assert.True(ResourcePath.IsValidId(id));
        }
        else
        {
            Assert.False(ok);
            Assert.Contains(fault, error);
        }
    }

    [Theory]
    [InlineData("ok_id-1", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a.b", false)]
    public void Ids_are_checked_on_their_own(string? id, bool valid) => Assert.Equal(valid, ResourcePath.IsValidId(id));
}

public class ResourceTests : IDisposable
{
    private sealed class Clip : IDisposable
    {
        /// <summary>
        /// Stands in for an asset that owns something; Disposed shows whether the manager released
        /// it.
        /// </summary>
        public Clip(string id) => Id = id;
        public string Id { get; }
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>Runs each worker load on its own thread, so a test can wait for it to end.</summary>
    private sealed class ThreadPerTask : TaskScheduler
    {
        private readonly List<Thread> threads = new();

        protected override void QueueTask(Task task)
        {
            // A background thread cannot keep the test process alive if its load hangs.
            var thread = new Thread(() => TryExecuteTask(task)) { IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }

        /// <summary>
        /// Refusing to run inline keeps a task off the thread that waits for it, so a worker load
        /// really runs on another thread.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => Array.Empty<Task>();

        public void JoinAll()
        {
            // After this the loads have ended, but their results still wait for a frame. With no
            // threads started it returns at once.
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a worker load never ended");
        }
    }

    /// <summary>
    /// Notes at each Update whether the watched request was done, which shows if the handover comes
    /// before or after Update in a frame. Watched must be set before the first frame.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public IAsyncOperation? Watched;
        public readonly List<bool> DoneAtUpdate = new();
        protected override void Update() => DoneAtUpdate.Add(Watched!.IsDone);
    }

    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly ThreadPerTask workers = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// The gate starts open, so worker loads run straight through unless a test resets it before
    /// loading.
    /// </summary>
    private readonly ManualResetEventSlim started = new(), gate = new(true);
    private readonly List<string> loaded = new();
    /// <summary>
    /// Holds clips from the "Music/" loader only, in the order they were made.
    /// </summary>
    private readonly List<Clip> made = new();
    private int workerThread;
    /// <summary>
    /// Overwritten by each worker load, so a test that starts a second load must copy the token
    /// first.
    /// </summary>
    private CancellationToken workerToken;

    public ResourceTests()
    {
        // Set before any load, so that worker loads go to threads the tests can join.
        Manager.WorkerScheduler = workers;
        Manager.RegisterLoader("Music/", new ResourceLoader<Clip>(loadOnWorker: (id, progress, cancel) =>
        {
            // Locked because a synchronous load on the main thread and a worker load may run this
            // loader at the same time.
            lock (loaded) loaded.Add(id);
            // A synchronous load also uses this loader, on the main thread. It must skip the gate,
            // or it would wait for a gate that only the same thread can open.
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                workerThread = Environment.CurrentManagedThreadId;
                workerToken = cancel;
                progress.Report(0.5f);
                // Signalled after the thread, token and progress are set, so a test that has
                // waited for started can read them.
                started.Set();
                Assert.True(gate.Wait(TimeSpan.FromSeconds(30)));
            }
            // Throws after the gate, so a broken load fails on the worker in the asynchronous
            // tests and on the caller's thread in the synchronous ones.
            if (id == "Broken") throw new InvalidDataException("chart has no tracks");
            var clip = new Clip(id);
            lock (made) made.Add(clip);
            return clip;
        }));
        Manager.RegisterLoader("UI/", new ResourceLoader<Clip>(load: id =>
        {
            loaded.Add(id);
            return id == "Missing" ? null : new Clip(id);
        }));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Res is an alias because the bare name Resources would mean this test namespace here.
    /// </summary>
    private static ResourceManager Manager => Res.Manager;
    private Logger Logger => host.Runtime.Logger;

    [Fact]
    public void A_synchronous_load_is_cached_and_shared_by_later_loads()
    {
        var first = Res.Load<Clip>("UI/Blackbars");
        var second = Res.Load<Clip>("UI/Blackbars");
        var viaWorkerLoader = Res.Load<Clip>("Music/Song");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("Song", viaWorkerLoader!.Id);
        // "Blackbars" appears once: the second load came from the cache, yet each load took its
        // own reference, hence the count of 2 below.
        Assert.Equal(new[] { "Blackbars", "Song" }, loaded);
        Assert.Equal(2, Manager.ReferenceCount("UI/Blackbars"));
    }

    [Theory]
    [InlineData("UI/../x", "the id \"../x\"")]
    [InlineData("Cards/x", "no loader is registered for \"Cards/\"")]
    [InlineData("UI/Missing", "the loader found nothing")]
    [InlineData("Music/Broken", "chart has no tracks")]
    public void A_failed_synchronous_load_returns_null_logs_why_and_caches_nothing(string path, string reason)
    {
        Assert.Null(Res.Load<Clip>(path));
        // Only lines about this path: a worker thread of a test running beside this one may log here too.
        var line = Assert.Single(Logger.Recent(), e => e.Message.Contains($"\"{path}\""));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.False(Manager.IsLoaded(path));
    }

    [Fact]
    public void Asking_for_the_wrong_asset_type_is_an_error()
    {
        Assert.Null(Res.Load<string>("UI/Blackbars"));
        Assert.True(Logger.Contains("it holds a Clip, not a String"));
        // A Clip is an object, so the type check accepts any type the asset can be assigned to,
        // not just the exact one.
        Assert.NotNull(Res.Load<object>("UI/Blackbars"));
    }

    [Fact]
    public void An_async_load_runs_on_a_worker_and_is_handed_over_on_the_main_thread_before_update()
    {
        // Closing the gate holds the load halfway, so the first frame below runs while it is
        // surely unfinished.
        gate.Reset();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var request = Res.LoadAsync<Clip>("Music/Song");
        // Joins the load already in flight: the loader runs once, but both requests get the asset
        // and a reference each.
        var joined = Res.LoadAsync<Clip>("Music/Song");
        int completedOn = -1, completedFrame = -1;
        // Records the thread and frame of the callback, to prove that it runs on the main thread
        // within the frame that hands the asset over.
        request.Completed = r => (completedOn, completedFrame) = (Environment.CurrentManagedThreadId, Time.FrameCount);
        probe.Watched = request;

        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        host.RunFrame();
        Assert.False(request.IsDone);
        Assert.Equal(0.5f, request.Progress);

        Assert.True(host.Runtime.IsLoading);
        gate.Set();
        workers.JoinAll();
        Assert.False(request.IsDone); // finished on the worker, but not handed over between frames
        Assert.True(host.Runtime.IsLoading);
        host.RunFrame();

        Assert.True(request.IsDone);
        Assert.False(host.Runtime.IsLoading);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Same(request.Asset, joined.Asset);
        Assert.Equal(new[] { "Song" }, loaded);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(host.Runtime.Clock.FrameCount, completedFrame);
        // One entry per frame: false while the worker was held, then true, so the handover came
        // before Update in the second frame.
        Assert.Equal(new[] { false, true }, probe.DoneAtUpdate);
        Assert.Equal(2, Manager.ReferenceCount("Music/Song"));
        Assert.Same(request.Asset, Res.Load<Clip>("Music/Song"));
    }

    [Fact]
    public void A_synchronous_load_during_an_async_one_keeps_one_shared_asset_and_frees_the_duplicate()
    {
        gate.Reset();
        var request = Res.LoadAsync<Clip>("Music/Song");
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // Runs the loader on this thread while the worker is held, so this clip is made first and
        // enters the cache first.
        var now = Res.Load<Clip>("Music/Song");
        gate.Set();
        workers.JoinAll();
        host.RunFrame();

        Assert.Same(now, request.Asset);
        Assert.Equal(2, made.Count);
        // The first clip made, the synchronous one, stays; the worker's later copy is disposed at
        // the handover.
        Assert.Equal(new[] { false, true }, made.Select(c => c.Disposed));
        Assert.Equal(2, Manager.ReferenceCount("Music/Song"));
    }

    [Fact]
    public void An_async_load_of_a_cached_asset_or_with_a_main_thread_loader_finishes_next_frame()
    {
        var cached = Res.Load<Clip>("Music/Song");
        var again = Res.LoadAsync<Clip>("Music/Song");
        var onMain = Res.LoadAsync<Clip>("UI/Blackbars");
        // Even a cached asset is not handed over inside the call, so callers can rely on the
        // request finishing in a later frame.
        Assert.False(again.IsDone || onMain.IsDone);

        host.RunFrame();

        Assert.Same(cached, again.Asset);
        Assert.Equal("Blackbars", onMain.Asset!.Id);
        Assert.Equal(2, Manager.ReferenceCount("Music/Song"));
    }

    [Theory]
    [InlineData("Music/a/b", "the id \"a/b\"")]
    [InlineData("Music/Broken", "chart has no tracks")]
    [InlineData("UI/Missing", "the loader found nothing")]
    public void A_failed_async_load_completes_with_its_error(string path, string reason)
    {
        var request = Res.LoadAsync<Clip>(path);
        string? heard = null;
        request.Completed = r => heard = r.Error;
        // Only "Music/Broken" has a worker to wait for; the bad path and the main-thread loader
        // start none.
        workers.JoinAll();
        host.RunFrame();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains(reason, request.Error);
        Assert.Equal(request.Error, heard);
        Assert.Contains(reason, Assert.Single(Logger.Recent()).Message);
        Assert.False(Manager.IsLoaded(path));

        // Subscribing after the end still hears the result.
        string? late = null;
        request.Completed = r => late = r.Error;
        Assert.Equal(request.Error, late);
    }

    [Fact]
    public void Unload_drops_references_and_unload_unused_releases_only_unreferenced_assets()
    {
        var a = Res.Load<Clip>("UI/Blackbars")!;
        Res.Load<Clip>("UI/Blackbars");
        var b = Res.Load<Clip>("UI/Glow")!;

        // "UI/Blackbars" goes from 2 references to 1 and "UI/Glow" from 1 to 0, so the sweep below
        // releases one asset.
        Assert.True(Res.Unload("UI/Blackbars"));
        Assert.True(Res.Unload(b));
        Assert.Equal(1, Res.UnloadUnused());
        Assert.True(b.Disposed);
        Assert.False(a.Disposed);
        Assert.False(Manager.IsLoaded("UI/Glow"));

        Assert.True(Res.Unload(a));
        Assert.Same(a, Res.Load<Clip>("UI/Blackbars")); // unreferenced but still cached
        Res.Unload("UI/Blackbars");
        Assert.Equal(1, Res.UnloadUnused());
        Assert.True(a.Disposed);
        // The path loads again after its release, but as a new clip, because the old one is
        // disposed.
        Assert.NotSame(a, Res.Load<Clip>("UI/Blackbars"));

        Assert.False(Res.Unload("UI/Glow"));
        // The path is cached again, but with another clip; unloading goes by the instance, so the
        // old one is refused. Both refusals log a warning, which makes the 2 below.
        Assert.False(Res.Unload(a));
        Assert.Equal(2, Logger.Recent().Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Abandoned_requests_finish_silently_and_the_last_one_cancels_the_load_so_a_new_request_starts_afresh()
    {
        gate.Reset();
        var first = Res.LoadAsync<Clip>("Music/Song");
        var second = Res.LoadAsync<Clip>("Music/Song");
        bool notified = false;
        first.Completed = _ => notified = true;
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // Copied now, because the new load below replaces workerToken.
        var token = workerToken;

        Res.Abandon(first);
        Assert.True(first.IsDone);
        Assert.Null(first.Asset);
        Assert.False(token.IsCancellationRequested, "another request still waits for the load");
        Res.Abandon(second);
        Assert.True(token.IsCancellationRequested);

        // The cancelled load is still held at the gate, and the new request must not join it, or
        // it would get nothing.
        var again = Res.LoadAsync<Clip>("Music/Song");
        gate.Set();
        workers.JoinAll();
        host.RunFrame();
        Assert.NotNull(again.Asset);
        Assert.False(again.Asset!.Disposed);
        Assert.False(notified);
        // The loader ignores its token, so the cancelled load makes a clip as well. The two
        // workers may finish in either order, so the next check looks for one disposed clip and
        // not for a position.
        Assert.Equal(2, made.Count);
        Assert.Single(made, c => c.Disposed); // the abandoned load's clip is freed when it arrives
        Assert.Equal(1, Manager.ReferenceCount("Music/Song"));
        Assert.DoesNotContain(Logger.Recent(), e => e.Level == LogLevel.Error);

        // A cache hit given up before its frame, and a finished request, give their references back.
        var hit = Res.LoadAsync<Clip>("Music/Song");
        // The hit takes its reference at once, before the frame that would finish it; together
        // with again that makes 2.
        Assert.Equal(2, Manager.ReferenceCount("Music/Song"));
        Res.Abandon(hit);
        Res.Abandon(again);
        host.RunFrame();
        Assert.Null(hit.Asset);
        Assert.Equal(0, Manager.ReferenceCount("Music/Song"));
    }

    [Fact]
    public void A_loader_that_keeps_nothing_unused_has_its_asset_released_with_the_last_reference()
    {
        Manager.RegisterLoader("Big/", new ResourceLoader<Clip>(load: id => new Clip(id), keepUnused: false));
        var first = Res.Load<Clip>("Big/Song")!;
        Assert.Same(first, Res.Load<Clip>("Big/Song"));
        Res.Unload("Big/Song");
        // One of the two references is left, so the asset stays.
        Assert.True(Manager.IsLoaded("Big/Song"));
        // The last reference goes, and with keepUnused false the asset is disposed at once,
        // without UnloadUnused.
        Res.Unload(first);
        Assert.False(Manager.IsLoaded("Big/Song"));
        Assert.True(first.Disposed);
        Assert.NotSame(first, Res.Load<Clip>("Big/Song"));
    }

    [Fact]
    public void Closing_the_runtime_releases_cached_assets_and_ends_loads_in_flight()
    {
        gate.Reset();
        var cached = Res.Load<Clip>("UI/Blackbars")!;
        var request = Res.LoadAsync<Clip>("Music/Song");
        bool notified = false;
        request.Completed = _ => notified = true;
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));

        // Closes the host while the worker is still held, so the request has to be ended by the
        // shutdown and not by the load. The class's Dispose closes the host again afterwards, so a
        // second call must do no harm.
        host.Dispose();
        gate.Set();
        workers.JoinAll();

        Assert.True(cached.Disposed);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.NotNull(request.Error);
        // The request ends with an error, but its callback stays silent during shutdown.
        Assert.False(notified);
    }
}
