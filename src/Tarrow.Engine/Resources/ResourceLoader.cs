namespace Tarrow.Engine;

/// <summary>The untyped face of a loader, for the manager's tables.</summary>
internal interface IResourceLoader
{
    Type AssetType { get; }
    bool LoadsOnWorker { get; }
    bool KeepsUnused { get; }
    object? LoadNow(string id);
    object? LoadOnWorker(string id, IProgress<float> progress, CancellationToken cancel);
    void Release(object asset);
}

/// <summary>
/// How the game turns an id under one prefix into an asset. Give <c>load</c> to load on the main
/// thread, <c>loadOnWorker</c> to load off it with progress from 0 to 1, or both: a synchronous
/// load then uses <c>load</c> and an asynchronous one the worker. A loader fails by throwing or by
/// returning null. <c>release</c> frees an asset that is unloaded; without it a disposable asset is
/// disposed. <c>keepUnused: false</c> releases an asset as soon as nobody references it, for large
/// assets whose loader keeps its own cache.
/// </summary>
public sealed class ResourceLoader<T> : IResourceLoader where T : class
{
    private static readonly IProgress<float> NoProgress = new Quiet();
    private readonly Func<string, T?>? load;
    private readonly Func<string, IProgress<float>, CancellationToken, T?>? loadOnWorker;
    private readonly Action<T>? release;

    public ResourceLoader(
        Func<string, T?>? load = null,
        Func<string, IProgress<float>, CancellationToken, T?>? loadOnWorker = null,
        Action<T>? release = null,
        bool keepUnused = true)
    {
        if (load == null && loadOnWorker == null)
            throw new ArgumentException("A resource loader needs a load function, a worker load function or both.");
        this.load = load;
        this.loadOnWorker = loadOnWorker;
        this.release = release;
        KeepsUnused = keepUnused;
    }

    public bool KeepsUnused { get; }

    Type IResourceLoader.AssetType => typeof(T);
    bool IResourceLoader.LoadsOnWorker => loadOnWorker != null;

    object? IResourceLoader.LoadNow(string id) =>
        load != null ? load(id) : loadOnWorker!(id, NoProgress, CancellationToken.None);

    object? IResourceLoader.LoadOnWorker(string id, IProgress<float> progress, CancellationToken cancel) =>
        loadOnWorker != null ? loadOnWorker(id, progress, cancel) : load!(id);

    private sealed class Quiet : IProgress<float>
    {
        public void Report(float value) { }
    }

    void IResourceLoader.Release(object asset)
    {
        if (release != null) release((T)asset);
        else if (asset is IDisposable disposable) disposable.Dispose();
    }
}
