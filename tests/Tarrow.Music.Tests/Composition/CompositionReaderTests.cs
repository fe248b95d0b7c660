/*
 * Tests the song reader on texts made by SongText.Tiny, on files in a temporary folder and on bare
 * chord names. A good text must give a Composition whose key, sections and patterns can be
 * checked. A bad one must throw a CompositionException that carries file, entry, field and
 * position, so the BadSongs rows each spoil the valid text in one way and state where the fault
 * must be reported. Loading a folder differs: errors go into the caller's list and the good songs
 * are still returned.
 */
namespace Tarrow.Music.Tests;

public class CompositionReaderTests
{
    [Fact]
    public void Reads_a_song_with_named_patterns_and_inherited_sections()
    {
        var song = SongText.Parse(SongText.Tiny());
        Assert.Equal("Tiny", song.Id);
        Assert.Equal(120, song.Bpm);
        // Pitch classes count semitones up from C = 0, so the A of "A minor" is 9.
        Assert.Equal(9, song.Key.Root);
        Assert.Equal(2, song.Sections.Count);
        var chorus = song.Sections[1];
        Assert.Equal(SectionKind.Chorus, chorus.Kind);
        Assert.Equal(2, chorus.Bars);
        // The repeat holds the Verse's pattern array itself, not a copy, so code that wrote into
        // one section's steps would change the other section too.
        Assert.Same(song.Sections[0].Patterns[(int)Instrument.Kick], chorus.Patterns[(int)Instrument.Kick]);
        Assert.NotNull(chorus.Patterns[(int)Instrument.Hat]);
        // A part the song does not name leaves null in its slot, so a pattern has to be tested for
        // null before use.
        Assert.Null(chorus.Patterns[(int)Instrument.Snare]);
        Assert.Equal(64, song.SourceHash.Length);
    }

    /// <summary>
    /// The Replace rows depend on the exact spelling of SongText.Tiny: if the template changes,
    /// Replace may find nothing, the text stays valid and the row fails because nothing is thrown.
    /// Some counts behind the rows: the long kick has 48 steps, 3 bars of 16 in a 2-bar section;
    /// three chords miss the 2 slots that one chord a bar gives; without the hat nothing uses
    /// "hats", an error filed under the pattern itself with an empty field.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSongs() => new()
    {
        // text, entry, field, words the message must hold
        { SongText.Tiny(extraTop: "\n  \"tempo\": 120,"), "song", "tempo", "unknown key 'tempo'" },
        { SongText.Tiny(bpm: 0), "song", "bpm", "0 is outside 90..160" },
        { SongText.Tiny(bpm: 200), "song", "bpm", "outside 90..160" },
        { SongText.Tiny(swing: "\"lots\""), "song", "swing", "must be a number, not a text" },
        { SongText.Tiny(swing: "0.9"), "song", "swing", "outside 0..0.5" },
        { SongText.Tiny(kick: "\"x...x...x...x..\""), "sections[0] (Verse)", "patterns.kick", "has 15 steps" },
        { SongText.Tiny(kick: "\"x...x...x...x...x...x...x...x...x...x...x...x...\""), "sections[0] (Verse)", "patterns.kick", "3 bars long" },
        { SongText.Tiny(kick: "\"x...q...x...x...\""), "sections[0] (Verse)", "patterns.kick", "'q' is not a step of the kick" },
        { SongText.Tiny(kick: "\"@missing\""), "sections[0] (Verse)", "patterns.kick", "no pattern named 'missing'" },
        { SongText.Tiny(kick: "16"), "sections[0] (Verse)", "patterns.kick", "must be a text, not a number" },
        { SongText.Tiny(lead: "\"1.3.-.5--.8...7.\""), "sections[0] (Verse)", "patterns.lead", "a hold '-' follows a rest" },
        { SongText.Tiny(lead: "\"'1.3.5--.8...7.5.\""), "sections[0] (Verse)", "patterns.lead", "must follow a note" },
        { SongText.Tiny(chords: "[\"Am\", \"Hm\"]"), "sections[0] (Verse)", "chords[1]", "'Hm' is not a chord" },
        { SongText.Tiny(chords: "[\"Am\", \"F\", \"C\"]"), "sections[0] (Verse)", "chords", "3 chords do not fill 2 chord slots" },
        { SongText.Tiny(sectionExtra: " \"drums\": 1,"), "sections[0] (Verse)", "drums", "unknown key 'drums'" },
        { SongText.Tiny(extraTop: "\n  \"mix\": { \"leadWave\": \"kazoo\" },"), "mix", "leadWave", "'kazoo' is not a waveform" },
        { SongText.Tiny(extraTop: "\n  \"mix\": { \"reverb\": 3 },"), "mix", "reverb", "outside 0..1" },
        { SongText.Tiny().Replace("\"kick\":", "\"cowbell\":"), "sections[0] (Verse)", "patterns.cowbell", "'cowbell' is not an instrument" },
        { SongText.Tiny().Replace("\"A minor\"", "\"A sideways\""), "song", "key", "'A sideways' is not a key" },
        { SongText.Tiny().Replace("\"kind\": \"chorus\"", "\"kind\": \"solo\""), "sections[1] (Chorus)", "kind", "'solo' is not a section kind" },
        { SongText.Tiny().Replace("\"from\": \"Verse\"", "\"from\": \"Bridge\""), "sections[1] (Chorus)", "from", "no earlier section is named 'Bridge'" },
        { SongText.Tiny().Replace("\"hat\": \"@hats\", ", ""), "patterns.hats", "", "never used" },
        { SongText.Tiny().Replace("\"id\": \"Tiny\"", "\"id\": \"Other\""), "song", "id", "does not match the file name" },
        { SongText.Tiny().Replace("\"bars\": 2,", "\"bars\": 2.5,"), "sections[0] (Verse)", "bars", "must be a whole number" },
        { SongText.Tiny().Replace("\"title\": \"Tiny\",", ""), "song", "title", "is missing" },
        { SongText.Tiny(sectionExtra: " \"fill\": { \"snare\": \"x...x...x...x...x...x...x...x...\" },"), "sections[0] (Verse)", "fill.snare", "a fill is one bar long" },
        { SongText.Tiny(sectionExtra: " \"fill\": { \"gong\": \"x...............\" },"), "sections[0] (Verse)", "fill.gong", "'gong' is not an instrument" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_bad_song_names_the_file_entry_and_field(string text, string entry, string field, string words)
    {
        var e = Assert.Throws<CompositionException>(() => SongText.Parse(text));
        Assert.Equal(SongText.File, e.File);
        // Entry is "song" for top-level keys and "sections[0] (Verse)", with a zero-based index,
        // inside a section; Field is then the path below it, such as patterns.kick or chords[1].
        Assert.Equal(entry, e.Entry);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        Assert.StartsWith(SongText.File + ": ", e.Message);
        Assert.True(e.Line > 0, "the line of the fault is known: " + e.Message);
    }

    [Fact]
    public void An_error_points_at_the_line_and_column_of_the_bad_key()
    {
        var text = SongText.Tiny(extraTop: "\n  \"tempo\": 120,");
        var e = Assert.Throws<CompositionException>(() => SongText.Parse(text));
        var lines = text.Split('\n');
        Assert.Contains("\"tempo\"", lines[e.Line - 1]);
        // Line and Column both count from 1. The extra key has a line to itself, so the first
        // quote there is where the key begins.
        Assert.Equal(lines[e.Line - 1].IndexOf('"') + 1, e.Column);
        Assert.Contains($"(line {e.Line}, column {e.Column})", e.Message);
    }

    [Fact]
    public void Broken_json_names_its_position()
    {
        // A single trailing comma is accepted, as the Tiny template has them, but two commas in a
        // row are a syntax error.
        var e = Assert.Throws<CompositionException>(() => SongText.Parse(SongText.Tiny().Replace("\"bpm\": 120,", "\"bpm\": 120,,")));
        Assert.Equal("song", e.Entry);
        Assert.Contains("not valid JSON", e.Message);
        Assert.True(e.Line > 0);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        var e = Assert.Throws<CompositionException>(() => CompositionReader.Load(Path.Combine(Path.GetTempPath(), "NoSuchSong.song.json")));
        Assert.Equal("NoSuchSong.song.json", e.File);
    }

    [Fact]
    public void Loading_a_folder_keeps_good_songs_and_reports_bad_ones()
    {
        var dir = Directory.CreateTempSubdirectory("tarrow-songs").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Tiny.song.json"), SongText.Tiny());
            // The id agrees with the file name, so it is the missing rest of the song that makes
            // this one fail.
            File.WriteAllText(Path.Combine(dir, "Broken.song.json"), "{ \"id\": \"Broken\" }");
            var errors = new List<CompositionException>();
            var songs = CompositionReader.LoadFolder(dir, errors);
            Assert.Equal("Tiny", Assert.Single(songs).Id);
            Assert.Equal("Broken.song.json", Assert.Single(errors).File);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Intervals are semitones above the root: F#7 has root 6 and interval 10, which sounds (6 +
    /// 10) % 12 = 4, an E.
    /// </summary>
    [Theory]
    [InlineData("Am", 9, new[] { 0, 3, 7 })]
    [InlineData("F#7", 6, new[] { 0, 4, 7, 10 })]
    [InlineData("Bbmaj7", 10, new[] { 0, 4, 7, 11 })]
    [InlineData("Dsus4", 2, new[] { 0, 5, 7 })]
    [InlineData("C", 0, new[] { 0, 4, 7 })]
    public void Chord_names_parse(string name, int root, int[] intervals)
    {
        var chord = Chord.TryParse(name)!;
        Assert.Equal(root, chord.Root);
        Assert.Equal(intervals, chord.Intervals);
    }

    /// <summary>
    /// These lie close to good names: "Bbmaj7" parses but "Amaj" without the 7 does not, and a
    /// second sharp is refused. Failure is a null result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H")]
    [InlineData("Amaj")]
    [InlineData("C##")]
    public void Bad_chord_names_do_not_parse(string name) => Assert.Null(Chord.TryParse(name));
}
