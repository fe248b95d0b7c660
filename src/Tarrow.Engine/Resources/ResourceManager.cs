using System.Collections.Concurrent;

namespace Tarrow.Engine;

/// <summary>
/// A runtime's resources: loaders registered by path prefix, loaded assets cached by path with
/// reference counts, and asynchronous loads whose results are handed over on the main thread at
/// the start of a frame. Reach it as <c>runtime.GetSystem&lt;ResourceManager&gt;()</c> or through
/// the <see cref="Resources"/> facade.
/// </summary>
/// <remarks>
/// Each load adds a reference and each <see cref="Unload(string)"/> drops one. An asset nobody
/// references stays cached, so loading it again is free, until <see cref="UnloadUnused"/> releases it;
/// a loader made with <c>keepUnused: false</c> has its assets released as their last reference goes.
/// </remarks>
public sealed class ResourceManager : IFrameSystem, IDisposable
{
    private sealed class Cached
    {
        public required object Asset;
        public required IResourceLoader Loader;
        public int References;
    }

    private readonly Dictionary<string, IResourceLoader> loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Cached> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> pathOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, ResourceLoad> inFlight = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ResourceLoad> finished = new();
    private List<ResourceLoad> mainThreadLoads = new(), runningMainThreadLoads = new();
    private List<(IResourceRequest Request, object? Asset, string? Error)> ready = new(), delivering = new();
    private readonly object handOver = new();
    private bool disposed;

    public FramePhase Phase => FramePhase.BeforeUpdate;

    /// <summary>Where worker loads run; the thread pool unless a test or tool supplies its own.</summary>
    public TaskScheduler WorkerScheduler { get; set; } = TaskScheduler.Default;

    /// <summary>Loads every path under <paramref name="prefix"/> (such as "Music/") with <paramref name="loader"/>, replacing an earlier one.</summary>
    public void RegisterLoader<T>(string prefix, ResourceLoader<T> loader) where T : class
    {
        if (!ResourcePath.IsValidPrefix(prefix))
            throw new ArgumentException($"Resource prefix \"{prefix}\" must be letters, digits, '_' or '-' followed by '/'.", nameof(prefix));
        loaders[prefix] = loader;
    }

    public bool IsLoaded(string path) => cache.ContainsKey(path);

    /// <summary>True while an asynchronous load is running or waits to be handed over.</summary>
    public bool IsBusy => inFlight.Count > 0 || ready.Count > 0;

    /// <summary>How many loads hold the asset at <paramref name="path"/>; 0 when unused or not loaded.</summary>
    public int ReferenceCount(string path) => cache.TryGetValue(path, out var c) ? c.References : 0;

    /// <summary>Loads now, on the calling thread; null (and a logged error) when the path is bad or the load fails.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!Resolve<T>(path, out string id, out var loader, out string error)) return Fail<T>(path, error);
        if (cache.TryGetValue(path, out var cached))
        {
            if (cached.Asset is not T hit) return Fail<T>(path, Mismatch<T>(cached.Asset.GetType()));
            cached.References++;
            return hit;
        }
        object? asset;
        try { asset = loader!.LoadNow(id); }
        catch (Exception e) { return Fail<T>(path, Failure(e)); }
        if (asset == null) return Fail<T>(path, "the loader found nothing");
        Add(path, asset, loader!).References++;
        return (T)asset;
    }

    /// <summary>
    /// Starts a load and returns at once. The request finishes at the start of a later frame, with
    /// the asset or an error; loads of one path share one asset.
    /// </summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        if (!Resolve<T>(path, out string id, out var loader, out string error))
        {
            Log.Error(Message(path, error));
            return Deferred(new ResourceRequest<T>(path, null), null, error);
        }
        if (cache.TryGetValue(path, out var cached))
        {
            if (cached.Asset is not T) return Deferred(new ResourceRequest<T>(path, null), null, Mismatch<T>(cached.Asset.GetType()), log: true);
            // Counted now, so an UnloadUnused before the hand-over cannot free it.
            cached.References++;
            return Deferred(new ResourceRequest<T>(path, null), cached.Asset, null);
        }
        if (!inFlight.TryGetValue(path, out var load))
        {
            load = new ResourceLoad(path, id, loader!);
            inFlight.Add(path, load);
            if (loader!.LoadsOnWorker) StartWorker(load);
            else mainThreadLoads.Add(load);
        }
        var request = new ResourceRequest<T>(path, load);
        load.Requests.Add(request);
        return request;
    }

    /// <summary>
    /// Gives up a request. One still loading finishes at once with no asset and its completion is
    /// never called; when no request waits for the load any more, the load is cancelled (its
    /// loader sees the token) and a later request for the path starts afresh. One already done
    /// drops the reference it took.
    /// </summary>
    public void Abandon<T>(ResourceRequest<T> request) where T : class
    {
        if (request.IsDone)
        {
            if (request.Asset != null) Unload(request.Asset);
            return;
        }
        int deferred = ready.FindIndex(r => ReferenceEquals(r.Request, request));
        if (deferred >= 0)
        {
            // A cache hit waiting for the next frame: its reference was counted when it was asked for.
            if (ready[deferred].Asset is { } asset && pathOf.TryGetValue(asset, out var path) && cache.TryGetValue(path, out var cached))
                cached.References--;
            ready.RemoveAt(deferred);
        }
        else if (request.Load is { } load && load.Requests.Remove(request) && load.Requests.Count == 0)
        {
            load.Abandoned = true;
            load.Cancel.Cancel();
            inFlight.Remove(load.Path);
            mainThreadLoads.Remove(load);
        }
        ((IResourceRequest)request).Finish(null, "the request was abandoned", notify: false);
    }

    /// <summary>Drops one reference to the asset at <paramref name="path"/>; false when it is not loaded.</summary>
    public bool Unload(string path)
    {
        if (!cache.TryGetValue(path, out var cached) || cached.References == 0)
        {
            Log.Warning($"Resources: \"{path}\" is not loaded, so it cannot be unloaded.");
            return false;
        }
        cached.References--;
        if (cached.References == 0 && !cached.Loader.KeepsUnused)
        {
            // Its loader keeps what is worth keeping itself (songs); holding it here too would pile them up.
            cache.Remove(path);
            Release(cached.Loader, cached.Asset);
        }
        return true;
    }

    /// <summary>Drops one reference to a loaded asset; false when this manager did not load it.</summary>
    public bool Unload(object asset)
    {
        if (pathOf.TryGetValue(asset, out string? path)) return Unload(path);
        Log.Warning($"Resources: a {asset.GetType().Name} that was not loaded as a resource cannot be unloaded.");
        return false;
    }

    /// <summary>Releases every cached asset that no load holds any more; returns how many.</summary>
    public int UnloadUnused()
    {
        int released = 0;
        foreach (var (path, cached) in cache)
        {
            if (cached.References > 0) continue;
            cache.Remove(path);
            released++;
            Release(cached.Loader, cached.Asset);
        }
        return released;
    }

    /// <summary>Hands finished loads to their requests; the runtime calls it at the start of each frame.</summary>
    public void Tick()
    {
        if (ready.Count > 0)
        {
            // Swapped first: a completion may start another request, which waits for the next frame.
            (ready, delivering) = (delivering, ready);
            for (int i = 0; i < delivering.Count; i++)
                delivering[i].Request.Finish(delivering[i].Asset, delivering[i].Error, notify: true);
            delivering.Clear();
        }
        if (mainThreadLoads.Count > 0)
        {
            (mainThreadLoads, runningMainThreadLoads) = (runningMainThreadLoads, mainThreadLoads);
            for (int i = 0; i < runningMainThreadLoads.Count; i++)
            {
                var load = runningMainThreadLoads[i];
                Run(load);
                Complete(load);
            }
            runningMainThreadLoads.Clear();
        }
        while (finished.TryDequeue(out var load)) Complete(load);
    }

    private void StartWorker(ResourceLoad load)
    {
        Task.Factory.StartNew(() =>
        {
            Run(load);
            lock (handOver)
            {
                if (!disposed)
                {
                    finished.Enqueue(load);
                    return;
                }
            }
            // The runtime closed meanwhile: nobody will take the asset, so free it here.
            if (load.Result != null) load.Loader.Release(load.Result);
        }, load.Cancel.Token, TaskCreationOptions.DenyChildAttach, WorkerScheduler);
    }

    private static void Run(ResourceLoad load)
    {
        try
        {
            load.Result = load.Loader.LoadOnWorker(load.Id, load, load.Cancel.Token);
            if (load.Result == null) load.Error = "the loader found nothing";
        }
        catch (Exception e)
        {
            load.Error = Failure(e);
        }
    }

    private void Complete(ResourceLoad load)
    {
        if (load.Abandoned)
        {
            // Nobody wants it any more; a later request for the path has its own load.
            if (load.Result != null) Release(load.Loader, load.Result);
            return;
        }
        inFlight.Remove(load.Path);
        object? asset = null;
        if (load.Error != null)
        {
            Log.Error(Message(load.Path, load.Error));
        }
        else if (cache.TryGetValue(load.Path, out var cached))
        {
            // A synchronous load got there first; keep that one so every holder shares it.
            if (!ReferenceEquals(cached.Asset, load.Result)) Release(load.Loader, load.Result!);
            asset = cached.Asset;
            cached.References += load.Requests.Count;
        }
        else
        {
            asset = load.Result!;
            Add(load.Path, asset, load.Loader).References = load.Requests.Count;
        }
        for (int i = 0; i < load.Requests.Count; i++) load.Requests[i].Finish(asset, load.Error, notify: true);
    }

    private bool Resolve<T>(string path, out string id, out IResourceLoader? loader, out string error)
    {
        loader = null;
        if (!ResourcePath.TrySplit(path, out string prefix, out id, out error)) return false;
        if (!loaders.TryGetValue(prefix, out loader))
        {
            error = $"no loader is registered for \"{prefix}\"";
            return false;
        }
        if (!typeof(T).IsAssignableFrom(loader.AssetType))
        {
            error = Mismatch<T>(loader.AssetType);
            return false;
        }
        return true;
    }

    private Cached Add(string path, object asset, IResourceLoader loader)
    {
        var cached = new Cached { Asset = asset, Loader = loader };
        cache[path] = cached;
        pathOf[asset] = path;
        return cached;
    }

    private void Release(IResourceLoader loader, object asset)
    {
        if (pathOf.TryGetValue(asset, out string? path) && !cache.ContainsKey(path)) pathOf.Remove(asset);
        try { loader.Release(asset); }
        catch (Exception e) { Log.Error($"Resources: releasing a {asset.GetType().Name} failed: {e.Message}"); }
    }

    private ResourceRequest<T> Deferred<T>(ResourceRequest<T> request, object? asset, string? error, bool log = false) where T : class
    {
        if (log && error != null) Log.Error(Message(request.Path, error));
        ready.Add((request, asset, error));
        return request;
    }

    private static T? Fail<T>(string path, string error) where T : class
    {
        Log.Error(Message(path, error));
        return null;
    }

    private static string Mismatch<T>(Type actual) => $"it holds a {actual.Name}, not a {typeof(T).Name}";

    // The loader's own words: they say what is wrong with the asset.
    private static string Failure(Exception e) => e is OperationCanceledException ? "the load was cancelled" : e.Message;

    private static string Message(string path, string error) => $"Resources: cannot load \"{path}\": {error}.";

    /// <summary>Cancels loads in flight and releases every cached asset.</summary>
    public void Dispose()
    {
        lock (handOver)
        {
            if (disposed) return;
            disposed = true;
        }
        for (int i = 0; i < ready.Count; i++) ready[i].Request.Finish(ready[i].Asset, ready[i].Error, notify: false);
        ready.Clear();
        mainThreadLoads.Clear();
        foreach (var load in inFlight.Values)
        {
            load.Cancel.Cancel();
            for (int i = 0; i < load.Requests.Count; i++) load.Requests[i].Finish(null, "the runtime closed first", notify: false);
        }
        inFlight.Clear();
        while (finished.TryDequeue(out var load))
            if (load.Result != null) Release(load.Loader, load.Result);
        foreach (var cached in cache.Values) Release(cached.Loader, cached.Asset);
        cache.Clear();
        pathOf.Clear();
    }
}
