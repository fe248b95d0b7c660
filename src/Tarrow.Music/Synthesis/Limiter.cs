using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The final lookahead limiter. The gain needed by each sample is known a window ahead; a
/// running minimum over the window, followed by a box average of the same length, gives a smooth
/// gain that is already low enough when the loud sample arrives, so the output never passes the
/// ceiling. The detector also looks between samples (three points interpolated between each pair),
/// so peaks a converter rebuilds between them stay under the ceiling too; the ceiling sits 1.8 dB
/// under full scale to leave room for what the short interpolator misses.
/// </summary>
public sealed class Limiter
{
    public const float Ceiling = 0.813f; // -1.8 dBFS
    public const int Lookahead = 128;    // 2.9 ms

    /// <summary>Samples the output runs behind the input.</summary>
    public const int Latency = Window + Reach;

    // The interpolator between samples reaches this many samples either side.
    private const int Reach = 8;
    private const int History = 2 * Reach;
    private static readonly float[][] Between = BetweenKernel();
    // Each sample is written twice, History apart, so the last History samples always lie in one
    // contiguous run from historyAt and the interpolator reads them as vectors.
    private readonly float[] historyL = new float[2 * History], historyR = new float[2 * History];
    private int historyAt;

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
        // The state lives in locals for the block, so the loop keeps it in registers.
        float[] histL = historyL, histR = historyR, lineL = delayL, lineR = delayR, gains = smoothed, mins = minValues;
        long[] minAt = minIndex;
        int at = historyAt, slotNow = slot, head = minHead, queued = minCount;
        long index = n, clamped = 0;
        float g = gain;
        double total = sum;
        for (int i = 0; i < count; i++)
        {
            // The sample entering the limiter is the one Reach samples back; the newer ones let the
            // detector see the peaks between it and its successor.
            histL[at] = histL[at + History] = left[i];
            histR[at] = histR[at + History] = right[i];
            if (++at == History) at = 0;
            int entering = at + Reach - 1;
            float l = histL[entering], r = histR[entering];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (peak > Ceiling * 0.5f) peak = Math.Max(peak, PeakBetween(histL, histR, at));
            // Aim a hair under the ceiling so rounding in the average never lands above it.
            float need = peak > Ceiling * 0.9999f ? Ceiling * 0.9999f / peak : 1f;

            // A queue of increasing values keeps the window's minimum at its head.
            while (queued > 0 && mins[Wrap(head + queued - 1)] >= need) queued--;
            int tail = Wrap(head + queued);
            mins[tail] = need;
            minAt[tail] = index;
            queued++;
            while (minAt[head] <= index - MinWindow)
            {
                head = Wrap(head + 1);
                queued--;
            }
            float windowMin = mins[head];
            g = windowMin < g ? windowMin : g + (windowMin - g) * release;

            total += g - gains[slotNow];
            gains[slotNow] = g;
            float smooth = (float)(total * (1.0 / Window));

            float outL = lineL[slotNow] * smooth, outR = lineR[slotNow] * smooth;
            lineL[slotNow] = l;
            lineR[slotNow] = r;
            // A last guard; the lookahead should leave it nothing to do.
            if (Math.Abs(outL) > Ceiling || Math.Abs(outR) > Ceiling)
            {
                clamped++;
                outL = Math.Clamp(outL, -Ceiling, Ceiling);
                outR = Math.Clamp(outR, -Ceiling, Ceiling);
            }
            left[i] = outL;
            right[i] = outR;
            if (++slotNow == Window) slotNow = 0;
            index++;
        }
        historyAt = at;
        slot = slotNow;
        minHead = head;
        minCount = queued;
        n = index;
        gain = g;
        sum = total;
        ClampedSamples += clamped;
    }

    /// <summary>The largest of the points a quarter, half and three quarters of the way to the next sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PeakBetween(float[] historyL, float[] historyR, int historyAt)
    {
        var left = new ReadOnlySpan<float>(historyL, historyAt, History);
        var right = new ReadOnlySpan<float>(historyR, historyAt, History);
        float peak = 0;
        for (int p = 0; p < Between.Length; p++)
        {
            var kernel = Between[p];
            float l = 0, r = 0;
            for (int k = 0; k < History; k += Vector<float>.Count)
            {
                var w = new Vector<float>(kernel, k);
                l += Vector.Dot(w, new Vector<float>(left[k..]));
                r += Vector.Dot(w, new Vector<float>(right[k..]));
            }
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        return peak;
    }

    /// <summary>
    /// Windowed-sinc weights for the three points; tap k is the sample k places after the oldest in the
    /// history, and the one entering the limiter is tap Reach - 1.
    /// </summary>
    private static float[][] BetweenKernel()
    {
        var kernel = new float[3][];
        for (int p = 0; p < 3; p++)
        {
            kernel[p] = new float[History];
            for (int k = 0; k < History; k++)
            {
                double t = k - (Reach - 1) - (p + 1) / 4.0;
                double sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / (Reach + 0.5));
                kernel[p][k] = (float)(sinc * window);
            }
        }
        return kernel;
    }

    private static int Wrap(int i) => i >= MinWindow ? i - MinWindow : i;
}
