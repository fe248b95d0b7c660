using System.Security.Cryptography;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>What importing one file came to: the song's id and figures, or why it was not taken.</summary>
/// <param name="CoverNote">Why the file's cover picture is not shown (one line for the log), or null.</param>
public sealed record ImportResult(string File, string? Id, string? Title, string? Artist, double Bpm, int Notes, string? Error, bool AlreadyThere = false,
    string? CoverNote = null)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Turns a player's sound file into a playable song: its content is hashed (a file already in the library is
/// taken at once, with no work), decoded, analysed and charted at three levels, its tags read, and its audio
/// copied beside the charts, so the song keeps playing when the original moves. Runs on any thread: it writes
/// only the new song's own files, and the library takes the entry on the main thread (<see cref="MusicLibrary.Put"/>).
/// </summary>
public static class SongImporter
{
    /// <summary>The endings of the files a folder's import looks at; anything else given by name is refused with this list.</summary>
    public static readonly string[] Extensions = [".ogg", ".oga", ".mp3", ".wav", ".wave"];
    public const string Formats = "Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav)";
    /// <summary>The longest song taken; a longer one would hold hundreds of megabytes while it plays.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromMinutes(20);
    /// <summary>The shortest: under this there is no room for a note after the opening quiet.</summary>
    public const double ShortestSeconds = 4;

    /// <summary>The sound files a path names: the file itself, or a folder's sound files (and its folders'), in name order.</summary>
    public static List<string> FilesIn(string path)
    {
        if (File.Exists(path)) return [Path.GetFullPath(path)];
        var files = new List<string>();
        if (!Directory.Exists(path)) return files;
        try
        {
            foreach (var file in Directory.EnumerateFiles(path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                if (IsSoundFile(file)) files.Add(Path.GetFullPath(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list {path}: {e.Message}");
        }
        files.Sort(StringComparer.OrdinalIgnoreCase);
        return files;
    }

    public static bool IsSoundFile(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// Imports one file into <paramref name="library"/>'s folder. <paramref name="known"/> are the songs already
    /// there (a copy taken on the main thread). Returns the result and, when it worked, the entry for the library.
    /// </summary>
    public static (ImportResult Result, ImportedSong? Song) Import(string path, string libraryFolder, IReadOnlyDictionary<string, ImportedSong> known,
        IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(path)) return (Failed(path, "is a folder; its sound files are imported one by one."), null);
            if (!File.Exists(path)) return (Failed(path, "does not exist."), null);
            string hash = Hash(path);
            string id = ImportedSong.IdFor(hash);
            if (known.TryGetValue(id, out var there) && there.ChartVersion == ImportedSong.CurrentChartVersion && ChartsThere(libraryFolder, there))
            {
                // A song imported before covers were kept gets its cover now.
                string? note = File.Exists(Path.Combine(libraryFolder, SongCover.FileName(id))) ? null : StoreCover(path, libraryFolder, id, AudioTags.Read(path));
                progress?.Report(1);
                return (Result(path, there, alreadyThere: true) with { CoverNote = note }, there);
            }
            var clip = AudioDecoder.Decode(path, Part(progress, 0, 0.5f), cancel, Longest);
            if (clip.Length < ShortestSeconds)
                return (Failed(path, $"holds {clip.Length:0.0} seconds of audio; a song needs at least {ShortestSeconds:0}."), null);
            var features = SongAnalyzer.Analyze(clip, Part(progress, 0.5f, 0.9f), cancel);
            var notes = new int[ChartLevels.All.Length];
            Directory.CreateDirectory(libraryFolder);
            foreach (var level in ChartLevels.All)
            {
                cancel.ThrowIfCancellationRequested();
                var chart = AutoCharter.Generate(features, id, level);
                notes[(int)level] = Notes(chart);
                ChartFile.Write(Path.Combine(libraryFolder, $"{id}.{level.Name()}.chart.json"), chart);
            }
            string audio = id + AudioExtension(path);
            string copy = Path.Combine(libraryFolder, audio);
            if (!File.Exists(copy) || new FileInfo(copy).Length != new FileInfo(path).Length)
            {
                File.Copy(path, copy + ".tmp", overwrite: true);
                File.Move(copy + ".tmp", copy, overwrite: true);
            }
            var tags = AudioTags.Read(path);
            string? coverNote = StoreCover(path, libraryFolder, id, tags);
            var song = new ImportedSong
            {
                Id = id,
                Title = tags.Title.Length > 0 ? tags.Title : TitleFromName(name),
                Artist = tags.Artist,
                FileName = name,
                Hash = hash,
                Audio = audio,
                Bpm = Math.Round(features.Bpm, 1),
                Seconds = Math.Round(clip.Length, 2),
                Notes = notes,
                Level = there?.Level ?? ChartLevel.Normal,
                Added = there?.Added ?? DateTime.UtcNow,
            };
            progress?.Report(1);
            return (Result(path, song, alreadyThere: false) with { CoverNote = coverNote }, song);
        }
        catch (AudioDecodeException e)
        {
            return (Failed(path, e.Problem), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (Failed(path, $"could not be imported ({e.Message})."), null);
        }
    }

    /// <summary>The file name as a title: no extension, underscores as spaces.</summary>
    public static string TitleFromName(string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name).Replace('_', ' ').Trim();
        return stem.Length > 0 ? stem : name;
    }

    private static ImportResult Result(string path, ImportedSong song, bool alreadyThere) =>
        new(path, song.Id, song.Title, song.Artist, song.Bpm, song.NotesAt(song.Level), null, alreadyThere);

    private static ImportResult Failed(string path, string why)
    {
        return new ImportResult(path, null, null, null, 0, 0, $"{Path.GetFileName(path)}: {why}");
    }

    /// <summary>Keeps the tags' cover picture beside the charts; returns why it is not used, or null (also when there is none).</summary>
    private static string? StoreCover(string path, string libraryFolder, string id, AudioTags tags)
    {
        string cover = Path.Combine(libraryFolder, SongCover.FileName(id));
        if (tags.Cover is not { } picture) return null;
        string? why;
        try
        {
            why = SongCover.Store(picture, cover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"it could not be kept: {e.Message}";
        }
        return why == null ? null : $"{Path.GetFileName(path)}: its cover picture is not shown ({why}); a cover is drawn for it.";
    }

    private static bool ChartsThere(string folder, ImportedSong song)
    {
        if (!File.Exists(Path.Combine(folder, song.Audio))) return false;
        foreach (var level in ChartLevels.All)
            if (!File.Exists(Path.Combine(folder, $"{song.Id}.{level.Name()}.chart.json"))) return false;
        return true;
    }

    private static int Notes(Chart chart)
    {
        int n = 0;
        foreach (var e in chart.FirstTrack!.Events)
            if (e.HasIntValue && e.GetIntValue() != ChartRules.HappyTimeMarker) n++;
        return n;
    }

    /// <summary>The copy's ending from what the file holds, not what it is called.</summary>
    private static string AudioExtension(string path)
    {
        Span<byte> head = stackalloc byte[16];
        using var f = File.OpenRead(path);
        int got = f.Read(head);
        return AudioDecoder.Detect(head[..got], path) switch
        {
            AudioFormat.OggVorbis => ".ogg",
            AudioFormat.Mp3 => ".mp3",
            _ => ".wav",
        };
    }

    private static string Hash(string path)
    {
        using var f = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }

    private static IProgress<float>? Part(IProgress<float>? whole, float from, float to) =>
        whole == null ? null : new Scaled(whole, from, to);

    private sealed class Scaled(IProgress<float> whole, float from, float to) : IProgress<float>
    {
        public void Report(float value) => whole.Report(from + (to - from) * value);
    }
}
