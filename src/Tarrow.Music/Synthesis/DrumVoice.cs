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
    private const double PerSample = 1 / Rate;
    private const int FadeOut = 441;
    private const int KickAttack = 110; // 2.5 ms

    private static readonly float ChokeDecay = (float)Math.Exp(-1 / (0.004 * Rate));

    // The hit's own; Begin sets every one.
    private DrumSound sound;
    private float velocity;
    private long length;
    private float panL, panR;
    private long chokeAt;
    private long age;
    private float choke;
    // What changes from sample to sample; a render copies it into registers and back.
    private Body body;

    private DrumVoice()
    {
    }

    /// <summary>The hit on <paramref name="silent"/>, a drum voice that has fallen silent, or on a new one.</summary>
    /// <param name="chokeAfter">Samples after the start where a later hat cuts this one short; long.MaxValue for none.</param>
    /// <param name="pan">-1 left .. 1 right, constant power.</param>
    public static DrumVoice Play(DrumVoice? silent, DrumHit hit, uint seed, long chokeAfter, float pan = 0)
    {
        var voice = silent ?? new DrumVoice();
        voice.Begin(hit, seed, chokeAfter, pan);
        return voice;
    }

    /// <summary>Sets the voice up for a hit from its first sample, as if new.</summary>
    private void Begin(DrumHit hit, uint seed, long chokeAfter, float pan)
    {
        panL = (float)Math.Sqrt(1 - pan);
        panR = (float)Math.Sqrt(1 + pan);
        Start = hit.Sample;
        sound = hit.Sound;
        velocity = hit.Velocity;
        age = 0;
        choke = 1;
        body = default;
        body.noise = new Noise(seed);
        chokeAt = chokeAfter;
        switch (sound)
        {
            case DrumSound.Kick:
                length = (long)(0.6 * Rate);
                body.ampDecay = Decay(hit.Accent ? 0.17 : 0.14);
                body.pitchDecay = Decay(0.03);
                body.noiseDecay = Decay(0.004);
                body.pitchEnv = 1;
                body.noiseAmp = 0.3f;
                break;
            case DrumSound.Snare:
                length = (long)(0.45 * Rate);
                body.ampDecay = Decay(0.05);
                body.noiseDecay = Decay(hit.Ghost ? 0.06 : 0.13);
                body.noiseAmp = 1;
                body.pitchEnv = 1;
                body.pitchDecay = Decay(0.02);
                body.filterA.Set(3200, 0.2);
                body.filterB.Set(900, 0);
                break;
            case DrumSound.Clap:
                length = (long)(0.5 * Rate);
                body.noiseDecay = Decay(0.11);
                body.filterA.Set(1300, 0.45);
                body.filterB.Set(600, 0);
                break;
            default:
                bool open = sound == DrumSound.OpenHat;
                length = (long)((open ? 0.6 : 0.12) * Rate);
                body.noiseDecay = Decay(open ? 0.2 : 0.028);
                body.noiseAmp = 1;
                body.filterA.Set(6500, 0.2);
                body.filterB.Set(8000, 0.3);
                break;
        }
        body.amp = 1;
    }

    public override void Choke(long sample) => chokeAt = Math.Min(chokeAt, Math.Max(age, sample - Start));

    private static float Decay(double seconds) => (float)Math.Exp(-1 / (seconds * Rate));

    public override bool Render(float[] left, float[] right, int offset, int count) => sound switch
    {
        DrumSound.Kick => Render<KickSound>(left, right, offset, count),
        DrumSound.Snare => Render<SnareSound>(left, right, offset, count),
        DrumSound.Clap => Render<ClapSound>(left, right, offset, count),
        _ => Render<HatSound>(left, right, offset, count),
    };

    /// <summary>One loop for each sound, compiled for it, so a sample touches only the state its sound uses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Render<TSound>(float[] left, float[] right, int offset, int count) where TSound : struct, ISound
    {
        var b = body;
        long a = age;
        float c = choke;
        // A ramp-in of a few milliseconds on the kick (a short one on the rest) keeps the very first sample from ticking.
        int ramp = sound == DrumSound.Kick ? KickAttack : 32;
        int end = offset + count;
        for (int i = offset; i < end && a < length; i++)
        {
            float fadeIn = a < ramp ? a / (float)ramp : 1;
            // And a short fade at the end of the voice's life so nothing is cut off audibly.
            long remaining = length - a;
            if (remaining < FadeOut) fadeIn *= remaining / (float)FadeOut;
            if (a >= chokeAt) c *= ChokeDecay;
            float y = default(TSound).Next(ref b, a) * (velocity * fadeIn * c);
            left[i] += y * panL;
            right[i] += y * panR;
            a++;
        }
        body = b;
        age = a;
        choke = c;
        return a < length && c > 1e-4f;
    }

    private interface ISound
    {
        float Next(ref Body body, long age);
    }

    private readonly struct KickSound : ISound
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(ref Body body, long age) => body.Kick();
    }

    private readonly struct SnareSound : ISound
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(ref Body body, long age) => body.Snare();
    }

    private readonly struct ClapSound : ISound
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(ref Body body, long age) => body.Clap(age);
    }

    private readonly struct HatSound : ISound
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(ref Body body, long age) => body.Hat();
    }

    /// <summary>The oscillators, filters, noise and envelopes of one hit.</summary>
    private struct Body
    {
        public Noise noise;
        public Filter filterA, filterB;
        public float clickTone;
        public double phase, phase2;
        public float amp, ampDecay, noiseAmp, noiseDecay, pitchEnv, pitchDecay;

        /// <summary>The tone's pitch falling from <paramref name="low"/> + <paramref name="drop"/> Hz toward <paramref name="low"/>; steps the phase and returns this sample's frequency.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private double Glide(double low, double drop)
        {
            double freq = low + drop * pitchEnv;
            pitchEnv *= pitchDecay;
            phase += freq * PerSample;
            if (phase >= 1) phase -= 1;
            return freq;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Kick()
        {
            double freq = Glide(54, 150);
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
        public float Snare()
        {
            double freq = Glide(175, 40);
            phase2 += freq * 1.62 * PerSample;
            if (phase2 >= 1) phase2 -= 1;
            float tone = (float)(Oscillator.Sine(phase) + 0.5 * Oscillator.Sine(phase2)) * amp * 0.45f;
            amp *= ampDecay;
            float n = filterB.High(filterA.Low(noise.Next())) * noiseAmp;
            noiseAmp *= noiseDecay;
            return tone + n * 0.8f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Clap(long age)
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
        public float Hat()
        {
            float n = noise.Next();
            // Two highpasses in series: the hat keeps its sizzle without a noisy low end.
            float y = filterB.High(filterA.High(n)) * noiseAmp;
            noiseAmp *= noiseDecay;
            return y;
        }
    }
}
