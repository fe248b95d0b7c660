using NWaves.Transforms;
using NWaves.Windows;

namespace Tarrow.Music;

/// <summary>
/// Finds where new sounds start in audio: spectral flux (the summed rise of log-compressed magnitudes from one
/// short FFT frame to the next) over Hann-windowed frames, then peaks that stand above their neighbourhood.
/// Short frames and a small hop keep the positions within a few milliseconds, which is what checking a chart
/// against its music needs.
/// </summary>
public static class OnsetDetector
{
    public const int FrameSize = 512;
    public const int Hop = 64;
    /// <summary>How strongly magnitudes are log-compressed, so quiet parts' attacks count as well as loud ones'.</summary>
    private const float Compression = 100f;
    /// <summary>Half-width, in frames, of the neighbourhood a peak must top (about 20 ms).</summary>
    private const int PeakRadius = 14;
    /// <summary>Half-width, in frames, of the running mean a peak must stand above (about 70 ms).</summary>
    private const int MeanRadius = 48;
    /// <summary>
    /// Where in its frame a detected onset lies: log-compressed flux peaks a little after an attack enters the
    /// frame's second half, so the onset is placed past the frame's centre (measured on clicks and drum hits).
    /// </summary>
    public const int OnsetOffset = FrameSize / 2 + FrameSize * 3 / 16;

    /// <summary>Onset positions in frames (samples per channel) of interleaved audio, in order.</summary>
    public static List<long> Detect(float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var flux = Flux(interleaved, channels);
        return PickPeaks(flux);
    }

    /// <summary>The spectral flux of each frame; frame k starts at sample k × Hop.</summary>
    public static float[] Flux(float[] interleaved, int channels)
    {
        long frames = interleaved.Length / channels;
        int count = frames < FrameSize ? 0 : (int)((frames - FrameSize) / Hop + 1);
        var flux = new float[count];
        var fft = new RealFft(FrameSize);
        float[] window = Window.Hann(FrameSize);
        var block = new float[FrameSize];
        var re = new float[FrameSize];
        var im = new float[FrameSize];
        var previous = new float[FrameSize / 2 + 1];
        var current = new float[FrameSize / 2 + 1];
        for (int k = 0; k < count; k++)
        {
            long start = (long)k * Hop;
            for (int i = 0; i < FrameSize; i++)
            {
                long at = (start + i) * channels;
                float mono = 0;
                for (int c = 0; c < channels; c++) mono += interleaved[at + c];
                block[i] = mono / channels * window[i];
            }
            fft.Direct(block, re, im);
            float rise = 0;
            for (int b = 0; b < current.Length; b++)
            {
                current[b] = MathF.Log(1 + Compression * MathF.Sqrt(re[b] * re[b] + im[b] * im[b]));
                float d = current[b] - previous[b];
                if (d > 0 && k > 0) rise += d;
            }
            flux[k] = rise;
            (previous, current) = (current, previous);
        }
        return flux;
    }

    private static List<long> PickPeaks(float[] flux)
    {
        var onsets = new List<long>();
        double total = 0;
        foreach (float f in flux) total += f;
        // A peak must rise above the mean flux of the whole audio as well as its neighbourhood, so the small ripple of a
        // held tone is no onset.
        double floor = flux.Length == 0 ? 0 : total / flux.Length;
        // A running sum gives each frame's neighbourhood mean in one pass.
        var prefix = new double[flux.Length + 1];
        for (int k = 0; k < flux.Length; k++) prefix[k + 1] = prefix[k] + flux[k];
        for (int k = 1; k < flux.Length - 1; k++)
        {
            float f = flux[k];
            if (f <= floor) continue;
            int lo = Math.Max(0, k - MeanRadius), hi = Math.Min(flux.Length, k + MeanRadius + 1);
            double mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            if (f < 1.3 * mean) continue;
            bool top = true;
            for (int j = Math.Max(0, k - PeakRadius); j <= Math.Min(flux.Length - 1, k + PeakRadius) && top; j++)
                top = j == k || flux[j] < f || (flux[j] == f && j > k);
            if (top) onsets.Add((long)k * Hop + OnsetOffset);
        }
        return onsets;
    }

    /// <summary>
    /// The share of <paramref name="samples"/> lying within <paramref name="tolerance"/> samples of an onset
    /// (both lists in order); 1 for no samples.
    /// </summary>
    public static double ShareNear(IReadOnlyList<long> samples, IReadOnlyList<long> onsets, long tolerance)
    {
        if (samples.Count == 0) return 1;
        int hits = 0, j = 0;
        foreach (long s in samples)
        {
            while (j < onsets.Count && onsets[j] < s - tolerance) j++;
            if (j < onsets.Count && onsets[j] <= s + tolerance) hits++;
        }
        return hits / (double)samples.Count;
    }
}
