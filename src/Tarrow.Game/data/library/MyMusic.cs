using Tarrow.Kv;

namespace Tarrow.Game;

/// <summary>How a song the player brought stands in the player record: a catalogue-like entry of its own kind.</summary>
public static class MyMusic
{
    /// <summary>The note speed of an imported song: the catalogue's, rising with the tempo as its songs' do (11 at 90 a minute to 16 at 160).</summary>
    public static float BaseSpeed(double bpm) => (float)Math.Clamp(11 + (bpm - 90) / 70 * 5, 11, 16);

    public static MusicInfoItem InfoItem(ImportedSong song) => new()
    {
        musicName = song.Title,
        artName = song.Artist.Length > 0 ? song.Artist : "My music",
        baseSpeed = BaseSpeed(song.Bpm),
        maxScore = Math.Max(1, song.NotesAt(song.Level)) * 100,
        musicClipPath = song.Id,
        musicType = MusicType.Imported,
        musicUnlockType = MusicUnlockType.None,
        order = int.MaxValue,
    };

    /// <summary>Puts the library's songs into the record's list of imported songs, with their covers.</summary>
    public static void Apply(MusicLibrary library, GameCacheData data)
    {
        data.importedMusicInfoItems = new List<MusicInfoItem>(library.Songs.Count);
        foreach (var song in library.Songs) Add(data, library, song);
    }

    /// <summary>
    /// Adds (or refreshes) one song's record entry; a song the player brought is theirs to play, never locked.
    /// Its cover is the one from its tags, or one drawn from what analysis heard when the file has none;
    /// <paramref name="keepCover"/> keeps the picture the entry has (a change of level, not of the song).
    /// </summary>
    public static MusicInfoItem Add(GameCacheData data, MusicLibrary library, ImportedSong song, bool keepCover = false)
    {
        var item = InfoItem(song);
        var previous = keepCover ? data.importedMusicInfoItems.Find(i => i.musicClipPath == song.Id) : null;
        item.headSprite = previous?.headSprite ?? SongCover.Load(library.CoverPath(song.Id), song.Id) ?? Scenes.CoverArt.Draw(song);
        int at = data.importedMusicInfoItems.FindIndex(i => i.musicClipPath == song.Id);
        if (at >= 0) data.importedMusicInfoItems[at] = item;
        else data.importedMusicInfoItems.Add(item);
        if (data.GetMusicUnlock(song.Id) == 0) data.SetMusicUnlock(song.Id, 1);
        return item;
    }

    /// <summary>Takes a song out of the library and the record's list; its stars and best stay stored under its id.</summary>
    public static void Remove(MusicLibrary library, GameCacheData data, string id)
    {
        library.Remove(id);
        data.importedMusicInfoItems.RemoveAll(i => i.musicClipPath == id);
    }
}
