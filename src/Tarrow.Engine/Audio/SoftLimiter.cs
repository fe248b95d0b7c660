namespace Tarrow.Engine;

/// <summary>
/// Keeps the mixed sum below full scale. A peak follower (instant attack, 150 ms release) turns the gain
/// down when the sum rises past the threshold, and a soft knee above the threshold bends any peak that
/// gets through smoothly toward, never onto, ±1. Below the threshold with no recent peak the signal
/// passes untouched, so a single clip comes out bit for bit.
/// </summary>
public sealed class SoftLimiter
{
    public const float Threshold = 0.9f;
    private readonly float release;
    private float envelope;

    public SoftLimiter(int sampleRate)
    {
        release = MathF.Exp(-1f / (0.15f * sampleRate));
    }

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            envelope = peak > envelope ? peak : envelope * release + peak * (1f - release);
            if (envelope > Threshold)
            {
                float g = Threshold / envelope;
                l *= g;
                r *= g;
            }
            stereo[i] = Knee(l);
            stereo[i + 1] = Knee(r);
        }
    }

    private static float Knee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Threshold) return x;
        const float room = 1f - Threshold;
        float bent = Threshold + room * MathF.Tanh((a - Threshold) / room);
        // tanh reaches 1 in float precision for large inputs; stay a hair under full scale.
        bent = MathF.Min(bent, 0.9999f);
        return x < 0 ? -bent : bent;
    }
}
