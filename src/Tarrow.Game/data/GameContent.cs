using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>
/// Holds the run's song library on a kept-alive object. Songs render when first loaded; this
/// component can also render some up front (tests and the headless app that play them) and
/// carries the renders' progress to the main thread, where the loading cover shows it.
/// </summary>
public sealed class GameContent : Behaviour
{
    public static GameContent? Instance { get; private set; }

    private volatile bool done = true;
    private volatile string? failure;
    private Task? preparing;
    private bool failureLogged;

    public SongLibrary Library { get; private set; } = null!;

    /// <summary>The catalogue as read at start, with the songs that cannot be played.</summary>
    public Tarrow.Kv.Catalogue? Catalogue { get; private set; }

    public void SetCatalogue(Tarrow.Kv.Catalogue catalogue) => Catalogue = catalogue;

    /// <summary>
    /// Why the game cannot start at all (a damaged catalogue), one line per problem naming the file, the
    /// entry and the field; null while the content is sound. The launch screen shows them and goes no further.
    /// </summary>
    public IReadOnlyList<string>? ContentFailure { get; private set; }

    public void FailContent(IReadOnlyList<string> problems) => ContentFailure = problems;

    /// <summary>True once the songs asked for in <see cref="PrepareSongs"/> are rendered (at once when none were).</summary>
    public bool Ready => done;
    /// <summary>Why preparing the songs failed, for the player; null while all is well.</summary>
    public string? Failure => failure;
    /// <summary>The renders under way now, whoever asked for them.</summary>
    public RenderStatus Rendering => Library.Cache.Rendering;

    /// <param name="songsLoadInFrame">Song loads run on the main thread within a frame (see <see cref="SongLibrary.RegisterWith"/>).</param>
    /// <param name="songs">Rendered songs shared with other runs in the process; a cache of the run's own when null.</param>
    public static GameContent Create(Runtime runtime, bool songsLoadInFrame = false, SongCache? songs = null)
    {
        var holder = new SceneObject("Game Content");
        runtime.Scenes.KeepAlive(holder);
        var content = holder.AddComponent<GameContent>(c =>
            c.Library = new SongLibrary(runtime.Options.ContentDir, runtime.Options.DataDir, runtime.Logger, songs));
        content.Library.RegisterWith(runtime, songsLoadInFrame);
        CardPictures.RegisterWith(runtime);
        // The interface's pictures take a fifth of a second to draw; workers draw them meanwhile.
        CardPictures.DrawAhead(runtime);
        Scenes.Pictures.DrawAhead();
        foreach (var problem in content.Library.Problems) Log.Error(problem);
        RemoveOldAudioCache(content.Library, runtime.Logger);
        return content;
    }

    /// <summary>Frees the rendered songs an earlier version stored, off the main thread.</summary>
    private static void RemoveOldAudioCache(SongLibrary library, Logger logger)
    {
        if (!Directory.Exists(library.OldAudioCache)) return;
        Task.Run(() =>
        {
            try
            {
                long freed = library.RemoveOldAudioCache();
                if (freed > 0)
                    logger.Write(LogLevel.Info, $"Removed the audio cache of an earlier version ({freed / (1 << 20)} MB in {library.OldAudioCache}); songs now render when needed.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.Write(LogLevel.Warning, $"Could not remove the old audio cache {library.OldAudioCache}: {e.Message}");
            }
        });
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Renders these songs now, in the background; any other song renders when it is first loaded.</summary>
    public void PrepareSongs(IReadOnlyList<string> ids)
    {
        if (preparing != null || ids.Count == 0) return;
        done = false;
        preparing = Library.Prepare(ids).ContinueWith(t =>
        {
            if (t.IsFaulted) failure = t.Exception?.GetBaseException().Message;
            done = true;
        }, TaskScheduler.Default);
    }

    /// <summary>Blocks until the prepared songs are rendered (tests and the headless app, which show no frames meanwhile).</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        var task = preparing;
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
