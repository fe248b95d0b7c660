namespace Tarrow.Engine;

/// <summary>The untyped face of a request, so the manager can finish requests of any asset type.</summary>
internal interface IResourceRequest
{
    void Finish(object? asset, string? error, bool notify);
}

/// <summary>
/// An asynchronous resource load. It finishes on the main thread, at the start of a frame, with
/// either <see cref="Asset"/> or <see cref="Error"/> set; a routine can yield it.
/// </summary>
public sealed class ResourceRequest<T> : IAsyncOperation, IResourceRequest where T : class
{
    private readonly ResourceLoad? load;
    private Action<ResourceRequest<T>>? completed;

    internal ResourceRequest(string path, ResourceLoad? load)
    {
        Path = path;
        this.load = load;
    }

    public string Path { get; }
    internal ResourceLoad? Load => load;
    public bool IsDone { get; private set; }
    /// <summary>From 0 to 1 as the loader reports it; 1 once done.</summary>
    public float Progress => IsDone ? 1f : load?.Progress ?? 0f;
    /// <summary>The loaded asset, or null while loading or when the load failed.</summary>
    public T? Asset { get; private set; }
    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Called once on the main thread when the request finishes. Setting it on a finished request
    /// calls it at once, so a late subscriber still hears the result.
    /// </summary>
    public Action<ResourceRequest<T>>? Completed
    {
        get => completed;
        set
        {
            completed = value;
            if (IsDone) Notify();
        }
    }

    void IResourceRequest.Finish(object? asset, string? error, bool notify)
    {
        if (IsDone) return;
        Asset = asset as T;
        Error = error;
        IsDone = true;
        if (notify) Notify();
    }

    private void Notify()
    {
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"Resources: the completion of \"{Path}\" failed: {e}"); }
    }
}
