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

    private readonly Comb[] combsL, combsR;
    private readonly Allpass[] allpassL, allpassR;
    private readonly float[] wetL = new float[Track.Block], wetR = new float[Track.Block], scaled = new float[Track.Block];

    public Reverb(double room, double damping)
    {
        float feedback = (float)(0.7 + 0.28 * room);
        float damp = (float)damping;
        combsL = new Comb[CombLengths.Length];
        combsR = new Comb[CombLengths.Length];
        for (int i = 0; i < CombLengths.Length; i++)
        {
            combsL[i] = new Comb(CombLengths[i], feedback, damp);
            combsR[i] = new Comb(CombLengths[i] + StereoSpread, feedback, damp);
        }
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
        for (int c = 0; c < combsL.Length; c++) Comb.Process(combsL[c], combsR[c], scaled, wetL, wetR, count);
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
    /// A feedback comb with a one-pole lowpass in its loop. The loop's own step is one fused
    /// multiply-add, and the left and right combs of a pair run in one pass so each waits on the
    /// other's arithmetic rather than on its own.
    /// </summary>
    private sealed class Comb(int length, float feedback, float damp)
    {
        private readonly float[] buffer = new float[length];
        private readonly float feedback = feedback, damp = damp;
        private int pos;
        private float store;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Process(Comb left, Comb right, float[] input, float[] sumL, float[] sumR, int count)
        {
            float[] bufL = left.buffer, bufR = right.buffer;
            int pl = left.pos, pr = right.pos;
            float sl = left.store, sr = right.store;
            float damp = left.damp, undamped = 1 - damp, feedback = left.feedback;
            for (int i = 0; i < count; i++)
            {
                float yl = bufL[pl], yr = bufR[pr];
                // The tiny offset keeps the decaying loop out of the slow denormal range.
                sl = MathF.FusedMultiplyAdd(sl, damp, MathF.FusedMultiplyAdd(yl, undamped, 1e-20f));
                sr = MathF.FusedMultiplyAdd(sr, damp, MathF.FusedMultiplyAdd(yr, undamped, 1e-20f));
                bufL[pl] = MathF.FusedMultiplyAdd(sl, feedback, input[i]);
                bufR[pr] = MathF.FusedMultiplyAdd(sr, feedback, input[i]);
                if (++pl == bufL.Length) pl = 0;
                if (++pr == bufR.Length) pr = 0;
                sumL[i] += yl;
                sumR[i] += yr;
            }
            left.pos = pl;
            right.pos = pr;
            left.store = sl;
            right.store = sr;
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
