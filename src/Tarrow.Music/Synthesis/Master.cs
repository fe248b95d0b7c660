using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarrow.Music;

/// <summary>
/// The last stage of a song. While the desk mixes, the master tilts the sum (a low cut under the
/// kick's fundamental, a little less low end, a lift above the presence range) and keeps it unlimited.
/// When the song is complete it measures its loudness and brings it to one target for the whole
/// catalogue: a gain into the limiter that overshoots the target a little, then a final cut to the
/// target measured after the limiter, so the limiter works the same on every song whatever its place
/// in the list. Last come the fade at the end of the tail and rounding to 16 bits.
/// </summary>
internal sealed class Master
{
    /// <summary>Integrated loudness every song is brought to, in LUFS.</summary>
    public const double TargetLufs = -13;
    /// <summary>How far above the target the limiter is driven before the final cut, in dB.</summary>
    private const double Overshoot = 0.6;
    private const int Block = Track.Block;

    private StereoBiquad lowCut = new(Biquad.HighPass(28));
    private StereoBiquad lowShelf = new(Biquad.Shelf(false, 110, -2.5));
    private StereoBiquad highShelf = new(Biquad.Shelf(true, 2500, 6));

    // The sides above the low mids, a little louder: width for hats, arps and echoes while the
    // bass and kick stay in the middle. The mid, and so the mono sum, is left as it was.
    private Biquad sideCut = Biquad.HighPass(160);
    private const float SideLift = 1.85f; // +5.3 dB

    /// <summary>Tilts and widens a block of the mix in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tilt(float[] left, float[] right, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var y = highShelf.Process(lowShelf.Process(lowCut.Process(Vector128.Create(left[i], (double)right[i]))));
            double l = y.GetElement(0), r = y.GetElement(1);
            double mid = (l + r) * 0.5, side = (l - r) * 0.5;
            side += (SideLift - 1) * sideCut.Process(side);
            left[i] = (float)(mid + side);
            right[i] = (float)(mid - side);
        }
    }

    /// <summary>
    /// Turns the unlimited interleaved mix of <paramref name="frames"/> frames into the finished song, in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Finish(float[] output, long frames)
    {
        double before = LoudnessMeter.Measure(output);
        if (double.IsNegativeInfinity(before)) return;
        float drive = (float)Math.Pow(10, (TargetLufs + Overshoot - before) / 20);

        // The limiter runs behind its input by its latency, so it can write into the same array it reads.
        var limiter = new Limiter();
        var meter = new LoudnessMeter();
        float[] l = new float[Block], r = new float[Block];
        long total = frames + Limiter.Latency;
        for (long start = 0; start < total; start += Block)
        {
            int n = (int)Math.Min(Block, total - start);
            for (int i = 0; i < n; i++)
            {
                long f = start + i;
                l[i] = f < frames ? output[2 * f] * drive : 0;
                r[i] = f < frames ? output[2 * f + 1] * drive : 0;
            }
            limiter.Process(l, r, n);
            for (int i = 0; i < n; i++)
            {
                long f = start + i - Limiter.Latency;
                if (f < 0) continue;
                output[2 * f] = l[i];
                output[2 * f + 1] = r[i];
            }
        }
        meter.Add(output);
        double limited = meter.Integrated();
        float cut = limited > TargetLufs ? (float)Math.Pow(10, (TargetLufs - limited) / 20) : 1f;

        long fadeStart = frames - SongTimeline.SampleRate;
        for (long f = 0; f < frames; f++)
        {
            float g = f < fadeStart ? cut : cut * (frames - f) / (float)(frames - fadeStart);
            output[2 * f] = Quantize(output[2 * f] * g);
            output[2 * f + 1] = Quantize(output[2 * f + 1] * g);
        }
    }

    private static float Quantize(float x) => (float)Math.Clamp(Math.Round(x * 32768.0), -32768, 32767) / 32768f;
}
