using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// A state-variable filter in the trapezoidal (zero-delay feedback) form: stable while its cutoff
/// moves, with lowpass, bandpass and highpass taps from one state.
/// </summary>
public struct Filter
{
    private float ic1, ic2;
    private float a1, a2, a3, k;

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
        // Fused steps keep the path from one sample's state to the next short.
        float v3 = x - ic2;
        v1 = MathF.FusedMultiplyAdd(a1, ic1, a2 * v3);
        v2 = MathF.FusedMultiplyAdd(a3, v3, MathF.FusedMultiplyAdd(a2, ic1, ic2));
        // The tiny offset keeps decaying states out of the slow denormal range.
        ic1 = MathF.FusedMultiplyAdd(2, v1, 1e-20f - ic1);
        ic2 = MathF.FusedMultiplyAdd(2, v2, -1e-20f - ic2);
    }
}
