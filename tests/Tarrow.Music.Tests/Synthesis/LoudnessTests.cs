/*
 * Measures generated sines with LoudnessMeter and compares the readings with the levels the tones
 * were made at. Tone joins stretches of given length and peak level into interleaved stereo
 * floats. The static Measure takes a whole buffer at once, while the range test feeds a meter
 * through Add and then asks it for Range.
 */
namespace Tarrow.Music.Tests;

public class LoudnessTests
{
    private const int Rate = SongTimeline.SampleRate;

    /// <summary>Stereo, both channels alike: a 997 Hz sine of <paramref name="peakDb"/> dBFS for each stretch, 0 dBFS = 1.</summary>
    private static float[] Tone(params (double Seconds, double PeakDb)[] stretches)
    {
        var samples = new List<float>();
        // Not reset between stretches, so the sine runs on without a jump in phase and only its
        // level changes.
        long t = 0;
        foreach (var (seconds, peakDb) in stretches)
        {
            // A peak of -20 dB gives 10^(-20 / 20) = 0.1; minus infinity stands for silence.
            double a = double.IsNegativeInfinity(peakDb) ? 0 : Math.Pow(10, peakDb / 20);
            for (int i = 0; i < seconds * Rate; i++, t++)
            {
                float x = (float)(a * Math.Sin(2 * Math.PI * 997 * t / Rate));
                samples.Add(x);
                samples.Add(x);
            }
        }
        return samples.ToArray();
    }

    [Fact]
    public void K_weighting_at_48_kHz_is_the_published_filter()
    {
        var (shelf, lowCut) = LoudnessMeter.KWeighting(48000);
        double[] expected = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585, -1.99004745483398, 0.99007225036621];
        double[] actual = [shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, lowCut.A1, lowCut.A2];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 1e-8);
    }

    [Theory]
    // A stereo sine at 1 kHz reads its peak level (meters must agree within 0.1 LU); silence and a passage
    // 20 dB down fall under the gates.
    [InlineData(-23.0, -23.0, 10, double.NegativeInfinity)]
    [InlineData(-20.0, -20.0, 10, -40.0)]
    [InlineData(-10.0, -10.0, 5, double.NegativeInfinity)]
    public void Integrated_loudness_of_a_sine_with_its_quiet_parts_gated_away(double expected, double loudDb, double quietSeconds, double quietDb)
    {
        var x = Tone((10, loudDb), (quietSeconds, quietDb));
        Assert.InRange(LoudnessMeter.Measure(x), expected - 0.1, expected + 0.1);
    }

    [Fact]
    public void Loudness_range_of_two_levels_is_their_difference_and_silence_reads_minus_infinity()
    {
        var meter = new LoudnessMeter();
        meter.Add(Tone((20, -20), (20, -30)));
        // 20 s at -20 and 20 s at -30 lie 10 apart, with 1 allowed either way.
        Assert.InRange(meter.Range(), 9, 11);
        // 2 * Rate floats are one second of stereo. Silence must read as minus infinity, not as
        // NaN or an exception.
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(new float[2 * Rate]));
    }
}
