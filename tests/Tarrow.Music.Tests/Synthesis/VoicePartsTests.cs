namespace Tarrow.Music.Tests;

/// <summary>The pieces a voice is drawn from, worked out many samples at a time, against the same worked out one by one.</summary>
public class VoicePartsTests
{
    [Theory]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Pulse)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    public void A_wave_drawn_many_samples_at_a_time_is_the_wave_drawn_one_sample_at_a_time(Waveform wave)
    {
        // 997 Hz: its jumps fall at every place within a run of samples, and 203 samples is no whole number of vectors.
        const int n = 203;
        double dt = 997.0 / 44100;
        var together = new Oscillator(wave, 0.3);
        var alone = new Oscillator(wave, 0.3);
        float[] l = new float[n], r = new float[n], one = new float[1], unused = new float[1];
        together.Add(l, r, n, dt, 1, 0.5f);
        for (int i = 0; i < n; i++)
        {
            one[0] = 0;
            alone.Add(one, unused, 1, dt, 1, 0.5f);
            // Phases worked out from different starts differ in the last bits only.
            Assert.True(Math.Abs(one[0] - l[i]) < 1e-4, $"{wave}, sample {i}: {l[i]} drawn together, {one[0]} alone");
            Assert.Equal(l[i] * 0.5f, r[i], 5);
        }
    }

    [Fact]
    public void An_envelope_filled_in_pieces_gives_the_levels_of_one_fill_and_stops_on_the_sample_it_ends()
    {
        static Envelope Make() => new(attack: 0.004, decaySeconds: 0.05, sustainLevel: 0.5, releaseSeconds: 0.01);
        // Attack, decay, then released at sample 1000 and run until it falls silent.
        var whole = Make();
        var expected = new float[4000];
        int head = whole.Fill(expected.AsSpan(0, 1000), 2);
        whole.Release();
        int tail = whole.Fill(expected.AsSpan(1000), 2);
        Assert.Equal(1000, head);
        Assert.True(whole.Done);
        int length = 1000 + tail;
        Assert.InRange(length, 1100, 3999);
        Assert.Equal(0, expected[length - 1]);

        var pieces = Make();
        var got = new List<float>();
        var buffer = new float[37];
        for (int made = 0; !pieces.Done;)
        {
            int size = made < 1000 ? Math.Min(buffer.Length, 1000 - made) : buffer.Length;
            if (made == 1000) pieces.Release();
            int wrote = pieces.Fill(buffer.AsSpan(0, size), 2);
            got.AddRange(buffer.Take(wrote));
            made += wrote;
        }
        Assert.Equal(expected.Take(length), got);
    }
}
