/*
 * Loads the game's own songs once and holds them to rules of length, form, harmony and variety.
 * The tests share one lazily filled pair of lists; a file that fails to load appears only among
 * the errors, so the other tests speak for the whole folder only while the errors are empty.
 * Length and notes are judged on the built SongTimeline, form and drum patterns on the
 * Composition, and play order on the README table. The Guide has its own length range and is
 * exempt from the structure and form rules.
 */
namespace Tarrow.Music.Tests;

/// <summary>The songs the game ships with: they load, have the right shape, and their notes fit their keys.</summary>
public class SongContentTests
{
    private static readonly Lazy<(List<Music.Composition> Songs, List<CompositionException> Errors)> Loaded = new(() =>
    {
        var errors = new List<CompositionException>();
        return (CompositionReader.LoadFolder(SongsFolder(), errors), errors);
    });

    private static string SongsFolder() => ContentTools.SongsFolder(ContentFolder.Path);

    private static List<Music.Composition> Songs => Loaded.Value.Songs;

    [Fact]
    public void Every_song_file_loads_and_the_required_ids_exist()
    {
        Assert.Empty(Loaded.Value.Errors.Select(e => e.Message));
        var ids = Songs.Select(s => s.Id).ToList();
        Assert.Contains("Guide", ids);
        Assert.Contains("SingMetoSleep", ids);
        Assert.Contains("CheapThrills", ids);
        Assert.True(ids.Count >= 15, $"{ids.Count} songs");
        Assert.Equal(ids.Count, Songs.Select(s => s.Title).Distinct().Count());
    }

    [Fact]
    public void Songs_are_one_and_a_half_to_three_minutes_and_the_guide_is_short()
    {
        foreach (var song in Songs)
        {
            double seconds = SongTimeline.Build(song).LengthSeconds;
            if (song.Id == "Guide") Assert.InRange(seconds, 45, 90);
            else Assert.True(seconds is >= 90 and <= 180, $"{song.Id} lasts {seconds:F0} s");
        }
    }

    [Fact]
    public void Songs_have_the_full_structure()
    {
        foreach (var song in Songs.Where(s => s.Id != "Guide"))
        {
            var kinds = song.Sections.Select(s => s.Kind).ToList();
            Assert.Equal(SectionKind.Intro, kinds[0]);
            Assert.Equal(SectionKind.Outro, kinds[^1]);
            // The kinds come from the enum itself, so a new SectionKind member fails each song
            // that lacks such a section.
            foreach (var kind in Enum.GetValues<SectionKind>()) Assert.Contains(kind, kinds);
            Assert.True(kinds.Count(k => k == SectionKind.Chorus) >= 2, song.Id + " has a chorus that returns");
        }
    }

    [Fact]
    public void Chords_and_notes_fit_the_key()
    {
        foreach (var song in Songs)
        {
            var key = song.Key;
            // The % operator keeps the sign, so 12 is added before the second %: with root 9, a C
            // (0) gives -9 and then 3, the minor third of A minor.
            bool InScale(int pc) => key.Scale.Contains(((pc - key.Root) % 12 + 12) % 12);
            var timeline = SongTimeline.Build(song);
            // Only the root has to be in the scale: E major in A minor passes, though its G sharp
            // lies outside.
            foreach (var span in timeline.Chords)
                Assert.True(InScale(span.Chord.Root), $"{song.Id}: chord {span.Chord.Name} has a root outside {song.KeyName}");
            foreach (var note in timeline.Notes)
            {
                // Takes the first chord that ends after the note starts, which needs the chords in
                // time order: with chords ending at steps 16 and 32, a note at 16 gets the second.
                // A note held over a change is judged by the chord it starts on.
                var chord = timeline.Chords.First(c => note.StartStep < c.EndStep).Chord;
                bool chordTone = chord.Intervals.Any(i => (chord.Root + i) % 12 == note.Midi % 12);
                Assert.True(InScale(note.Midi % 12) || chordTone,
                    $"{song.Id}: {note.Instrument} note {note.Midi} at step {note.StartStep} is neither in {song.KeyName} nor in {chord.Name}");
                if (note.Instrument == Instrument.Bass)
                    Assert.True(chordTone, $"{song.Id}: bass note {note.Midi} at step {note.StartStep} is not in {chord.Name}");
            }
        }
    }

    [Fact]
    public void The_readme_lists_every_song_in_play_order_from_gentle_to_hard()
    {
        var lines = File.ReadAllLines(Path.Combine(SongsFolder(), "README.md"));
        // Rows that start with a number are kept, so the table's heading and rule drop out. Cell 0
        // of the split is the empty text before the first bar, and cell 2 is the id in backticks.
        var listed = lines.Where(l => l.StartsWith("| ") && char.IsDigit(l[2]))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)[2].Trim('`')).ToList();
        var byId = Songs.ToDictionary(s => s.Id);
        // Both sides are sorted, so missing, extra and doubly listed songs fail here whatever
        // their order.
        Assert.Equal(byId.Keys.Where(id => id != "Guide").Order(), listed.Order());
        Assert.Equal("SingMetoSleep", listed[0]);
        var bpms = listed.Select(id => byId[id].Bpm).ToList();
        Assert.Equal(bpms.Order(), bpms);
        Assert.All(bpms.Take(6), bpm => Assert.True(bpm <= 120));
    }

    [Fact]
    public void Every_song_has_a_form_and_a_drum_kit_of_its_own()
    {
        string Form(Music.Composition song) => string.Join(" ", song.Sections.Select(s => $"{s.Kind}:{s.Bars}"));
        // A song's kit is the kick, snare and hat it plays for the most bars.
        string Main(Music.Composition song, Instrument part) => song.Sections
            .Where(s => s.Patterns[(int)part] is not null)
            .GroupBy(s => string.Join(",", s.Patterns[(int)part]!))
            .OrderByDescending(g => g.Sum(s => s.Bars)).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key).FirstOrDefault() ?? "";
        // Main gives an empty text for a part that does not play and settles equal bar counts by
        // ordinal order, so a song's kit is the same on each run.
        string Kit(Music.Composition song) => string.Join(" / ", new[] { Instrument.Kick, Instrument.Snare, Instrument.Hat }.Select(p => Main(song, p)));

        // The Guide may share its form with another song, but the kit check further down includes
        // it.
        var catalogue = Songs.Where(s => s.Id != "Guide").ToList();
        foreach (var same in catalogue.GroupBy(Form).Where(g => g.Count() > 1))
            Assert.Fail($"{string.Join(" and ", same.Select(s => s.Id))} share the form {same.Key}");
        foreach (var same in Songs.GroupBy(Kit).Where(g => g.Count() > 1))
            Assert.Fail($"{string.Join(" and ", same.Select(s => s.Id))} share their kick, snare and hat");
    }
}
