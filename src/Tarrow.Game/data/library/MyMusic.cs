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

    /// <summary>Puts the library's songs into the record's list of imported songs, with covers drawn for them.</summary>
    public static void Apply(MusicLibrary library, GameCacheData data)
    {
        var items = new List<MusicInfoItem>(library.Songs.Count);
        foreach (var song in library.Songs)
        {
            var item = InfoItem(song);
            item.headSprite = Scenes.CoverArt.Draw(item, null);
            items.Add(item);
        }
        data.importedMusicInfoItems = items;
    }
}
