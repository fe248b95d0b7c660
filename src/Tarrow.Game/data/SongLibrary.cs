using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>
/// The game's songs: their compositions in content/songs and their charts in content/charts. It
/// serves "Music/" + id as a chart carrying its audio clip, rendered when first needed and kept
/// in memory while it is in use (<see cref="SongCache"/>); no audio is stored on disk.
/// </summary>
public sealed class SongLibrary
{
    public const string ResourcePrefix = "Music/";

    private readonly Dictionary<string, Composition> songs = new();
    private readonly SongCache cache;

    public SongLibrary(string contentDir, string dataDir, Logger? logger = null, SongCache? cache = null)
    {
        ContentDir = contentDir;
        SongsDir = Path.Combine(contentDir, "songs");
        ChartsDir = Path.Combine(contentDir, "charts");
        this.cache = cache ?? new SongCache(logger: logger);
        OldAudioCache = Path.Combine(dataDir, "audio-cache");
        Imported = new MusicLibrary(dataDir);
        Problems.AddRange(Imported.Problems);
        var errors = new List<CompositionException>();
        if (Directory.Exists(SongsDir))
        {
            foreach (var song in CompositionReader.LoadFolder(SongsDir, errors)) songs[song.Id] = song;
        }
        else
        {
            Problems.Add($"{SongsDir}: the songs folder is missing.");
        }
        foreach (var e in errors)
        {
            Problems.Add(e.Message);
            if (e.File.EndsWith(CompositionReader.Extension, StringComparison.Ordinal))
                brokenSongs[Path.GetFileName(e.File)[..^CompositionReader.Extension.Length]] = e.Message;
        }
    }

    /// <summary>Song files that did not read, by their file's id, with the reader's message.</summary>
    private readonly Dictionary<string, string> brokenSongs = new();
    /// <summary>Charts checked so far, by path: the problems found (empty when sound).</summary>
    private readonly Dictionary<string, (DateTime Written, List<string> Problems)> chartChecks = new();

    public string ContentDir { get; }
    public string SongsDir { get; }
    public string ChartsDir { get; }
    /// <summary>Songs whose files could not be read, one line each naming the file.</summary>
    public List<string> Problems { get; } = new();
    public IReadOnlyCollection<Composition> Songs => songs.Values;
    public bool Contains(string id) => songs.ContainsKey(id) || Imported.Find(id) != null;

    /// <summary>The songs the player brought ("My music").</summary>
    public MusicLibrary Imported { get; }
    public Composition? Find(string id) => songs.GetValueOrDefault(id);
    public string ChartPath(string id) =>
        ChartOverrides.TryGetValue(id, out var p) ? p
        : Imported.Find(id) is { } mine ? Imported.ChartPath(id, mine.Level)
        : Path.Combine(ChartsDir, id + ".chart.json");

    /// <summary>Charts to play instead of a song's own (the --chart option).</summary>
    public Dictionary<string, string> ChartOverrides { get; } = new();

    /// <summary>
    /// False plays charts as they are, unchecked: only for tests of how a level copes with charts the
    /// check refuses. The game and the command line always check.
    /// </summary>
    public bool CheckCharts { get; set; } = true;

    /// <summary>Why a song cannot be played, in full, or null when its composition and chart are both sound.</summary>
    public string? WhyUnplayable(string id) => Unplayable(id)?.Detail;

    /// <summary>
    /// Why a song cannot be played: a few words for its card and the whole reason (naming the file, the
    /// entry and the field) for the notice and the log; null when its composition and chart are both sound.
    /// </summary>
    public SongProblem? Unplayable(string id)
    {
        if (!ResourcePath.IsValidId(id)) return new("invalid song id", $"\"{id}\" is not a valid song id");
        if (ImportedSong.IsImportedId(id))
            return ChartOverrides.ContainsKey(id) && Imported.Find(id) != null ? null
                : Imported.WhyUnplayable(id) is { } why ? new("not imported", why) : null;
        string songFile = Path.Combine(SongsDir, id + CompositionReader.Extension);
        if (brokenSongs.TryGetValue(id, out var broken)) return new("damaged song file", $"its song file is damaged: {broken}");
        if (!songs.ContainsKey(id)) return new("missing song file", $"its song file {songFile} is missing");
        string chart = ChartPath(id);
        if (!File.Exists(chart)) return new("missing chart", $"its chart {chart} is missing");
        var problems = ChartProblems(id);
        if (problems.Count == 0) return null;
        string more = problems.Count > 1 ? $" (and {problems.Count - 1} more problem{(problems.Count > 2 ? "s" : "")} in the log)" : "";
        return new("damaged chart", $"its chart does not pass the check: {problems[0]}{more}");
    }

    /// <summary>
    /// Every problem of the chart the song plays (its own, or the one given in its place), checked once
    /// each time the file changes; empty when the game can play it, or when <see cref="CheckCharts"/> is off.
    /// </summary>
    public List<string> ChartProblems(string id)
    {
        if (!CheckCharts || !songs.TryGetValue(id, out var song)) return new List<string>();
        string path = ChartPath(id);
        DateTime written = File.GetLastWriteTimeUtc(path);
        lock (chartChecks)
        {
            if (chartChecks.TryGetValue(path, out var known) && known.Written == written) return known.Problems;
        }
        List<string> problems;
        try
        {
            problems = ContentCheck.ChartProblems(path, id, ChartFile.Read(path), song);
        }
        catch (ChartFormatException e)
        {
            problems = new List<string> { e.Message };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = new List<string> { $"{path}: cannot be read ({e.Message})" };
        }
        lock (chartChecks) chartChecks[path] = (written, problems);
        return problems;
    }

    /// <summary>The renders and the clips kept in memory.</summary>
    public SongCache Cache => cache;

    /// <summary>Where earlier versions of the game stored every rendered song (about 24 MB each).</summary>
    public string OldAudioCache { get; }

    /// <summary>True when the song's audio is in memory, so loading it renders nothing.</summary>
    public bool IsReady(string id) => songs.TryGetValue(id, out var song) && cache.IsReady(song);

    /// <summary>Renders the named songs now, in the background, so they are ready when asked for; unknown ids are skipped.</summary>
    public Task Prepare(IReadOnlyList<string> ids)
    {
        var renders = new List<Task>();
        foreach (var id in ids)
            if (songs.TryGetValue(id, out var song)) renders.Add(cache.Prepare(song));
        return Task.WhenAll(renders);
    }

    /// <summary>
    /// Registers the "Music/" loader: charts load on a worker with their audio, rendered when not in
    /// memory. <paramref name="inFrame"/> loads them on the main thread instead, within the frame
    /// that hands them out (the headless app, whose virtual clock must not run on during a render).
    /// </summary>
    public void RegisterWith(Runtime runtime, bool inFrame = false) =>
        // A chart nobody holds is let go at once: the song cache decides which songs stay in memory.
        runtime.GetSystem<ResourceManager>().RegisterLoader(ResourcePrefix, inFrame
            ? new ResourceLoader<Chart>(load: id => LoadChart(id), keepUnused: false)
            : new ResourceLoader<Chart>(loadOnWorker: (id, progress, cancel) => LoadChart(id, progress, cancel), keepUnused: false));

    /// <summary>A song's chart with its audio clip; throws with the file's name when either is missing or broken.</summary>
    public Chart LoadChart(string id, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var why = Unplayable(id);
        if (why != null)
        {
            foreach (var problem in ChartProblems(id)) Log.Error(problem);
            // The reason alone: whoever shows it names the song.
            throw new InvalidDataException(why.Detail);
        }
        var chart = ChartFile.Read(ChartPath(id));
        progress?.Report(0.1f);
        chart.Audio = Clip(id, progress, cancel);
        progress?.Report(1f);
        return chart;
    }

    /// <summary>The song's audio, shared by every chart that plays it while it is in memory.</summary>
    public AudioClip Clip(string id, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var part = progress == null ? null : new Progress01(progress);
        if (Imported.Find(id) is { } mine) return ImportedClip(mine, part, cancel);
        return cache.Get(songs[id], part == null ? null : p => part.Report((float)p), cancel);
    }

    /// <summary>Seconds of quiet after an imported song's audio: our songs' reverb tail.</summary>
    public const double TailSeconds = SongTimeline.TailSamples / (double)SongTimeline.SampleRate;

    private readonly object importedLock = new();
    private (string Id, AudioClip Clip)? lastImported;

    /// <summary>An imported song's audio, decoded from its copy in the library; the last one stays in memory for a replay or its preview.</summary>
    private AudioClip ImportedClip(ImportedSong song, IProgress<float>? progress, CancellationToken cancel)
    {
        lock (importedLock)
            if (lastImported is { } last && last.Id == song.Id) return last.Clip;
        AudioClip decoded;
        try { decoded = AudioDecoder.Decode(Imported.AudioPath(song), progress, cancel, SongImporter.Longest); }
        catch (AudioDecodeException e)
        {
            // The log keeps the file; the player hears of the song by its title.
            Log.Error($"Imported song {song.Id}: {e.Message}");
            throw new InvalidDataException($"its sound file in your music library is unusable: {e.Problem}", e);
        }
        // A player's file may end right on its last note; the song plays on past the end marker before the results,
        // as ours do over their reverb tail, so the clip gets a quiet tail of the same length.
        var samples = decoded.Data;
        Array.Resize(ref samples, samples.Length + (int)(TailSeconds * decoded.Frequency) * decoded.Channels);
        var clip = AudioClip.Create(decoded.Name, samples, decoded.Channels, decoded.Frequency);
        lock (importedLock) lastImported = (song.Id, clip);
        return clip;
    }

    /// <summary>Progress of the audio, which is most of a chart's load.</summary>
    private sealed class Progress01(IProgress<float> whole) : IProgress<float>
    {
        public void Report(float value) => whole.Report(0.1f + 0.9f * value);
    }

    /// <summary>
    /// Deletes the rendered songs an earlier version left in the data folder (its audio-cache
    /// folder, files named "Id-&lt;24 hex&gt;.wav" and their temporaries); other files stay. Returns the bytes freed.
    /// </summary>
    public long RemoveOldAudioCache()
    {
        if (!Directory.Exists(OldAudioCache)) return 0;
        long freed = 0;
        foreach (var file in Directory.GetFiles(OldAudioCache))
        {
            if (!IsOldRender(Path.GetFileName(file))) continue;
            try
            {
                long size = new FileInfo(file).Length;
                File.Delete(file);
                freed += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not delete the old rendered song {file}: {e.Message}");
            }
        }
        try
        {
            if (Directory.GetFileSystemEntries(OldAudioCache).Length == 0) Directory.Delete(OldAudioCache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind is harmless.
        }
        return freed;
    }

    private static bool IsOldRender(string name)
    {
        int temp = name.IndexOf(".wav.tmp-", StringComparison.Ordinal);
        var stem = temp >= 0 ? name[..temp] : name.EndsWith(".wav", StringComparison.Ordinal) ? name[..^4] : null;
        if (stem == null || stem.Length < 26 || stem[^25] != '-') return false;
        foreach (char c in stem[^24..])
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return ResourcePath.IsValidId(stem[..^25]);
    }
}

/// <summary>Why a song cannot be played: a few words for its card, and the whole reason for the notice and the log.</summary>
public sealed record SongProblem(string Summary, string Detail)
{
    /// <summary>What the player reads: the song by its title (or "This song") and why, said once: "\"Paper Boats\" cannot be played: its chart ...".</summary>
    public static string Sentence(string? title, string why)
    {
        string song = string.IsNullOrEmpty(title) ? "This song" : $"\"{title}\"";
        why = why.Trim();
        return why.EndsWith('.') ? $"{song} cannot be played: {why}" : $"{song} cannot be played: {why}.";
    }
}
