namespace Tarrow.Music.Tests;

/// <summary>A track plays its later notes on voices that have fallen silent: such a voice must sound as a new one would.</summary>
public class VoiceReuseTests
{
    private const long At = 1000;

    /// <summary>Renders a voice from its start until it falls silent, in blocks, choking it part way when asked.</summary>
    private static float[] Sound(Voice voice, long chokeAt = long.MaxValue)
    {
        var left = new float[Track.Block];
        var right = new float[Track.Block];
        var all = new List<float>();
        for (long block = voice.Start; ; block += Track.Block)
        {
            Array.Clear(left);
            Array.Clear(right);
            if (chokeAt >= block && chokeAt < block + Track.Block) voice.Choke(chokeAt);
            bool more = voice.Render(left, right, 0, Track.Block);
            for (int i = 0; i < Track.Block; i++) { all.Add(left[i]); all.Add(right[i]); }
            if (!more) return all.ToArray();
            Assert.True(all.Count < 40 * SongTimeline.SampleRate, "the voice never fell silent");
        }
    }

    private static NoteEvent Note(Instrument instrument, int midi, double seconds, bool accent) =>
        new(instrument, midi, At, At + (long)(seconds * SongTimeline.SampleRate), 0, 4, accent);

    [Theory]
    [InlineData(Instrument.Bass)]
    [InlineData(Instrument.Pad)]
    [InlineData(Instrument.Lead)]
    [InlineData(Instrument.Arp)]
    public void A_silent_synth_voice_plays_its_next_note_as_a_new_voice_would(Instrument instrument)
    {
        var patch = SynthPatch.For(instrument, new MixSettings());
        var next = Note(instrument, 57, 0.4, accent: false);
        var fresh = Sound(SynthVoice.Play(null, next, patch, seed: 7, pan: 0.7));

        // The first note differs in everything it can: pitch, length, accent, pan, seed, and a choke.
        var used = SynthVoice.Play(null, Note(instrument, 45, 1.5, accent: true), patch, seed: 3, pan: -0.7);
        Sound(used, chokeAt: At + 20_000);
        var again = SynthVoice.Play(used, next, patch, seed: 7, pan: 0.7);
        Assert.Same(used, again);
        Assert.Equal(fresh, Sound(again));
    }

    [Theory]
    [InlineData(DrumSound.Kick)]
    [InlineData(DrumSound.Snare)]
    [InlineData(DrumSound.ClosedHat)]
    [InlineData(DrumSound.OpenHat)]
    [InlineData(DrumSound.Clap)]
    public void A_silent_drum_voice_plays_its_next_hit_as_a_new_voice_would(DrumSound sound)
    {
        var next = new DrumHit(At, 0, sound, Accent: false, Ghost: false);
        var fresh = Sound(DrumVoice.Play(null, next, seed: 11, chokeAfter: long.MaxValue, pan: 0.3f));

        var used = DrumVoice.Play(null, new DrumHit(At, 0, sound == DrumSound.Snare ? DrumSound.Clap : DrumSound.Snare, Accent: true, Ghost: true), seed: 5, chokeAfter: 3000, pan: -0.5f);
        Sound(used);
        var again = DrumVoice.Play(used, next, seed: 11, chokeAfter: long.MaxValue, pan: 0.3f);
        Assert.Same(used, again);
        Assert.Equal(fresh, Sound(again));
    }
}
