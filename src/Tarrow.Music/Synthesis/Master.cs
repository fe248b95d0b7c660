using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarrow.Music;

/// <summary>
/// The last stage of a song. While the desk mixes, the master tilts the sum (a low cut under the
/// kick's fundamental, a little less low end, a lift above the presence range), keeps it unlimited
/// and meters its loudness block by block. When the song is complete it brings it to one target for
/// the whole catalogue: a gain into the limiter that overshoots the target a little, then a final cut
/// to the target as it reads after the limiter, so the limiter works the same on every song whatever
/// its place in the list. The song is metered once: the limiter's gain is slow beside the meter's
/// weighting filters, so the loudness after it is the loudness before it with each 100 ms step's
/// energy scaled by what the limiter took from that step. Last come the fade at the end of the tail
/// and rounding to 16 bits.
/// </summary>
internal sealed class Master
{
    /// <summary>Integrated loudness every song is brought to, in LUFS.</summary>
    public const double TargetLufs = -13;
    /// <summary>How far above the target the limiter is driven before the final cut, in dB.</summary>
    private const double Overshoot = 0.6;
    private const int Block = Track.Block;

    private readonly LoudnessMeter meter = new();
    private StereoBiquad lowCut = new(Biquad.HighPass(28));
    private StereoBiquad lowShelf = new(Biquad.Shelf(false, 110, -2.5));
    private StereoBiquad highShelf = new(Biquad.Shelf(true, 2500, 6));

    // The sides above the low mids, a little louder: width for hats, arps and echoes while the
    // bass and kick stay in the middle. The mid, and so the mono sum, is left as it was.
    private Biquad sideCut = Biquad.HighPass(160);
    private const float SideLift = 1.85f; // +5.3 dB

    private readonly Vector128<double>[] frames = new Vector128<double>[Block];
    private readonly double[] sides = new double[Block];

    /// <summary>Tilts and widens a block of the mix in place, and meters it. Each filter runs over the whole block in turn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tilt(float[] left, float[] right, int n)
    {
        var block = frames.AsSpan(0, n);
        for (int i = 0; i < n; i++) block[i] = Vector128.Create(left[i], (double)right[i]);
        lowCut.Process(block);
        lowShelf.Process(block);
        highShelf.Process(block);
        var lifted = sides.AsSpan(0, n);
        for (int i = 0; i < n; i++) lifted[i] = (block[i].GetElement(0) - block[i].GetElement(1)) * 0.5;
        sideCut.Process(lifted);
        for (int i = 0; i < n; i++)
        {
            double l = block[i].GetElement(0), r = block[i].GetElement(1);
            double mid = (l + r) * 0.5, side = (l - r) * 0.5;
            side += (SideLift - 1) * lifted[i];
            left[i] = (float)(mid + side);
            right[i] = (float)(mid - side);
        }
        meter.Add(left.AsSpan(0, n), right.AsSpan(0, n));
    }

    /// <summary>
    /// Turns the unlimited interleaved mix of <paramref name="frames"/> frames, every block of which
    /// went through <see cref="Tilt"/>, into the finished song, in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Finish(float[] output, long frames)
    {
        double before = meter.Integrated();
        if (double.IsNegativeInfinity(before)) return;
        float drive = (float)Math.Pow(10, (TargetLufs + Overshoot - before) / 20);

        // The limiter runs behind its input by its latency, so it can write into the same array it reads.
        // The energy of each 100 ms step going in and coming out tells what it took from the step.
        var limiter = new Limiter();
        int steps = meter.StepCount;
        var into = new double[steps];
        var outOf = new double[steps];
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
            AddEnergy(into, start, l, r, n);
            limiter.Process(l, r, n);
            AddEnergy(outOf, start - Limiter.Latency, l, r, n);
            for (int i = 0; i < n; i++)
            {
                long f = start + i - Limiter.Latency;
                if (f < 0) continue;
                output[2 * f] = l[i];
                output[2 * f + 1] = r[i];
            }
        }
        var gains = new double[steps];
        double driven = (double)drive * drive;
        for (int s = 0; s < steps; s++) gains[s] = into[s] > 0 ? driven * outOf[s] / into[s] : driven;
        double limited = meter.IntegratedWith(gains);
        float cut = limited > TargetLufs ? (float)Math.Pow(10, (TargetLufs - limited) / 20) : 1f;

        long fadeStart = frames - SongTimeline.SampleRate;
        long faded = Math.Max(0, fadeStart);
        QuantizeAll(output.AsSpan(0, (int)(2 * faded)), cut);
        for (; faded < frames; faded++)
        {
            float g = cut * (frames - faded) / (float)(frames - fadeStart);
            output[2 * faded] = Quantize(output[2 * faded] * g);
            output[2 * faded + 1] = Quantize(output[2 * faded + 1] * g);
        }
    }

    /// <summary>Adds the energy of a block of frames starting at frame <paramref name="first"/> to the 100 ms steps it falls in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddEnergy(double[] steps, long first, float[] l, float[] r, int n)
    {
        int i = (int)Math.Clamp(-first, 0, n);
        while (i < n)
        {
            long step = (first + i) / LoudnessMeter.StepFrames;
            if (step >= steps.Length) return;
            int end = (int)Math.Min(n, (step + 1) * LoudnessMeter.StepFrames - first);
            double energy = 0;
            for (; i < end; i++) energy += (double)l[i] * l[i] + (double)r[i] * r[i];
            steps[step] += energy;
        }
    }

    /// <summary>Scales and rounds samples to 16 bits in place, several at a time: each lane exactly as <see cref="Quantize"/> would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void QuantizeAll(Span<float> samples, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var low = new Vector<float>(-32768f);
            var high = new Vector<float>(32767f);
            for (; i <= samples.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var x = new Vector<float>(samples[i..]) * gain;
                var rounded = Vector.Round(x * 32768f);
                (Vector.Min(Vector.Max(rounded, low), high) * (1 / 32768f)).CopyTo(samples[i..]);
            }
        }
        for (; i < samples.Length; i++) samples[i] = Quantize(samples[i] * gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Quantize(float x) => (float)Math.Clamp(Math.Round(x * 32768.0), -32768, 32767) / 32768f;
}
