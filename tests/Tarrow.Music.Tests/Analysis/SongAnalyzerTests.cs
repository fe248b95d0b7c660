/*
 * Checks SongAnalyzer.Analyze against clips made by TestAudio, whose beat and bar positions are
 * known exactly because the loop that writes the sound also records the frames. Each test builds a
 * clip, analyses it and compares tempo, beats, bar lines, sections or clarity with that truth.
 * Positions are frames at TestAudio.Rate, so a tolerance of Rate / 50 is 20 ms, and section edges
 * are divided by Rate to get seconds. TestAudio.Near counts entries of its first list, so the
 * argument order decides whether a test looks for missed beats or for misplaced ones.
 */
namespace Tarrow.Music.Tests.Analysis;

public class SongAnalyzerTests
{
    [Theory]
    [InlineData(96)]
    [InlineData(128)]
    [InlineData(156)]
    public void Steady_drums_give_their_tempo_and_beats(double bpm)
    {
        var (clip, beats) = TestAudio.Drums(40, bpm);
        var song = SongAnalyzer.Analyze(clip);
        Assert.InRange(song.Bpm, bpm * 0.98, bpm * 1.02);
        // Every drum beat has a found beat within 20 ms, and no more than a couple of beats are extra.
        Assert.True(TestAudio.Near(beats, song.Beats, TestAudio.Rate / 50) >= beats.Count - 1, "beats missed");
        Assert.InRange(song.Beats.Count, beats.Count - 1, beats.Count + 3);
        Assert.True(song.BeatClarity > 0.8, $"clarity {song.BeatClarity}");
    }

    [Fact]
    public void A_tempo_change_is_followed_and_reported()
    {
        var (clip, beats) = TestAudio.Drums(60, 100, changeAt: 30, bpmAfter: 125);
        var song = SongAnalyzer.Analyze(clip);
        Assert.True(TestAudio.Near(beats, song.Beats, TestAudio.Rate / 25) >= beats.Count * 0.9, $"beats lost at the change: {TestAudio.Near(beats, song.Beats, TestAudio.Rate / 25)} of {beats.Count}, found {song.Beats.Count}, bpm {song.Bpm}, spans {string.Join(" ", song.Tempo)}");
        // The limit of 25 s leaves room for a span that starts up to 5 s before the change at 30
        // s.
        Assert.Contains(song.Tempo, t => t.StartSample > 25 * TestAudio.Rate && Math.Abs(t.Bpm - 125) < 4);
        // The first span may settle on either tempo, but half or double time (50 or 200) falls
        // outside the range.
        Assert.InRange(song.Tempo[0].Bpm, 96, 130);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(3, 4)]
    [InlineData(0, 3)]
    [InlineData(2, 5)]
    public void Bar_lines_follow_the_chords_when_the_drums_give_no_accent(int pickupBeats, int tenthBarBeats)
    {
        var (clip, bars, _) = TestAudio.Chords(50, 110, pickupBeats, oddBar: 9, oddBeats: tenthBarBeats);
        var song = SongAnalyzer.Analyze(clip);
        var found = new List<long>();
        // FirstDownbeat is an index into Beats and the step is a fixed four, so the beat list
        // itself has to realign after an odd bar. With no pickup and a three-beat tenth bar, the
        // true bar lines fall on beats 0, 4 and so on to 36, then 39 and 43; an unadjusted count
        // would go on to 40 and 44 and miss the rest.
        for (int b = song.FirstDownbeat; b < song.Beats.Count; b += 4) found.Add(song.Beats[b]);
        // A bar of three or five beats moves the bar lines after it by a beat; they follow, a stretch after it at the latest.
        int near = TestAudio.Near(found, bars, TestAudio.Rate / 25);
        Assert.True(near >= found.Count - (tenthBarBeats == 4 ? 1 : 4), $"bar lines at beat {song.FirstDownbeat}: {near} of {found.Count} on a chord change");
    }

    [Fact]
    public void A_kick_between_the_beats_does_not_pull_the_beats_off_the_chords()
    {
        var (clip, _, beats) = TestAudio.Chords(40, 110, 0, kickBetween: true);
        var song = SongAnalyzer.Analyze(clip);
        // At 110 bpm the kicks lie about 273 ms from the chords and the tolerance is about 33 ms,
        // so a beat grid locked to the kicks would score nothing.
        int near = TestAudio.Near(song.Beats, beats, TestAudio.Rate / 30);
        Assert.True(near >= song.Beats.Count * 0.9, $"{near} of {song.Beats.Count} found beats on a chord stroke");
    }

    [Fact]
    public void The_loud_middle_is_the_chorus()
    {
        // Quiet for 30 s, loud for 30 s, quiet again.
        var (clip, _) = TestAudio.Drums(90, 120, level: t => t is > 30 and < 60 ? 1 : 0.25);
        var song = SongAnalyzer.Analyze(clip);
        var chorus = Assert.Single(song.Sections, s => s.Kind == SectionKind.Chorus);
        // Two seconds is one bar of four beats at 120 bpm, so each edge may be off by a bar.
        Assert.InRange(chorus.StartSample / (double)TestAudio.Rate, 28, 32);
        Assert.InRange(chorus.EndSample / (double)TestAudio.Rate, 58, 62);
    }

    [Fact]
    public void Choruses_are_the_loudest_sections_but_never_more_than_half_the_song()
    {
        // Loud, quieter, loud, quieter, loud: all three loud stretches would be three fifths of the song, two fit in half.
        var (clip, _) = TestAudio.Drums(90, 120, level: t => (int)(t / 18) % 2 == 0 ? 1 : 0.6);
        var song = SongAnalyzer.Analyze(clip);
        var choruses = song.Sections.Where(s => s.Kind == SectionKind.Chorus).ToList();
        Assert.Equal(2, choruses.Count);
        Assert.InRange(choruses.Sum(s => s.Bars), 1, song.Sections.Sum(s => s.Bars) / 2);
        Assert.All(choruses, s => Assert.True(s.Energy > 0.8, $"a chorus at {s.Energy:0.00}"));
    }

    [Fact]
    public void A_climb_straight_into_the_loud_part_is_a_build()
    {
        // Quiet for 30 s, eight seconds (four bars) climbing from 0.75 to 0.95, loud for 30 s, quiet again.
        var (clip, _) = TestAudio.Drums(90, 120, level: t => t < 30 ? 0.3 : t < 38 ? 0.75 + 0.2 * (t - 30) / 8 : t < 68 ? 1 : 0.3);
        var song = SongAnalyzer.Analyze(clip);
        var build = Assert.Single(song.Sections, s => s.Kind == SectionKind.Build);
        Assert.InRange(build.StartSample / (double)TestAudio.Rate, 28, 32);
        Assert.InRange(build.EndSample / (double)TestAudio.Rate, 36, 40);
        // ElementAt(1) is the section right after the build; it throws if the build comes last.
        Assert.Equal(SectionKind.Chorus, song.Sections.SkipWhile(s => s != build).ElementAt(1).Kind);
    }

    [Fact]
    public void Noise_with_no_beat_is_marked_unclear()
    {
        var song = SongAnalyzer.Analyze(TestAudio.Wash(30));
        Assert.True(song.BeatClarity < 0.5, $"clarity {song.BeatClarity}");
    }
}
