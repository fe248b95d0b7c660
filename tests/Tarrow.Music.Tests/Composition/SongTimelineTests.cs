/*
 * Pins the sample positions and notes that SongTimeline.Build derives from a Composition. Each
 * test builds a timeline from SongText.Tiny, two sections of two bars, or from SongText.Band, a
 * full band with accents, and compares drums, notes, chords or sections with numbers worked out by
 * hand. Steps are sixteenths counted from the start of the song, 16 to a bar, and their sample
 * positions are rounded down.
 */
namespace Tarrow.Music.Tests;

public class SongTimelineTests
{
    [Fact]
    public void Steps_land_on_exact_samples_at_120_bpm()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny(bpm: 120)));
        // 120 bpm: a sixteenth is 5512.5 samples, a bar 88200.
        Assert.Equal(0, t.StepSample(0));
        // Half samples are cut off: step 1 is at 5512.5 and step 3 at 16537.5, giving 5512 and
        // 16537.
        Assert.Equal(5512, t.StepSample(1));
        Assert.Equal(11025, t.StepSample(2));
        Assert.Equal(16537, t.StepSample(3));
        Assert.Equal(88200, t.BarSample(1));
        Assert.Equal(22050, t.BeatSample(1));
        Assert.Equal(4, t.TotalBars);
        Assert.Equal(4 * 88200, t.MusicEndSample);
        Assert.Equal(4 * 88200 + SongTimeline.TailSamples, t.LengthSamples);

        var kicks = t.Drums.Where(d => d.Sound == DrumSound.Kick).Select(d => d.Sample).ToArray();
        Assert.Equal(Enumerable.Range(0, 16).Select(beat => beat * 22050L), kicks);
    }

    [Fact]
    public void Positions_do_not_drift_at_an_awkward_tempo()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny(bpm: 97)));
        // Each position is computed from its absolute step: floor(step * 661500 / 97), never summed.
        foreach (var hit in t.Drums) Assert.Equal(hit.Step * 661500L / 97, hit.Sample);
        Assert.Equal(64 * 661500L / 97, t.MusicEndSample);
        // 60 * 661500 / 97 is 409175.26. Summing steps already cut to 6819 samples would reach
        // only 409140, 35 samples early.
        Assert.Equal(409175, t.StepSample(60));
    }

    [Fact]
    public void Swing_delays_every_second_sixteenth_but_not_the_grid()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny(bpm: 120, swing: "0.2")));
        // The delay is 0.2 of a step, 1102.5, and is cut off apart from the step's own 5512.5.
        // Cutting their sum once would give 6615, one more than the 6614 expected here.
        Assert.Equal(5512 + 1102, t.StepSample(1));
        Assert.Equal(11025, t.StepSample(2));
        Assert.Equal(5512, t.GridSample(1));
        Assert.Equal(88200, t.BarSample(1));
        var hats = t.Drums.Where(d => d.Sound == DrumSound.ClosedHat).ToArray();
        Assert.Equal(t.StepSample(2), hats[0].Sample);
    }

    [Fact]
    public void Lead_notes_follow_the_scale_and_holds_lengthen_them()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny(bpm: 120)));
        // "1.3.5--.8,...7.5." in A minor from A4 (69).
        var lead = t.Notes.Where(n => n.Instrument == Instrument.Lead && n.StartStep < 16).ToArray();
        // Degrees count from 1 in the scale: 3 is C (72), 5 is E (76), 7 is G (79). The 8 would be
        // the A an octave up (81), but the comma after it lowers it to 69 and takes no step of its
        // own.
        Assert.Equal(new[] { 69, 72, 76, 69, 79, 76 }, lead.Select(n => n.Midi));
        Assert.Equal(new[] { 0, 2, 4, 8, 12, 14 }, lead.Select(n => n.StartStep));
        // A note ends one step after it starts unless holds follow: the 5 at step 4 has two, so it
        // ends at step 7.
        Assert.Equal(new[] { 1, 3, 7, 9, 13, 15 }, lead.Select(n => n.EndStep));
        var held = lead[2];
        Assert.True(held.Held);
        Assert.Equal(22050, held.StartSample);
        Assert.Equal(38587, held.EndSample);
        Assert.False(lead[0].Held);
    }

    [Fact]
    public void Bass_plays_chord_tones_and_pad_plays_the_chord()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny()));
        // The letters are read against the chord of their bar: r is its root, f lies 7 semitones
        // above and o 12, so Am gives 45, 45, 52, 57.
        var bass = t.Notes.Where(n => n.Instrument == Instrument.Bass).Take(8).Select(n => n.Midi);
        // "r...r...f...o..." over Am (root A2 = 45), then F (41).
        Assert.Equal(new[] { 45, 45, 52, 57, 41, 41, 48, 53 }, bass);
        var pad = t.Notes.Where(n => n.Instrument == Instrument.Pad && n.StartStep == 0).Select(n => n.Midi).ToArray();
        Assert.Equal(new[] { 57, 60, 64 }, pad);
        Assert.All(t.Notes.Where(n => n.Instrument == Instrument.Pad && n.StartStep == 0), n => Assert.Equal(88200, n.EndSample));
    }

    [Fact]
    public void A_held_pad_strikes_again_when_the_chord_changes()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny(chords: "[\"Am\", \"F\"]", sectionExtra: " \"chordRate\": \"half\",")));
        // Two chords of half a bar each repeat to fill the section's 4 slots. The pattern strikes
        // only at step 0 of a bar, so the starts at 8 and 24 come from the chord change. Distinct
        // folds the notes of one strike into one start.
        var starts = t.Notes.Where(n => n.Instrument == Instrument.Pad).Select(n => n.StartStep).Distinct().Take(4);
        Assert.Equal(new[] { 0, 8, 16, 24 }, starts);
        Assert.Equal(8, t.Chords[1].StartStep);
        Assert.Equal("F", t.Chords[1].Chord.Name);
    }

    [Fact]
    public void The_arp_climbs_the_chord_and_starts_over_on_a_new_chord()
    {
        var t = SongTimeline.Build(SongText.Band("Arp", 2));
        // The climb has six notes and wraps at the seventh step. Had it gone on counting at step
        // 8, 8 % 6 = 2 would give the G (67) of the new chord instead of its root, 60.
        var arp = t.Notes.Where(n => n.Instrument == Instrument.Arp).Take(10).Select(n => n.Midi);
        // Em from E4 (64): E G B E' G' B' E G, then C from C4 (60) at the half bar.
        Assert.Equal(new[] { 64, 67, 71, 76, 79, 83, 64, 67, 60, 64 }, arp);
    }

    [Fact]
    public void Sections_and_accents_are_on_the_time_line()
    {
        var t = SongTimeline.Build(SongText.Parse(SongText.Tiny()));
        Assert.Equal(new[] { SectionKind.Verse, SectionKind.Chorus }, t.Sections.Select(s => s.Kind));
        Assert.Equal(176400, t.Sections[1].StartSample);
        Assert.Equal(t.MusicEndSample, t.Sections[1].EndSample);
        // The Verse's 2 bars take steps 0 to 31, so step 40 is in the Chorus.
        Assert.Equal("Chorus", t.SectionAtStep(40).Name);

        var band = SongTimeline.Build(SongText.Band("Accents", 2));
        // In Band's patterns a capital marks an accent: X on the kick, R in the bass, O for the
        // open hat. The snare's g is a ghost hit.
        var kicks = band.Drums.Where(d => d.Sound == DrumSound.Kick).ToArray();
        Assert.True(kicks[0].Accent);
        Assert.False(kicks[1].Accent);
        Assert.Contains(band.Drums, d => d.Sound == DrumSound.Snare && d.Ghost);
        Assert.Contains(band.Drums, d => d.Sound == DrumSound.OpenHat && d.Accent);
        Assert.True(band.Notes.First(n => n.Instrument == Instrument.Bass).Accent);
    }

    [Fact]
    public void A_fill_takes_over_the_last_bar_of_its_parts_and_a_repeat_keeps_it_unless_it_brings_its_own()
    {
        // Verse and Chorus are two bars each; the Verse's fill rolls the snare and silences the lead in bar 2.
        var song = SongText.Parse(SongText.Tiny(sectionExtra: " \"fill\": { \"snare\": \"....x...x.x.xxxx\", \"lead\": null },")
            .Replace("{ \"name\": \"Chorus\", \"from\": \"Verse\", \"kind\": \"chorus\" }",
                "{ \"name\": \"Chorus\", \"from\": \"Verse\", \"kind\": \"chorus\" }, { \"name\": \"End\", \"from\": \"Verse\", \"kind\": \"outro\", \"fill\": {} }"));
        var t = SongTimeline.Build(song);
        // Dividing a step by 16 gives its bar and the remainder its place in the bar. The Verse
        // has bars 0 and 1, the Chorus 2 and 3, the End 4 and 5. Tiny has no snare of its own, so
        // snare hits come from the fill.
        int[] SnareSteps(int bar) => t.Drums.Where(d => d.Sound == DrumSound.Snare && d.Step / 16 == bar).Select(d => d.Step % 16).ToArray();
        bool LeadIn(int bar) => t.Notes.Any(n => n.Instrument == Instrument.Lead && n.StartStep / 16 == bar);
        int[] roll = [4, 8, 10, 12, 13, 14, 15];
        Assert.Empty(SnareSteps(0));
        Assert.Equal(roll, SnareSteps(1));
        Assert.Equal(roll, SnareSteps(3));
        // The End's empty fill replaces the one it would inherit, so its last bar has no roll and
        // keeps its lead.
        Assert.Empty(SnareSteps(5));
        Assert.Equal([true, false, true, false, true, true], Enumerable.Range(0, 6).Select(LeadIn));
        // The kick the fill does not name plays on through the filled bar.
        Assert.Equal(4, t.Drums.Count(d => d.Sound == DrumSound.Kick && d.Step / 16 == 1));
    }
}
