/*
 * Runs the whole path from sound to chart: TestAudio makes a clip, SongAnalyzer.Analyze measures
 * it, and AutoCharter.Generate turns the result into a chart at a given level. The charts are then
 * held to ChartValidator's rules and to the known beats and loudness of the clip. Two helpers are
 * shared: one maps a readable case name to its sound, the other picks the playable events out of a
 * chart's first track.
 */
using Tarrow.Engine;
using Tarrow.Music.Tests.Analysis;

namespace Tarrow.Music.Tests.Charting;

public class AutoCharterTests
{
    /// <summary>
    /// A new name needs its own case in Clip, because a name without one falls through to the
    /// silent clip.
    /// </summary>
    public static TheoryData<string> Songs => new() { "drums", "tempo change", "loud middle", "no beat", "five seconds", "silence" };

    private static AudioClip Clip(string kind) => kind switch
    {
        "drums" => TestAudio.Drums(60, 128).Clip,
        "tempo change" => TestAudio.Drums(60, 100, changeAt: 30, bpmAfter: 125).Clip,
        "loud middle" => TestAudio.Drums(90, 120, level: t => t is > 30 and < 60 ? 1 : 0.25).Clip,
        "no beat" => TestAudio.Wash(40),
        "five seconds" => TestAudio.Drums(5, 120).Clip,
        _ => TestAudio.Silence(20),
    };

    private static List<ChartEvent> Notes(Chart chart) =>
        chart.FirstTrack!.Events.Where(e => e.HasIntValue && e.GetIntValue() != ChartRules.HappyTimeMarker).ToList();

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_level_of_every_song_passes_the_validator_and_ends_after_its_last_note(string kind)
    {
        var song = SongAnalyzer.Analyze(Clip(kind));
        // Starting at −1 lets the first level have no notes, as with silence. The comparison needs
        // ChartLevels.All to run from the level with the fewest notes upwards; equal counts pass.
        int previous = -1;
        foreach (var level in ChartLevels.All)
        {
            var chart = AutoCharter.Generate(song, "imported", level);
            Assert.Empty(ChartValidator.Validate(chart, song.Bpm));
            Assert.Equal(song.SampleRate, chart.SampleRate);
            var end = Assert.Single(chart.FirstTrack!.Events, e => e.IsText(ChartRules.EndMarker));
            Assert.True(end.StartSample < song.LengthSamples);
            int notes = Notes(chart).Count;
            Assert.True(notes >= previous, $"{level} has fewer notes ({notes}) than the level below ({previous})");
            previous = notes;
        }
    }

    [Fact]
    public void Silence_gets_no_notes_and_the_drums_get_notes_on_their_hits()
    {
        Assert.Empty(Notes(AutoCharter.Generate(SongAnalyzer.Analyze(TestAudio.Silence(20)), "quiet", ChartLevel.Hard)));

        var (clip, beats) = TestAudio.Drums(60, 128);
        var notes = Notes(AutoCharter.Generate(SongAnalyzer.Analyze(clip), "drums", ChartLevel.Normal));
        // The clip has 127 beats, so this asks for about a third of them and keeps the ratio below
        // from passing on a handful of notes.
        Assert.True(notes.Count > 40, $"{notes.Count} notes");
        var starts = notes.Select(n => (long)n.StartSample).ToList();
        // Every note sits on a drum hit (within 20 ms); a roll's later segments may fall between hits.
        int onHits = TestAudio.Near(starts, beats, TestAudio.Rate / 50);
        Assert.True(onHits >= notes.Count * 0.9, $"{onHits} of {notes.Count} on a hit");
    }

    [Fact]
    public void Happy_time_covers_the_loudest_stretch()
    {
        var song = SongAnalyzer.Analyze(Clip("loud middle"));
        var markers = AutoCharter.Generate(song, "loud", ChartLevel.Normal).FirstTrack!.Events
            .Where(e => e.HasIntValue && e.GetIntValue() == ChartRules.HappyTimeMarker).ToList();
        // Two markers make one happy time: the first opens it and the second closes it.
        Assert.Equal(2, markers.Count);
        Assert.InRange(markers[0].StartSample / (double)TestAudio.Rate, 28, 32);
        Assert.InRange(markers[1].StartSample / (double)TestAudio.Rate, 58, 62);
    }
}
