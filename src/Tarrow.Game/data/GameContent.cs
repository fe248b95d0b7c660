using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// Holds the run's song library on a kept-alive object, and prepares the songs' audio on the
/// first start: rendering runs on worker threads and this component carries its progress to
/// the main thread, where the title shows it.
/// </summary>
public sealed class GameContent : Behaviour
{
    public static GameContent? Instance { get; private set; }

    private volatile float progress;
    private volatile bool done;
    private volatile string? failure;
    private Task? rendering;
    private bool failureLogged;

    public SongLibrary Library { get; private set; } = null!;

    /// <summary>The catalogue as read at start, with the songs that cannot be played.</summary>
    public Tarrow.Kv.Catalogue? Catalogue { get; private set; }

    public void SetCatalogue(Tarrow.Kv.Catalogue catalogue) => Catalogue = catalogue;

    /// <summary>Share of the missing audio rendered so far, 0 to 1; 1 when nothing was missing.</summary>
    public float Progress => progress;
    public bool Ready => done;
    /// <summary>Why preparing the songs failed, for the player; null while all is well.</summary>
    public string? Failure => failure;

    public static GameContent Create(Runtime runtime)
    {
        var holder = new SceneObject("Game Content");
        runtime.Scenes.KeepAlive(holder);
        var content = holder.AddComponent<GameContent>(c =>
            c.Library = new SongLibrary(runtime.Options.ContentDir, runtime.Options.DataDir, runtime.Logger));
        content.Library.RegisterWith(runtime);
        CardPictures.RegisterWith(runtime);
        // The interface's pictures take a fifth of a second to draw; workers draw them meanwhile.
        CardPictures.DrawAhead(runtime);
        Scenes.Pictures.DrawAhead();
        foreach (var problem in content.Library.Problems) Log.Error(problem);
        return content;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts rendering whatever the cache lacks; later starts find everything cached and finish at once.</summary>
    public void PrepareSongs(IReadOnlyList<string>? only = null)
    {
        if (rendering != null) return;
        if (Library.AllRendered(only))
        {
            progress = 1;
            done = true;
            rendering = Task.CompletedTask;
            return;
        }
        Log.Info($"Rendering {Library.Songs.Count} songs for the first start; later starts load them from the cache.");
        rendering = Library.RenderMissingAsync(p => progress = (float)p.Overall, only).ContinueWith(t =>
        {
            if (t.IsFaulted) failure = t.Exception?.GetBaseException().Message;
            progress = 1;
            done = true;
        }, TaskScheduler.Default);
    }

    /// <summary>Blocks until the songs are prepared (the headless host, which has no frames to show meanwhile).</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        var task = rendering;
        if (task == null) return true;
        try { task.Wait(timeout); }
        catch (AggregateException) { }
        return done;
    }

    protected override void Update()
    {
        if (failure == null || failureLogged) return;
        failureLogged = true;
        Log.Error($"Preparing the songs failed: {failure}");
    }
}
