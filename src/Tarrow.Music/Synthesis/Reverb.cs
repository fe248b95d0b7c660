using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// A Freeverb-style reverb: eight damped feedback combs in parallel and four allpasses in series
/// per side, the right side's delays a little longer for width. Each filter runs over the whole
/// block in its own loop, which gives the same result as going sample by sample, only faster.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const float InputGain = 0.03f;

    // The left side's combs, then the right's.
    private readonly Comb[] combs;
    private readonly float[][] loops;
    private readonly float feedback, damp;
    private readonly Allpass[] allpassL, allpassR;
    private readonly float[] wetL = new float[Track.Block], wetR = new float[Track.Block], scaled = new float[Track.Block];

    public Reverb(double room, double damping)
    {
        feedback = (float)(0.7 + 0.28 * room);
        damp = (float)damping;
        int n = CombLengths.Length;
        combs = new Comb[2 * n];
        loops = new float[2 * n][];
        for (int i = 0; i < n; i++)
        {
            combs[i] = new Comb(CombLengths[i]);
            combs[n + i] = new Comb(CombLengths[i] + StereoSpread);
        }
        for (int i = 0; i < loops.Length; i++) loops[i] = new float[Track.Block];
        allpassL = new Allpass[AllpassLengths.Length];
        allpassR = new Allpass[AllpassLengths.Length];
        for (int i = 0; i < AllpassLengths.Length; i++)
        {
            allpassL[i] = new Allpass(AllpassLengths[i]);
            allpassR[i] = new Allpass(AllpassLengths[i] + StereoSpread);
        }
    }

    /// <summary>Adds the wet signal of the mono <paramref name="input"/> to the outputs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] input, float[] outL, float[] outR, int count)
    {
        for (int i = 0; i < count; i++) scaled[i] = input[i] * InputGain;
        Array.Clear(wetL, 0, count);
        Array.Clear(wetR, 0, count);
        RunCombs(count);
        for (int a = 0; a < allpassL.Length; a++)
        {
            allpassL[a].Process(wetL, count);
            allpassR[a].Process(wetR, count);
        }
        for (int i = 0; i < count; i++)
        {
            outL[i] += wetL[i];
            outR[i] += wetR[i];
        }
    }

    /// <summary>
    /// The combs, a block at a time. Each comb's delay line is longer than a block, so what it gives
    /// out this block was all written before it: the lines are read first, the one-pole lowpass in
    /// each loop (the only step that waits on the sample before) runs for four combs side by side,
    /// and the lines are written last. Every sample goes through the same steps as it would alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunCombs(int count)
    {
        int half = combs.Length / 2;
        float undamped = 1 - damp;
        for (int c = 0; c < combs.Length; c++)
        {
            var loop = loops[c].AsSpan(0, count);
            combs[c].Read(loop);
            Vectors.Add(c < half ? wetL.AsSpan(0, count) : wetR.AsSpan(0, count), loop);
            Vectors.MultiplyAdd(loop, undamped, 1e-20f);
        }
        for (int c = 0; c < combs.Length; c += 4)
            Comb.Damp(combs[c], combs[c + 1], combs[c + 2], combs[c + 3], loops[c], loops[c + 1], loops[c + 2], loops[c + 3], damp, count);
        for (int c = 0; c < combs.Length; c++) combs[c].Write(loops[c].AsSpan(0, count), feedback, scaled);
    }

    /// <summary>A feedback comb: a delay line with a one-pole lowpass in its loop.</summary>
    private sealed class Comb(int length)
    {
        private readonly float[] buffer = new float[length];
        private int pos;
        private float store;

        /// <summary>The line's next samples.</summary>
        public void Read(Span<float> into)
        {
            int first = Math.Min(into.Length, buffer.Length - pos);
            buffer.AsSpan(pos, first).CopyTo(into);
            buffer.AsSpan(0, into.Length - first).CopyTo(into[first..]);
        }

        /// <summary>Writes the loop's output, times the feedback, plus the input into the line, and moves on.</summary>
        public void Write(ReadOnlySpan<float> loop, float feedback, float[] input)
        {
            int first = Math.Min(loop.Length, buffer.Length - pos);
            Vectors.MultiplyAdd(loop[..first], feedback, input.AsSpan(0, first), buffer.AsSpan(pos, first));
            Vectors.MultiplyAdd(loop[first..], feedback, input.AsSpan(first, loop.Length - first), buffer.AsSpan(0, loop.Length - first));
            pos += loop.Length;
            if (pos >= buffer.Length) pos -= buffer.Length;
        }

        /// <summary>
        /// The lowpass of four combs at once, in place: each <paramref name="l0"/>.. holds what enters the
        /// lowpass (already scaled by one minus the damping) and comes out holding what leaves it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Damp(Comb c0, Comb c1, Comb c2, Comb c3, float[] l0, float[] l1, float[] l2, float[] l3, float damp, int count)
        {
            float s0 = c0.store, s1 = c1.store, s2 = c2.store, s3 = c3.store;
            for (int i = 0; i < count; i++)
            {
                l0[i] = s0 = MathF.FusedMultiplyAdd(s0, damp, l0[i]);
                l1[i] = s1 = MathF.FusedMultiplyAdd(s1, damp, l1[i]);
                l2[i] = s2 = MathF.FusedMultiplyAdd(s2, damp, l2[i]);
                l3[i] = s3 = MathF.FusedMultiplyAdd(s3, damp, l3[i]);
            }
            c0.store = s0;
            c1.store = s1;
            c2.store = s2;
            c3.store = s3;
        }
    }

    private sealed class Allpass(int length)
    {
        private readonly float[] buffer = new float[length];
        private int pos;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(float[] signal, int count)
        {
            var buf = buffer;
            int p = pos;
            for (int i = 0; i < count; i++)
            {
                float x = signal[i];
                float b = buf[p];
                buf[p] = x + b * 0.5f - 1e-20f;
                if (++p == buf.Length) p = 0;
                signal[i] = b - x;
            }
            pos = p;
        }
    }
}
