namespace Tarrow.Engine;

/// <summary>One load of one path in flight, shared by every request for that path.</summary>
internal sealed class ResourceLoad : IProgress<float>
{
    private volatile float progress;

    public ResourceLoad(string path, string id, IResourceLoader loader)
    {
        Path = path;
        Id = id;
        Loader = loader;
    }

    public string Path { get; }
    public string Id { get; }
    public IResourceLoader Loader { get; }
    public List<IResourceRequest> Requests { get; } = new();
    public CancellationTokenSource Cancel { get; } = new();
    /// <summary>Every request gave up on it (main thread only); its result, if any, is released.</summary>
    public bool Abandoned { get; set; }
    public float Progress => progress;

    // Written by the worker before the load is queued for delivery; read on the main thread after.
    public object? Result { get; set; }
    public string? Error { get; set; }

    /// <summary>Called by a loader, on its worker thread.</summary>
    public void Report(float value)
    {
        if (value >= 0f) progress = Math.Min(value, 1f);
    }
}
