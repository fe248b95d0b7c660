using System.Collections.Concurrent;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>
/// The game's songs: their compositions in content/songs, their charts in content/charts and
/// their rendered audio in the data folder's cache. It serves "Music/" + id as a chart carrying
/// its audio clip, and renders what the cache lacks in the background.
/// </summary>
public sealed class SongLibrary
{
    public const string ResourcePrefix = "Music/";

    private readonly Dictionary<string, Composition> songs = new();
    private readonly ConcurrentDictionary<string, AudioClip> clips = new();
    private readonly SongCache cache;

    public SongLibrary(string contentDir, string dataDir, Logger? logger = null)
    {
        ContentDir = contentDir;
        SongsDir = Path.Combine(contentDir, "songs");
        ChartsDir = Path.Combine(contentDir, "charts");
        cache = new SongCache(SongCache.FolderIn(dataDir), logger);
        var errors = new List<CompositionException>();
        if (Directory.Exists(SongsDir))
        {
            foreach (var song in CompositionReader.LoadFolder(SongsDir, errors)) songs[song.Id] = song;
        }
        else
        {
            Problems.Add($"{SongsDir}: the songs folder is missing.");
        }
        foreach (var e in errors) Problems.Add(e.Message);
    }

    public string ContentDir { get; }
    public string SongsDir { get; }
    public string ChartsDir { get; }
    /// <summary>Songs whose files could not be read, one line each naming the file.</summary>
    public List<string> Problems { get; } = new();
    public IReadOnlyCollection<Composition> Songs => songs.Values;
    public bool Contains(string id) => songs.ContainsKey(id);
    public Composition? Find(string id) => songs.GetValueOrDefault(id);
    public string ChartPath(string id) => ChartOverrides.TryGetValue(id, out var p) ? p : Path.Combine(ChartsDir, id + ".chart.json");

    /// <summary>Charts to play instead of a song's own (the --chart option).</summary>
    public Dictionary<string, string> ChartOverrides { get; } = new();

    /// <summary>Why a song cannot be played, or null when its composition and chart are both there.</summary>
    public string? WhyUnplayable(string id)
    {
        if (!ResourcePath.IsValidId(id)) return $"\"{id}\" is not a valid song id";
        if (!songs.ContainsKey(id)) return $"its song file {Path.Combine(SongsDir, id + CompositionReader.Extension)} is missing or broken";
        if (!File.Exists(ChartPath(id))) return $"its chart {ChartPath(id)} is missing";
        return null;
    }

    /// <summary>True when every song's audio (or every one named) is in the cache, so starting needs no rendering.</summary>
    public bool AllRendered(IReadOnlyList<string>? only = null)
    {
        foreach (var s in Selected(only)) if (!cache.IsCached(s)) return false;
        return true;
    }

    /// <summary>Renders every song (or every one named) the cache lacks, a thread per song; progress comes from the render threads.</summary>
    public Task RenderMissingAsync(Action<SongRenderProgress>? progress = null, IReadOnlyList<string>? only = null) =>
        // Two cores stay free so the window keeps its frame rate while the songs render.
        cache.RenderMissingAsync(Selected(only), progress, Math.Max(1, Environment.ProcessorCount - 2));

    private List<Composition> Selected(IReadOnlyList<string>? only)
    {
        var list = new List<Composition>();
        foreach (var s in songs.Values)
            if (only == null || only.Contains(s.Id)) list.Add(s);
        return list;
    }

    /// <summary>Registers the "Music/" loader: charts load on a worker with their audio, rendered when not cached.</summary>
    public void RegisterWith(Runtime runtime) =>
        runtime.GetSystem<ResourceManager>().RegisterLoader(ResourcePrefix,
            new ResourceLoader<Chart>(loadOnWorker: (id, progress, cancel) => LoadChart(id, progress)));

    /// <summary>A song's chart with its audio clip; throws with the file's name when either is missing or broken.</summary>
    public Chart LoadChart(string id, IProgress<float>? progress = null)
    {
        var why = WhyUnplayable(id);
        if (why != null) throw new InvalidDataException($"Song \"{id}\" cannot be played: {why}.");
        var chart = ChartFile.Read(ChartPath(id));
        progress?.Report(0.1f);
        chart.Audio = Clip(id, progress);
        progress?.Report(1f);
        return chart;
    }

    /// <summary>The song's audio, rendered once per run at most and shared by every chart that plays it.</summary>
    public AudioClip Clip(string id, IProgress<float>? progress = null)
    {
        if (clips.TryGetValue(id, out var clip)) return clip;
        var song = songs[id];
        var rendered = cache.GetOrRender(song, p => progress?.Report(0.1f + 0.9f * (float)p));
        clip = AudioClip.Create(id, rendered.Interleaved, rendered.Channels, rendered.SampleRate);
        return clips.GetOrAdd(id, clip);
    }
}
