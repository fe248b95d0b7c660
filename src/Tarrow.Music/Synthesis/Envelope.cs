using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// Attack, decay, sustain, release. The attack is a straight ramp of at least 3 ms and the release
/// an exponential fall of at least 5 ms, so no note starts or stops with a click. Decay and
/// release times are the time to fall by 60 dB; the voice ends there.
/// </summary>
public struct Envelope
{
    public const double MinAttack = 0.003;
    public const double MinRelease = 0.005;
    private const float Silent = 1e-3f;
    private const double Sixty = 6.907755; // ln(1000): time constants per 60 dB fall

    // While decaying, the distance above the sustain level is what falls from sample to sample.
    private float level, above, step, decay, sustain, release;
    private byte stage; // 0 attack, 1 decay/sustain, 2 release, 3 done

    public Envelope(double attack, double decaySeconds, double sustainLevel, double releaseSeconds)
    {
        const double rate = SongTimeline.SampleRate;
        step = (float)(1 / (Math.Max(attack, MinAttack) * rate));
        decay = (float)Math.Exp(-Sixty / (Math.Max(decaySeconds, 0.001) * rate));
        sustain = (float)sustainLevel;
        release = (float)Math.Exp(-Sixty / (Math.Max(releaseSeconds, MinRelease) * rate));
        level = 0;
        stage = 0;
    }

    public readonly bool Done => stage == 3;
    public readonly bool Releasing => stage >= 2;
    public readonly float Level => level;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release()
    {
        if (stage < 2) stage = 2;
    }

    /// <summary>Releases over <paramref name="seconds"/> (to -60 dB) instead of the usual time, when a newer note takes over.</summary>
    public void Release(double seconds)
    {
        release = Math.Min(release, (float)Math.Exp(-Sixty / (Math.Max(seconds, MinRelease) * SongTimeline.SampleRate)));
        Release();
    }

    /// <summary>
    /// Fills <paramref name="levels"/> with the envelope's next levels, one a sample, times
    /// <paramref name="gain"/>; stops after the level that ends the envelope and returns how many it wrote.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Fill(Span<float> levels, float gain)
    {
        var e = this;
        int k = 0;
        while (k < levels.Length && e.stage != 3)
        {
            switch (e.stage)
            {
                case 0:
                    levels[k++] = e.Next() * gain;
                    break;
                case 1:
                {
                    // Decay toward the sustain level has nothing to change stage, so it runs on its own.
                    float above = e.above;
                    for (; k < levels.Length; k++)
                    {
                        above *= e.decay;
                        levels[k] = (e.sustain + above) * gain;
                    }
                    e.above = above;
                    e.level = e.sustain + above;
                    break;
                }
                default:
                    for (; k < levels.Length && e.stage == 2; k++) levels[k] = e.Next() * gain;
                    break;
            }
        }
        this = e;
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Next()
    {
        switch (stage)
        {
            case 0:
                level += step;
                if (level >= 1)
                {
                    level = 1;
                    above = 1 - sustain;
                    stage = 1;
                }
                break;
            case 1:
                above *= decay;
                level = sustain + above;
                break;
            case 2:
                level *= release;
                if (level < Silent)
                {
                    level = 0;
                    stage = 3;
                }
                break;
        }
        return level;
    }
}
