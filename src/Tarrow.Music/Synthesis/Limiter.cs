using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The final lookahead limiter. The gain needed by each sample is known a window ahead; a
/// running minimum over the window, followed by a box average of the same length, gives a smooth
/// gain that is already low enough when the loud sample arrives, so the output never passes the
/// ceiling. The ceiling sits 1.3 dB under full scale to leave room for peaks between samples.
/// </summary>
public sealed class Limiter
{
    public const float Ceiling = 0.861f; // -1.3 dBFS
    public const int Lookahead = 128;    // 2.9 ms

    /// <summary>Samples the output runs behind the input.</summary>
    public const int Latency = Window;

    private const int Window = Lookahead + 1;
    // The minimum spans one sample more than the average, so every gain averaged into a sample's
    // output already saw that sample.
    private const int MinWindow = Window + 1;
    private readonly float[] delayL = new float[Window], delayR = new float[Window];
    private readonly float[] smoothed = new float[Window];
    private readonly float[] minValues = new float[MinWindow];
    private readonly long[] minIndex = new long[MinWindow];
    private readonly float release;
    private int minHead, minCount, slot;
    private long n;
    private float gain = 1;
    private double sum = Window;

    /// <summary>Samples the final safety clamp had to catch; the lookahead keeps this at 0.</summary>
    public long ClampedSamples { get; private set; }

    public Limiter(double releaseSeconds = 0.12)
    {
        release = (float)(1 - Math.Exp(-1 / (releaseSeconds * SongTimeline.SampleRate)));
        Array.Fill(smoothed, 1f);
    }

    /// <summary>Limits in place; the output runs <see cref="Latency"/> samples behind the input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] left, float[] right, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float l = left[i], r = right[i];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            // Aim a hair under the ceiling so rounding in the average never lands above it.
            float need = peak > Ceiling * 0.9999f ? Ceiling * 0.9999f / peak : 1f;
            PushMin(need);
            float windowMin = minValues[minHead];
            gain = windowMin < gain ? windowMin : gain + (windowMin - gain) * release;

            sum += gain - smoothed[slot];
            smoothed[slot] = gain;
            float g = (float)(sum / Window);

            float outL = delayL[slot] * g, outR = delayR[slot] * g;
            delayL[slot] = l;
            delayR[slot] = r;
            // A last guard; the lookahead should leave it nothing to do.
            if (Math.Abs(outL) > Ceiling || Math.Abs(outR) > Ceiling)
            {
                ClampedSamples++;
                outL = Math.Clamp(outL, -Ceiling, Ceiling);
                outR = Math.Clamp(outR, -Ceiling, Ceiling);
            }
            left[i] = outL;
            right[i] = outR;
            if (++slot == Window) slot = 0;
            n++;
        }
    }

    /// <summary>Keeps a queue of increasing values so the window's minimum is always at its head.</summary>
    private void PushMin(float value)
    {
        while (minCount > 0 && minValues[Wrap(minHead + minCount - 1)] >= value) minCount--;
        int tail = Wrap(minHead + minCount);
        minValues[tail] = value;
        minIndex[tail] = n;
        minCount++;
        while (minIndex[minHead] <= n - MinWindow)
        {
            minHead = Wrap(minHead + 1);
            minCount--;
        }
    }

    private static int Wrap(int i) => i >= MinWindow ? i - MinWindow : i;
}
