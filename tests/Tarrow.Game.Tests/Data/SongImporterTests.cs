/*
 * Puts sound files through SongImporter.Import and follows the outcome: a refusal that leaves no
 * files, or a song whose charts validate, which MusicLibrary stores and reads back and a level can
 * play. Inputs are decoder fixtures or files made in a temporary folder. Import hands back the
 * song, and MusicLibrary.Put then adds it to the library; the local Import helper does both when
 * given a library. The tests that play a level keep their library in a separate data folder,
 * deleted in a finally block so that a failed assertion doesn't leave it behind.
 */
using System.Runtime.CompilerServices;
using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Tests.Levels;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Tests.Data;

public sealed class SongImporterTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tarrow-importer-").FullName;
    private string LibraryFolder => Path.Combine(dir, "library");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A sound file of the decoder's fixtures.</summary>
    internal static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Tarrow.Music.Tests", "Decoding", "fixtures", name));

    /// <summary>A 16-bit mono WAV of <paramref name="seconds"/> at 22.05 kHz, from a sample function.</summary>
    private string Wav(string name, double seconds, Func<double, double> sample)
    {
        const int rate = 22050;
        // The cast drops a fraction of a sample; 20 seconds gives 441,000 samples.
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = (float)sample(i / (double)rate);
        string path = Path.Combine(dir, name);
        WavWriter.Write(path, new RenderedSong(name, data, rate, 1));
        return path;
    }

    /// <summary>A kick every half second.</summary>
    private static double Kicks(double t)
    {
        // The time since the last kick. Half a second between kicks is 120 beats a minute, the
        // tempo the import is expected to find.
        double s = t % 0.5;
        // The frequency term drops from 150 towards 50 within the kick while the loudness decays,
        // which gives a sharp attack to detect.
        return 0.6 * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-s * 30)) * s) * Math.Exp(-s * 18);
    }

    private (ImportResult Result, ImportedSong? Song) Import(string path, MusicLibrary? library = null)
    {
        // The importer recognises repeated content by the songs it is handed here, keyed by id.
        // Without a library the map is empty and each file counts as new.
        var known = new Dictionary<string, ImportedSong>();
        foreach (var s in library?.Songs ?? []) known[s.Id] = s;
        var outcome = SongImporter.Import(path, LibraryFolder, known);
        if (outcome.Song != null) library?.Put(outcome.Song);
        return outcome;
    }

    /// <summary>
    /// The second value is a piece of the expected refusal; null means the file must be accepted
    /// and charted.
    /// </summary>
    public static TheoryData<string, string?> BadInput => new()
    {
        { "words named .ogg", "not an audio file; Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav) files are taken" },
        { "an Ogg cut to a third", "a song needs at least 4" },
        { "two hours", "120 minutes long; songs of up to 20 minutes are taken" },
        { "five seconds of noise", null },
        { "silence", null },
        { "no clear beat", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Awkward_files_get_a_clear_message_or_a_playable_chart(string kind, string? refusal)
    {
        // The cut Ogg keeps its first 8,000 bytes, so it is still known as Ogg and is refused for
        // its length. The last kind is a steady 220 Hz tone that swells slowly, with no attacks to
        // place a beat on.
        string path = kind switch
        {
            "words named .ogg" => Write("song.ogg", "words, not music"u8.ToArray()),
            "an Ogg cut to a third" => Write("cut.ogg", File.ReadAllBytes(Fixture("noise5s.ogg"))[..8000]),
            "two hours" => TwoHourWav(),
            "five seconds of noise" => Fixture("noise5s.ogg"),
            "silence" => Wav("quiet.wav", 30, _ => 0),
            _ => Wav("wash.wav", 40, t => Math.Sin(2 * Math.PI * 220 * t) * (0.3 + 0.2 * Math.Sin(t * 0.7))),
        };
        var (result, song) = Import(path);
        if (refusal != null)
        {
            Assert.Null(song);
            // A message has to open with the file's name and a colon, so that it can be told apart
            // when several files are imported.
            Assert.Equal($"{Path.GetFileName(path)}: ", result.Error![..(Path.GetFileName(path).Length + 2)]);
            Assert.Contains(refusal, result.Error);
            // The folder itself may exist after a refusal, as long as it is empty.
            Assert.False(Directory.Exists(LibraryFolder) && Directory.GetFiles(LibraryFolder).Length > 0, "a refused file left files behind");
            return;
        }
        Assert.True(result.Ok, result.Error);
        // An accepted file needs a chart for each level, valid at the tempo found, even for
        // silence.
        foreach (var level in ChartLevels.All)
        {
            var chart = ChartFile.Read(Path.Combine(LibraryFolder, $"{song!.Id}.{level.Name()}.chart.json"));
            Assert.Empty(ChartValidator.Validate(chart, song.Bpm));
        }
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Two hours of 8-bit mono at 8 kHz: a real header and a file of that size (sparse, so quick to make).</summary>
    private string TwoHourWav()
    {
        // One byte per frame, so the data is 2 × 3600 × 8000 = 57,600,000 bytes long.
        const int rate = 8000, frames = 2 * 3600 * rate;
        string path = Path.Combine(dir, "long.wav");
        using var f = File.Create(path);
        var w = new BinaryWriter(f);
        // The u8 literals are written as bare bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header. The RIFF size leaves out its own first 8 bytes, hence
        // 36 and not 44.
        w.Write("RIFF"u8); w.Write(36 + frames); w.Write("WAVE"u8);
        // In order: chunk size, PCM, one channel, sample rate, bytes per second, bytes per frame,
        // bits per sample. The rate appears twice because a frame is one byte.
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(rate); w.Write(rate); w.Write((ushort)1); w.Write((ushort)8);
        w.Write("data"u8); w.Write(frames);
        w.Flush();
        // Stretches the file past its 44-byte header to the length the header claims, without
        // writing the samples.
        f.SetLength(44 + frames);
        return path;
    }

    [Fact]
    public void The_same_content_is_taken_at_once_and_a_changed_file_is_charted_again()
    {
        var library = new MusicLibrary(dir);
        string path = Wav("Loop.wav", 20, Kicks);
        var first = Import(path, library).Result;
        Assert.True(first.Ok, first.Error);
        Assert.False(first.AlreadyThere);
        Assert.Equal("Loop", first.Title);
        // The kicks come at 120 a minute; the range allows the tempo estimate 3 either way.
        Assert.InRange(first.Bpm, 117, 123);

        var again = Import(path, library).Result;
        Assert.True(again.AlreadyThere);
        Assert.Equal(first.Id, again.Id);

        // Writes the same path again at half the loudness. Name, length and beat stay the same, so
        // only the content can lead to a new id.
        Wav("Loop.wav", 20, t => Kicks(t) * 0.5);
        var changed = Import(path, library).Result;
        Assert.False(changed.AlreadyThere);
        Assert.NotEqual(first.Id, changed.Id);

        // A new start reads both entries back; removing one deletes its files and leaves the other.
        var reread = new MusicLibrary(dir);
        Assert.Equal([first.Id, changed.Id], reread.Songs.Select(s => s.Id));
        Assert.True(reread.Remove(first.Id!));
        // A song's files share its id as a prefix, so this covers whatever was stored under it.
        Assert.DoesNotContain(Directory.GetFiles(LibraryFolder), f => Path.GetFileName(f).StartsWith(first.Id!, StringComparison.Ordinal));
        Assert.Equal([changed.Id], new MusicLibrary(dir).Songs.Select(s => s.Id));
    }

    [Fact]
    public void A_damaged_entry_is_named_and_left_alone()
    {
        // The library reads its folder when constructed, so the broken entry has to be there
        // first.
        Directory.CreateDirectory(LibraryFolder);
        string entry = Path.Combine(LibraryFolder, "my-0123456789ab.json");
        File.WriteAllText(entry, "{ not json");
        var library = new MusicLibrary(dir);
        Assert.Empty(library.Songs);
        Assert.Contains(library.Problems, p => p.StartsWith(entry, StringComparison.Ordinal));
        // The entry is reported but not deleted, so the player's file can still be repaired.
        Assert.True(File.Exists(entry));
    }

    [Fact]
    public void An_imported_song_keeps_its_stars_and_best_but_earns_no_gold_and_no_journey_stars()
    {
        // A data folder of its own, holding the imported song's library for the play.
        string data = Path.Combine(Path.GetTempPath(), "tarrow-imported-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayImported(data);
        }
        finally
        {
            Levels.LiveLevel.DeleteFolder(data);
        }
    }

    /// <summary>
    /// Imports a song into the data folder, lets the automatic player win it, and compares what the
    /// record holds at the results with the report of the play.
    /// </summary>
    private void PlayImported(string data)
    {
        var library = new MusicLibrary(data);
        var (result, song) = SongImporter.Import(Wav("Loop.wav", 20, Kicks), library.Folder, new Dictionary<string, ImportedSong>());
        Assert.True(result.Ok, result.Error);
        library.Put(song!);

        // Starts at −1 so that a callback that never ran can't pass for the expected zeros in
        // journey stars and gold.
        int stars = -1, best = -1, journey = -1, gold = -1;
        var report = PlayedLevelTests.Play(RunnerInput.Auto, song: song!.Id, keepIn: data, atResults: host =>
        {
            // The results open a moment after the end marker and write the record as they do.
            Assert.True(host.RunUntil(() => SettlementUIPanel.Instance is { SceneObject.ActiveInHierarchy: true }, 60 * 30), "no results");
            host.RunSeconds(1);
            var record = GameCacheData.Instance!;
            (stars, best, journey, gold) = (record.GetMusicStarCrownCount(song.Id), record.GetMaxScore(song.Id), record.PlayGameStarSum, record.PlayerGold);
        });
        Assert.True(report.Won);
        Assert.Equal(3, stars);
        Assert.Equal(report.Score, best);
        // The song's three stars must not enter the journey's sum, nor the win pay gold.
        Assert.Equal(0, journey);
        Assert.Equal(0, gold);
    }

    [Fact]
    public void An_imported_song_whose_sound_file_was_damaged_says_so_once_by_its_title()
    {
        string data = Path.Combine(Path.GetTempPath(), "tarrow-imported-damaged-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = new MusicLibrary(data);
            var (result, song) = SongImporter.Import(Wav("Loop.wav", 20, Kicks), library.Folder, new Dictionary<string, ImportedSong>());
            Assert.True(result.Ok, result.Error);
            library.Put(song!);
            // Spoils the sound only after the import, so the entry and charts stay good and the
            // failure comes when the level loads.
            File.WriteAllText(library.AudioPath(song!), "no longer a sound file");

            var report = PlayedLevelTests.Play(RunnerInput.Auto, song: song!.Id, keepIn: data, errorsExpected: true);
            Assert.True(report.LoadFailed);
            // The banner has to name the song by its title, since the player never sees the id.
            PlayedLevelTests.AssertSaysOnce(PlayedLevelTests.LastBanner, song.Title, "its sound file in your music library is unusable: not an audio file");
        }
        finally
        {
            Levels.LiveLevel.DeleteFolder(data);
        }
    }
}
