using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// A state-variable filter in the trapezoidal (zero-delay feedback) form: stable while its cutoff
/// moves, with lowpass, bandpass and highpass taps from one state. The two state variables step
/// straight from their last values and the input (two fused multiply-adds deep), and the taps are
/// read beside that, so a sample waits on the one before it for two rounding steps, not five.
/// </summary>
public struct Filter
{
    private float ic1, ic2;
    private float a1, a2, a3, k;
    // The state step: ic1' = s11 ic1 - 2 a2 ic2 + 2 a2 x, ic2' = s22 ic2 + 2 a2 ic1 + 2 a3 x.
    private float s11, s22, twoA2, twoA3;

    /// <summary>Sets cutoff (Hz) and resonance (0 = none, near 1 = ringing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(double cutoff, double resonance)
    {
        double fc = Math.Clamp(cutoff, 20, SongTimeline.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / SongTimeline.SampleRate);
        double kk = 2 - 1.9 * Math.Clamp(resonance, 0, 1);
        double d = 1 / (1 + g * (g + kk));
        k = (float)kk;
        a1 = (float)d;
        a2 = (float)(g * d);
        a3 = (float)(g * g * d);
        s11 = (float)(2 * d - 1);
        s22 = (float)(1 - 2 * g * g * d);
        twoA2 = (float)(2 * g * d);
        twoA3 = (float)(2 * g * g * d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        Tick(x, out _, out float v2);
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x)
    {
        Tick(x, out float v1, out _);
        return v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x)
    {
        Tick(x, out float v1, out float v2);
        return x - k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Tick(float x, out float v1, out float v2)
    {
        float v3 = x - ic2;
        v1 = MathF.FusedMultiplyAdd(a1, ic1, a2 * v3);
        v2 = MathF.FusedMultiplyAdd(a3, v3, MathF.FusedMultiplyAdd(a2, ic1, ic2));
        // The same as ic1 = 2 v1 - ic1 and ic2 = 2 v2 - ic2; the tiny offsets keep decaying states out
        // of the slow denormal range.
        float next1 = MathF.FusedMultiplyAdd(s11, ic1, MathF.FusedMultiplyAdd(-twoA2, ic2, MathF.FusedMultiplyAdd(twoA2, x, 1e-20f)));
        ic2 = MathF.FusedMultiplyAdd(s22, ic2, MathF.FusedMultiplyAdd(twoA2, ic1, MathF.FusedMultiplyAdd(twoA3, x, -1e-20f)));
        ic1 = next1;
    }
}
