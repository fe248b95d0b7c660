using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>Progress of a background render: the song's own fraction and the whole batch's.</summary>
public readonly record struct SongRenderProgress(string SongId, double SongFraction, double Overall);

/// <summary>
/// Rendered songs kept on disk (the data folder's audio-cache) as 16-bit WAV files named by the
/// song id and a hash of the song file's bytes and the synth version, so an edited song or a new
/// synthesizer renders again and an unchanged one loads at once. Files are written to a
/// temporary name and renamed, so a render killed half-way never leaves half a file. When the
/// folder cannot be written, renders stay in memory for the session and the log says so once.
/// </summary>
public sealed class SongCache
{
    private readonly Dictionary<string, RenderedSong> memory = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Logger? logger;
    private bool warned;

    public SongCache(string folder, Logger? logger = null)
    {
        Folder = folder;
        this.logger = logger;
    }

    /// <summary>The usual cache folder inside a data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, "audio-cache");

    public string Folder { get; }

    /// <summary>True once the folder proved unwritable: renders are kept in memory only.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>The cache key of a song: its file's bytes and the synthesizer version.</summary>
    public static string Key(Composition song)
    {
        var bytes = Encoding.UTF8.GetBytes(song.SourceHash + "|" + SongRenderer.SynthVersion);
        return Convert.ToHexString(SHA256.HashData(bytes), 0, 12).ToLowerInvariant();
    }

    public string PathFor(Composition song) => Path.Combine(Folder, $"{song.Id}-{Key(song)}.wav");

    /// <summary>True when the song's render is in memory or in a complete cache file.</summary>
    public bool IsCached(Composition song)
    {
        lock (gate)
            if (memory.ContainsKey(Key(song))) return true;
        var path = PathFor(song);
        return File.Exists(path) && new FileInfo(path).Length == WavWriter.HeaderBytes + ExpectedBytes(song);
    }

    /// <summary>The cached render, or null when there is none (a damaged file counts as none).</summary>
    public RenderedSong? TryLoad(Composition song)
    {
        var key = Key(song);
        lock (gate)
            if (memory.TryGetValue(key, out var kept)) return kept;
        var path = PathFor(song);
        if (!File.Exists(path)) return null;
        try
        {
            return ReadCacheFile(path, song.Id, ExpectedBytes(song));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Warn($"Cached audio {path} is unreadable ({e.Message}); rendering it again.");
            WavWriter.TryDelete(path);
            return null;
        }
    }

    /// <summary>The song's audio: from the cache, or rendered now on this thread and stored.</summary>
    public RenderedSong GetOrRender(Composition song, Action<double>? progress = null)
    {
        var cached = TryLoad(song);
        if (cached is not null)
        {
            progress?.Invoke(1);
            return cached;
        }
        var rendered = SongRenderer.Render(song, progress);
        Store(song, rendered);
        return rendered;
    }

    /// <summary>
    /// Renders every song not yet cached, several at once on background threads (longest
    /// first), reporting each song's fraction and the batch's overall fraction (weighted by
    /// length) from the render threads.
    /// </summary>
    public Task RenderMissingAsync(IReadOnlyList<Composition> songs, Action<SongRenderProgress>? progress = null, int threads = 0)
    {
        var missing = new List<Composition>();
        foreach (var song in songs)
            if (!IsCached(song)) missing.Add(song);
        if (missing.Count == 0)
        {
            progress?.Invoke(new SongRenderProgress("", 1, 1));
            return Task.CompletedTask;
        }
        int count = threads > 0 ? threads : Environment.ProcessorCount;
        return Task.Factory.StartNew(() => RenderBatch(missing, progress, count), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void RenderBatch(List<Composition> songs, Action<SongRenderProgress>? progress, int threads)
    {
        var weights = new double[songs.Count];
        double total = 0;
        for (int i = 0; i < songs.Count; i++)
        {
            weights[i] = SongTimeline.Build(songs[i]).LengthSamples;
            total += weights[i];
        }
        var fractions = new double[songs.Count];
        var report = progress is null ? null : new Action<int, double>((index, fraction) =>
        {
            double overall;
            lock (fractions)
            {
                fractions[index] = fraction;
                overall = 0;
                for (int i = 0; i < fractions.Length; i++) overall += fractions[i] * weights[i];
            }
            progress(new SongRenderProgress(songs[index].Id, fraction, overall / total));
        });
        var rendered = SongRenderer.RenderMany(songs, threads, report);
        for (int i = 0; i < songs.Count; i++) Store(songs[i], rendered[i]);
    }

    /// <summary>Writes a render to the cache, or keeps it in memory when the folder cannot be written.</summary>
    public void Store(Composition song, RenderedSong rendered)
    {
        if (!InMemoryOnly)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                WavWriter.Write(PathFor(song), rendered);
                RemoveStale(song);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                InMemoryOnly = true;
                Warn($"Audio cache folder {Folder} cannot be written ({e.Message}); songs are rendered into memory this session.");
            }
        }
        lock (gate) memory[Key(song)] = rendered;
    }

    /// <summary>Deletes older renders of the same song (other hashes), so the cache does not grow with every edit.</summary>
    private void RemoveStale(Composition song)
    {
        var keep = Path.GetFileName(PathFor(song));
        foreach (var file in Directory.GetFiles(Folder, song.Id + "-*.wav"))
        {
            var name = Path.GetFileName(file);
            // Only this id's files: "Id-<24 hex>.wav", not "IdLonger-...".
            if (name != keep && name.Length == song.Id.Length + 29) WavWriter.TryDelete(file);
        }
    }

    private void Warn(string message)
    {
        lock (gate)
        {
            if (warned) return;
            warned = true;
        }
        if (logger is not null) logger.Write(LogLevel.Warning, message);
        else Log.Warning(message);
    }

    private static long ExpectedBytes(Composition song) => SongTimeline.Build(song).LengthSamples * SongRenderer.Channels * 2;

    /// <summary>Reads a cache file this class wrote: 16-bit stereo PCM at 44.1 kHz with the expected length.</summary>
    private static RenderedSong ReadCacheFile(string path, string id, long expectedBytes)
    {
        var bytes = File.ReadAllBytes(path);
        var h = bytes.AsSpan();
        if (bytes.Length < WavWriter.HeaderBytes || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8)
            || BinaryPrimitives.ReadInt16LittleEndian(h[22..]) != SongRenderer.Channels
            || BinaryPrimitives.ReadInt32LittleEndian(h[24..]) != SongTimeline.SampleRate
            || BinaryPrimitives.ReadInt16LittleEndian(h[34..]) != 16)
            throw new InvalidDataException("not a cache file of this game");
        long dataBytes = BinaryPrimitives.ReadInt32LittleEndian(h[40..]);
        if (dataBytes != expectedBytes || bytes.Length != WavWriter.HeaderBytes + dataBytes)
            throw new InvalidDataException("the file is incomplete");
        var samples = new float[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(WavWriter.HeaderBytes + 2 * i)..]) / 32768f;
        return new RenderedSong(id, samples, SongTimeline.SampleRate, SongRenderer.Channels);
    }
}
