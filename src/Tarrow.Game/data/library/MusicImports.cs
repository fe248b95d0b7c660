using System.Collections.Concurrent;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game;

/// <summary>
/// Imports the files a player drops onto the window (or picks in the menu) while the game runs: one worker
/// takes them in turn, a strip at the foot of the window shows which file and how far along, and each song is
/// added to the library and the record on the main thread as it finishes, so the menu lists it at once. Lives
/// in the launch scene with the other long-lived parts.
/// </summary>
public sealed class MusicImports : Behaviour
{
    public static MusicImports? Instance { get; private set; }

    private readonly ConcurrentQueue<string> waiting = new();
    private readonly ConcurrentQueue<(ImportResult Result, ImportedSong? Song)> finished = new();
    private Task? worker;
    private volatile string current = "";
    private volatile float progress;
    private volatile int queued;
    private float showUntil;
    private string lastStatus = "";

    public Label? StatusText;
    public SceneObject? Strip;

    /// <summary>Called on the main thread for each song added (its record entry); the menu puts its card in.</summary>
    public Action<MusicInfoItem>? SongAdded;

    /// <summary>The results of this run's imports, newest last.</summary>
    public List<ImportResult> Results { get; } = new();

    /// <summary>True while files wait or one is being imported.</summary>
    public bool Busy => worker is { IsCompleted: false } || !waiting.IsEmpty || !finished.IsEmpty;

    public static void Build(SceneObject holder)
    {
        var canvas = UI.CreateCanvas("Imports", 190);
        var strip = UI.Create<Image>("ImportStrip", canvas.Transform);
        strip.Sprite = Scenes.Pictures.RoundedPanel;
        strip.Type = ImageType.Sliced;
        strip.Color = new Color(0.08f, 0.06f, 0.22f, 0.92f);
        strip.RaycastTarget = false;
        strip.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 120));
        var text = UI.Create<Label>("Text", strip.Transform);
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-60, -20));
        text.FontSize = 36;
        text.Wrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.85f, 0.95f, 1f);
        strip.SceneObject.SetActive(false);
        holder.AddComponent<MusicImports>(m =>
        {
            m.StatusText = text;
            m.Strip = strip.SceneObject;
        });
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Queues files or folders to import, in order.</summary>
    public void Add(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            waiting.Enqueue(p);
            Interlocked.Increment(ref queued);
        }
        if (worker is not { IsCompleted: false }) worker = Task.Run(Work);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.HasDroppedFiles) Add(input.TakeDroppedFiles());
        while (finished.TryDequeue(out var done)) Apply(done.Result, done.Song);
        ShowStatus();
    }

    /// <summary>Off the main thread: each queued path's sound files, one at a time.</summary>
    private void Work()
    {
        var library = GameContent.Instance?.Library.Imported;
        if (library == null) return;
        while (waiting.TryDequeue(out var path))
        {
            var files = SongImporter.FilesIn(path);
            if (files.Count == 0)
                finished.Enqueue((new ImportResult(path, null, null, null, 0, 0,
                    $"{Path.GetFileName(path)}: {(Directory.Exists(path) ? "no sound files in it" : "not found")}; {SongImporter.Formats} files are taken."), null));
            foreach (var file in files)
            {
                current = Path.GetFileName(file);
                progress = 0;
                var known = Known();
                var outcome = SongImporter.Import(file, library.Folder, known, new Progress(this));
                finished.Enqueue(outcome);
                // Wait for the main thread to take it into the library, so the next file sees it.
                while (!finished.IsEmpty) Thread.Sleep(5);
            }
            Interlocked.Decrement(ref queued);
        }
        current = "";
    }

    private readonly object knownLock = new();
    private Dictionary<string, ImportedSong> knownSongs = new();

    private Dictionary<string, ImportedSong> Known()
    {
        lock (knownLock) return new Dictionary<string, ImportedSong>(knownSongs);
    }

    /// <summary>The library's songs as the worker may read them, refreshed on the main thread after each change.</summary>
    private void RefreshKnown(MusicLibrary library)
    {
        var copy = new Dictionary<string, ImportedSong>();
        foreach (var s in library.Songs) copy[s.Id] = s;
        lock (knownLock) knownSongs = copy;
    }

    protected override void Start()
    {
        if (GameContent.Instance?.Library.Imported is { } library) RefreshKnown(library);
    }

    private void Apply(ImportResult result, ImportedSong? song)
    {
        Results.Add(result);
        var library = GameContent.Instance?.Library.Imported;
        if (song != null && library != null)
        {
            try
            {
                library.Put(song);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = result with { Error = $"{Path.GetFileName(result.File)}: could not be added to your music ({e.Message})." };
                Results[^1] = result;
                song = null;
            }
            RefreshKnown(library);
        }
        if (song != null && library != null && GameCacheData.Instance is { } data)
        {
            var item = MyMusic.Add(data, library, song);
            SongAdded?.Invoke(item);
        }
        if (result.Ok) Log.Info($"Imported {result.File} as {result.Id} (\"{result.Title}\", {result.Bpm:0.0} a minute, {result.Notes} notes).");
        else Log.Warning($"Import refused: {result.Error}");
        if (result.CoverNote != null) Log.Warning(result.CoverNote);
        lastStatus = result.Ok
            ? (result.AlreadyThere ? $"\"{result.Title}\" is already in My music." : $"Added \"{result.Title}\" to My music: {result.Notes} notes at {result.Bpm:0} a minute.")
            : result.Error!;
        showUntil = Time.UnscaledTime + 5f;
    }

    private void ShowStatus()
    {
        if (StatusText == null || Strip == null) return;
        string name = current;
        string text = name.Length > 0
            ? $"Importing {name}: {progress * 100:0} %" + (queued > 1 ? $" ({queued - 1} more waiting)" : "")
            : Time.UnscaledTime < showUntil ? lastStatus : "";
        Strip.SetActive(text.Length > 0);
        if (text.Length > 0 && StatusText.Text != text) StatusText.Text = text;
    }

    private sealed class Progress(MusicImports owner) : IProgress<float>
    {
        public void Report(float value) => owner.progress = value;
    }
}
