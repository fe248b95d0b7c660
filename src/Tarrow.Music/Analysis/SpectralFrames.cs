using NWaves.Transforms;
using NWaves.Windows;

namespace Tarrow.Music;

/// <summary>
/// The short-time figures analysis works from, one per hop: spectral flux (the summed rise of log-compressed
/// magnitudes from one frame to the next) over the whole spectrum and over its low and high ends, the loudness
/// and the brightness (spectral centroid). The audio is mixed to mono and brought down to about 22 kHz first,
/// which keeps a three-minute song to some thirty thousand short FFTs.
/// </summary>
internal sealed class SpectralFrames
{
    public const int FrameSize = 512;
    public const int Hop = 128;
    private const float Compression = 100f;
    /// <summary>Below this a rise counts as low (kicks, bass), above <see cref="HighFrom"/> as high (snares, claps, hats).</summary>
    private const double LowBelow = 220, HighFrom = 2500;

    /// <summary>The spectrum's bins kept for telling chords apart: about 130 Hz to 2.2 kHz, where harmony sits.</summary>
    public const int FirstToneBin = 3, ToneBins = 48;

    private SpectralFrames(int count, int step, int rate)
    {
        Tones = new float[count * ToneBins];
        Flux = new float[count];
        Low = new float[count];
        High = new float[count];
        Loudness = new float[count];
        Brightness = new float[count];
        Step = step;
        AnalysisRate = rate;
    }

    public float[] Flux { get; }
    public float[] Low { get; }
    public float[] High { get; }
    public float[] Loudness { get; }
    public float[] Brightness { get; }
    /// <summary>Log-compressed magnitudes of <see cref="ToneBins"/> bins from <see cref="FirstToneBin"/>, frame after frame.</summary>
    public float[] Tones { get; }
    /// <summary>Audio frames between two analysis frames.</summary>
    public int Step { get; }
    public int AnalysisRate { get; }
    public int Count => Flux.Length;
    /// <summary>Analysis frames a second.</summary>
    public double Rate => AnalysisRate / (double)Hop;

    /// <summary>
    /// Where in its window an analysis frame's rise lies, in analysis samples: log-compressed flux peaks a little
    /// after an attack enters the window's second half (measured on our own songs' drums).
    /// </summary>
    public const double OnsetLag = FrameSize * 5 / 8.0;

    /// <summary>The audio frame an analysis frame's rise belongs to.</summary>
    public long SampleOf(double frame) => (long)Math.Round((frame * Hop + OnsetLag) * Step / Hop);

    /// <summary>The analysis frame (fractional) of an audio frame.</summary>
    public double FrameOf(long sample) => (sample * (double)Hop / Step - OnsetLag) / Hop;

    public static SpectralFrames Measure(float[] interleaved, int channels, int sampleRate, IProgress<float>? progress, CancellationToken cancel)
    {
        int decimation = Math.Max(1, (int)Math.Round(sampleRate / 22050.0));
        int rate = sampleRate / decimation;
        long frames = interleaved.Length / channels;
        int monoLength = (int)(frames / decimation);
        var mono = new float[monoLength];
        float scale = 1f / (channels * decimation);
        for (int i = 0; i < monoLength; i++)
        {
            long at = (long)i * decimation * channels;
            float sum = 0;
            for (int k = 0; k < decimation * channels; k++) sum += interleaved[at + k];
            mono[i] = sum * scale;
        }
        int count = monoLength < FrameSize ? 0 : (monoLength - FrameSize) / Hop + 1;
        var result = new SpectralFrames(count, Hop * decimation, rate);
        var fft = new RealFft(FrameSize);
        float[] window = Window.Hann(FrameSize);
        var block = new float[FrameSize];
        var re = new float[FrameSize];
        var im = new float[FrameSize];
        int bins = FrameSize / 2 + 1;
        var previous = new float[bins];
        var current = new float[bins];
        double binHz = rate / (double)FrameSize;
        int lowEnd = (int)Math.Ceiling(LowBelow / binHz), highStart = (int)(HighFrom / binHz);
        for (int k = 0; k < count; k++)
        {
            if ((k & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(k / (float)count);
            }
            int start = k * Hop;
            double energy = 0;
            for (int i = 0; i < FrameSize; i++)
            {
                float v = mono[start + i];
                energy += v * v;
                block[i] = v * window[i];
            }
            fft.Direct(block, re, im);
            float all = 0, low = 0, high = 0;
            double weighted = 0, total = 0;
            for (int b = 1; b < bins; b++)
            {
                float magnitude = MathF.Sqrt(re[b] * re[b] + im[b] * im[b]);
                weighted += b * magnitude;
                total += magnitude;
                current[b] = MathF.Log(1 + Compression * magnitude);
                if (b >= FirstToneBin && b < FirstToneBin + ToneBins) result.Tones[k * ToneBins + b - FirstToneBin] = current[b];
                float rise = current[b] - previous[b];
                if (rise <= 0 || k == 0) continue;
                all += rise;
                if (b < lowEnd) low += rise;
                else if (b >= highStart) high += rise;
            }
            result.Flux[k] = all;
            result.Low[k] = low;
            result.High[k] = high;
            result.Loudness[k] = (float)Math.Sqrt(energy / FrameSize);
            result.Brightness[k] = total > 1e-9 ? (float)(weighted / total * binHz) : 0;
            (previous, current) = (current, previous);
        }
        return result;
    }
}
