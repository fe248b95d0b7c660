using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The drum kit, all synthesized: a kick of a sine with a falling pitch and a short click, a snare
/// of a tone and band-passed noise, hats of high-passed noise, and a clap of three quick noise
/// bursts and a tail.
/// </summary>
internal sealed class DrumVoice : Voice
{
    private const double Rate = SongTimeline.SampleRate;
    private const int FadeOut = 441;
    private const int KickAttack = 110; // 2.5 ms

    private readonly DrumSound sound;
    private readonly float velocity;
    private readonly long length;
    private readonly float panL, panR;
    private long chokeAt;
    private Noise noise;
    private Filter filterA, filterB;
    private float clickTone;
    private long age;
    private double phase, phase2;
    private float amp, ampDecay, noiseAmp, noiseDecay, pitchEnv, pitchDecay, choke = 1, chokeDecay;

    /// <param name="chokeAfter">Samples after the start where a later hat cuts this one short; long.MaxValue for none.</param>
    /// <param name="pan">-1 left .. 1 right, constant power.</param>
    public DrumVoice(DrumHit hit, uint seed, long chokeAfter, float pan = 0)
    {
        panL = (float)Math.Sqrt(1 - pan);
        panR = (float)Math.Sqrt(1 + pan);
        Start = hit.Sample;
        sound = hit.Sound;
        velocity = hit.Velocity;
        noise = new Noise(seed);
        chokeAt = chokeAfter;
        chokeDecay = (float)Math.Exp(-1 / (0.004 * Rate));
        switch (sound)
        {
            case DrumSound.Kick:
                length = (long)(0.6 * Rate);
                ampDecay = Decay(hit.Accent ? 0.17 : 0.14);
                pitchDecay = Decay(0.03);
                noiseDecay = Decay(0.004);
                pitchEnv = 1;
                noiseAmp = 0.3f;
                break;
            case DrumSound.Snare:
                length = (long)(0.45 * Rate);
                ampDecay = Decay(0.05);
                noiseDecay = Decay(hit.Ghost ? 0.06 : 0.13);
                noiseAmp = 1;
                pitchEnv = 1;
                pitchDecay = Decay(0.02);
                filterA.Set(3200, 0.2);
                filterB.Set(900, 0);
                break;
            case DrumSound.Clap:
                length = (long)(0.5 * Rate);
                noiseDecay = Decay(0.11);
                filterA.Set(1300, 0.45);
                filterB.Set(600, 0);
                break;
            default:
                bool open = sound == DrumSound.OpenHat;
                length = (long)((open ? 0.6 : 0.12) * Rate);
                noiseDecay = Decay(open ? 0.2 : 0.028);
                noiseAmp = 1;
                filterA.Set(6500, 0.2);
                filterB.Set(8000, 0.3);
                break;
        }
        amp = 1;
    }

    public override void Choke(long sample) => chokeAt = Math.Min(chokeAt, Math.Max(age, sample - Start));

    private static float Decay(double seconds) => (float)Math.Exp(-1 / (seconds * Rate));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Render(float[] left, float[] right, int offset, int count)
    {
        int end = offset + count;
        for (int i = offset; i < end; i++)
        {
            if (age >= length) return false;
            // A ramp-in of a few milliseconds on the kick (a short one on the rest) keeps the very first sample from ticking.
            int ramp = sound == DrumSound.Kick ? KickAttack : 32;
            float fadeIn = age < ramp ? age / (float)ramp : 1;
            // And a short fade at the end of the voice's life so nothing is cut off audibly.
            long remaining = length - age;
            if (remaining < FadeOut) fadeIn *= remaining / (float)FadeOut;
            if (age >= chokeAt) choke *= chokeDecay;
            float y = sound switch
            {
                DrumSound.Kick => Kick(),
                DrumSound.Snare => Snare(),
                DrumSound.Clap => Clap(),
                _ => Hat(),
            };
            y *= velocity * fadeIn * choke;
            left[i] += y * panL;
            right[i] += y * panR;
            age++;
        }
        return age < length && choke > 1e-4f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Kick()
    {
        double freq = 54 + 150 * pitchEnv;
        pitchEnv *= pitchDecay;
        phase += freq / Rate;
        if (phase >= 1) phase -= 1;
        float body = (float)Oscillator.Sine(phase) * amp;
        amp *= ampDecay;
        // The beater's click, low-passed around 4 kHz: a knock, not a tick up at the top of the spectrum.
        clickTone += (noise.Next() - clickTone) * 0.45f;
        float click = clickTone * noiseAmp;
        noiseAmp *= noiseDecay;
        float y = body * 1.3f + click;
        // Gentle saturation thickens the body.
        return y / (1 + Math.Abs(y) * 0.3f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Snare()
    {
        double freq = 175 + 40 * pitchEnv;
        pitchEnv *= pitchDecay;
        phase += freq / Rate;
        if (phase >= 1) phase -= 1;
        phase2 += freq * 1.62 / Rate;
        if (phase2 >= 1) phase2 -= 1;
        float tone = (float)(Oscillator.Sine(phase) + 0.5 * Oscillator.Sine(phase2)) * amp * 0.45f;
        amp *= ampDecay;
        float n = filterB.High(filterA.Low(noise.Next())) * noiseAmp;
        noiseAmp *= noiseDecay;
        return tone + n * 0.8f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Clap()
    {
        // Three bursts 10 ms apart, then a longer tail from the third.
        long burstLength = (long)(0.010 * Rate);
        float env;
        if (age < 3 * burstLength)
        {
            long inBurst = age % burstLength;
            env = (float)Math.Exp(-inBurst / (0.0025 * Rate));
        }
        else
        {
            noiseAmp = noiseAmp == 0 ? 1 : noiseAmp * noiseDecay;
            env = noiseAmp * 0.8f;
        }
        return filterB.High(filterA.Band(noise.Next())) * env * 2.2f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Hat()
    {
        float n = noise.Next();
        // Two highpasses in series: the hat keeps its sizzle without a noisy low end.
        float y = filterB.High(filterA.High(n)) * noiseAmp;
        noiseAmp *= noiseDecay;
        return y;
    }
}
