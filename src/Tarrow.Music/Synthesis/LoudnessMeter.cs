using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarrow.Music;

/// <summary>
/// Loudness as broadcast meters read it: K-weighting (a head shelf and a low cut), mean square
/// energy in 100 ms steps, integrated loudness over 400 ms blocks with the absolute (−70 LUFS) and
/// relative (−10 LU) gates, short-term loudness over 3 s windows and the loudness range between their
/// 10th and 95th percentiles (gated at −70 LUFS and −20 LU). The master uses the integrated figure to
/// bring every song to one level; the music bench prints the rest.
/// </summary>
public sealed class LoudnessMeter
{
    /// <summary>Samples per 100 ms step at the song rate.</summary>
    public const int StepFrames = SongTimeline.SampleRate / 10;
    private const double AbsoluteGate = -70;

    private const int Block = 512;
    private readonly List<double> steps = new();
    private readonly Vector128<double>[] frames = new Vector128<double>[Block];
    private StereoBiquad shelf, lowCut;
    private double sum;
    private int inStep;

    public LoudnessMeter(int sampleRate = SongTimeline.SampleRate)
    {
        var (shelfFilter, lowCutFilter) = KWeighting(sampleRate);
        shelf = new StereoBiquad(shelfFilter);
        lowCut = new StereoBiquad(lowCutFilter);
    }

    /// <summary>
    /// The two K-weighting stages for a sample rate, from their analogue prototypes (a +4 dB shelf
    /// at 1.68 kHz and a second-order high-pass at 38 Hz), as the recommendation's 48 kHz table is
    /// derived.
    /// </summary>
    public static (Biquad Shelf, Biquad LowCut) KWeighting(int sampleRate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var lowCut = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, lowCut);
    }

    /// <summary>Feeds interleaved stereo frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(ReadOnlySpan<float> interleaved)
    {
        for (int start = 0; start + 1 < interleaved.Length; start += 2 * Block)
        {
            var block = frames.AsSpan(0, Math.Min(Block, (interleaved.Length - start) / 2));
            for (int i = 0; i < block.Length; i++) block[i] = Vector128.Create(interleaved[start + 2 * i], (double)interleaved[start + 2 * i + 1]);
            AddBlock(block);
        }
    }

    /// <summary>Feeds frames as two channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        for (int start = 0; start < left.Length; start += Block)
        {
            var block = frames.AsSpan(0, Math.Min(Block, left.Length - start));
            for (int i = 0; i < block.Length; i++) block[i] = Vector128.Create(left[start + i], (double)right[start + i]);
            AddBlock(block);
        }
    }

    /// <summary>Weights a block of frames, each filter over the whole block in turn, and adds their energy to the steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddBlock(Span<Vector128<double>> block)
    {
        shelf.Process(block);
        lowCut.Process(block);
        double run = sum;
        int at = inStep;
        for (int i = 0; i < block.Length; i++)
        {
            var y = block[i];
            run += Vector128.Sum(y * y);
            if (++at == StepFrames)
            {
                steps.Add(run / StepFrames);
                run = 0;
                at = 0;
            }
        }
        sum = run;
        inStep = at;
    }

    /// <summary>The complete 100 ms steps fed so far.</summary>
    public int StepCount => steps.Count;

    /// <summary>
    /// The loudness the same signal would read with each 100 ms step's energy multiplied by its own
    /// factor: a gain that varies slowly against the weighting filters, read without metering again.
    /// </summary>
    public double IntegratedWith(ReadOnlySpan<double> stepGains)
    {
        var scaled = new LoudnessMeter();
        for (int i = 0; i < steps.Count; i++) scaled.steps.Add(steps[i] * (i < stepGains.Length ? stepGains[i] : 1));
        return scaled.Integrated();
    }

    /// <summary>Integrated loudness in LUFS (−∞ for silence) of everything fed so far.</summary>
    public double Integrated()
    {
        var blocks = Windows(4);
        double relative = GatedMean(blocks, AbsoluteGate) - 10;
        return Lufs(MeanAbove(blocks, Math.Max(AbsoluteGate, relative)));
    }

    /// <summary>Short-term loudness (3 s windows) every 100 ms, in LUFS.</summary>
    public double[] ShortTerm()
    {
        var windows = Windows(30);
        var lufs = new double[windows.Count];
        for (int i = 0; i < lufs.Length; i++) lufs[i] = Lufs(windows[i]);
        return lufs;
    }

    /// <summary>Loudness range in LU: the spread of the louder short-term windows.</summary>
    public double Range()
    {
        var windows = Windows(30);
        double gate = Math.Max(AbsoluteGate, GatedMean(windows, AbsoluteGate) - 20);
        var kept = new List<double>();
        foreach (double w in windows)
            if (Lufs(w) > gate) kept.Add(Lufs(w));
        if (kept.Count == 0) return 0;
        kept.Sort();
        return Percentile(kept, 0.95) - Percentile(kept, 0.10);
    }

    /// <summary>Integrated loudness of interleaved stereo at the song rate.</summary>
    public static double Measure(ReadOnlySpan<float> interleaved)
    {
        var meter = new LoudnessMeter();
        meter.Add(interleaved);
        return meter.Integrated();
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Mean squares of windows <paramref name="length"/> steps long, one per step.</summary>
    private List<double> Windows(int length)
    {
        var windows = new List<double>();
        double run = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            run += steps[i];
            if (i >= length) run -= steps[i - length];
            if (i >= length - 1) windows.Add(Math.Max(0, run) / length);
        }
        return windows;
    }

    private static double GatedMean(List<double> blocks, double gateLufs) => Lufs(MeanAbove(blocks, gateLufs));

    private static double MeanAbove(List<double> blocks, double gateLufs)
    {
        double total = 0;
        int count = 0;
        foreach (double b in blocks)
        {
            if (Lufs(b) <= gateLufs) continue;
            total += b;
            count++;
        }
        return count == 0 ? 0 : total / count;
    }

    private static double Percentile(List<double> sorted, double p)
    {
        double at = p * (sorted.Count - 1);
        int i = (int)at;
        return i + 1 < sorted.Count ? sorted[i] + (sorted[i + 1] - sorted[i]) * (at - i) : sorted[i];
    }
}
