using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>
/// The songs the player brought, kept in the data folder's library/: for each, an entry (ID.json), the copy of
/// its audio and its three charts (ID.easy.chart.json and so on). The library owns the list; entries change
/// only on the main thread (imports finish there), and every change is written through at once. An entry that
/// cannot be read is left on disk and named in <see cref="Problems"/>, so nothing of the player's is lost.
/// </summary>
public sealed class MusicLibrary
{
    private readonly List<ImportedSong> songs = new();

    public MusicLibrary(string dataDir)
    {
        Folder = Path.Combine(dataDir, "library");
        if (!Directory.Exists(Folder)) return;
        foreach (var file in Directory.GetFiles(Folder, "my-*.json"))
        {
            if (file.EndsWith(".chart.json", StringComparison.Ordinal)) continue;
            try
            {
                var song = JsonSerializer.Deserialize<ImportedSong>(File.ReadAllText(file), ImportedSong.Json);
                if (song == null || !ResourcePath.IsValidId(song.Id) || song.Id + ".json" != Path.GetFileName(file) || !SafeName(song.Audio))
                    throw new JsonException("the entry does not name its song and audio as the library writes them");
                songs.Add(song);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Problems.Add($"{file}: this imported song's entry cannot be read ({e.Message}); it is left as it is.");
            }
        }
        songs.Sort(static (a, b) => a.Added.CompareTo(b.Added));
    }

    public string Folder { get; }
    /// <summary>Entries that could not be read, one line each naming the file.</summary>
    public List<string> Problems { get; } = new();
    /// <summary>The songs in the order they were added.</summary>
    public IReadOnlyList<ImportedSong> Songs => songs;

    public ImportedSong? Find(string id)
    {
        foreach (var s in songs)
            if (s.Id == id) return s;
        return null;
    }

    public string EntryPath(string id) => Path.Combine(Folder, id + ".json");
    public string ChartPath(string id, ChartLevel level) => Path.Combine(Folder, $"{id}.{level.Name()}.chart.json");
    public string AudioPath(ImportedSong song) => Path.Combine(Folder, song.Audio);
    /// <summary>The song's cover from its tags, decoded at import (<see cref="SongCover"/>); absent when the file has none.</summary>
    public string CoverPath(string id) => Path.Combine(Folder, SongCover.FileName(id));

    /// <summary>Why the song cannot be played, or null when its entry, audio and chart are all there.</summary>
    public string? WhyUnplayable(string id)
    {
        var song = Find(id);
        if (song == null) return "it is not in your music";
        if (!File.Exists(AudioPath(song))) return $"its audio {AudioPath(song)} is missing";
        if (!File.Exists(ChartPath(id, song.Level))) return $"its chart {ChartPath(id, song.Level)} is missing";
        return null;
    }

    /// <summary>Adds or replaces the song's entry and writes it.</summary>
    public void Put(ImportedSong song)
    {
        Write(song);
        int at = songs.FindIndex(s => s.Id == song.Id);
        if (at >= 0) songs[at] = song;
        else songs.Add(song);
    }

    /// <summary>Chooses which chart the song plays.</summary>
    public void SetLevel(string id, ChartLevel level)
    {
        if (Find(id) is { } song && song.Level != level) Put(song with { Level = level });
    }

    /// <summary>Takes the song out of the library and deletes its audio copy, charts, cover and entry (its stars and best stay in the record).</summary>
    public bool Remove(string id)
    {
        var song = Find(id);
        if (song == null) return false;
        songs.Remove(song);
        foreach (var level in ChartLevels.All) Delete(ChartPath(id, level));
        Delete(AudioPath(song));
        Delete(CoverPath(id));
        Delete(EntryPath(id));
        return true;
    }

    internal void Write(ImportedSong song)
    {
        Directory.CreateDirectory(Folder);
        string path = EntryPath(song.Id), temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(song, ImportedSong.Json));
        File.Move(temp, path, overwrite: true);
    }

    private static bool SafeName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name != "." && name != "..";

    private static void Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path}: {e.Message}");
        }
    }
}
