using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// One note of a melodic part: detuned band-limited oscillators, an optional sub sine, a lowpass
/// whose envelope opens on the attack, and an amplitude envelope released when the note ends.
/// Work is done in short chunks (0.7 ms): pitch and filter move once per chunk, and each oscillator runs
/// its own tight loop over the chunk.
/// </summary>
internal sealed class SynthVoice : Voice
{
    private const int Chunk = 32; // filter and vibrato move every 32 samples (0.7 ms)
    private const double Rate = SongTimeline.SampleRate;

    [ThreadStatic] private static float[]? scratchL, scratchR, scratchEnvelope;

    // The patch and what follows from it alone, for every note the voice plays.
    private readonly SynthPatch patch;
    private readonly Oscillator[] oscillators;
    private readonly double[] ratios;
    private readonly float[] panLeft, panRight;
    private readonly float filterDecay, subLevel;
    private const double ChokeSeconds = 0.03;
    // The note's own; Begin sets every one.
    private long gate;
    private long chokeAge;
    private double baseDt;
    private float gain;
    private Oscillator sub;
    private Envelope amp;
    private Filter filter;
    private long age;
    private float filterEnv, vibratoRatio;

    private SynthVoice(SynthPatch patch)
    {
        this.patch = patch;
        int n = patch.Unison;
        oscillators = new Oscillator[n];
        ratios = new double[n];
        panLeft = new float[n];
        panRight = new float[n];
        subLevel = (float)patch.Sub * 0.7071f;
        filterDecay = (float)Math.Exp(-Chunk / (patch.FilterDecay * Rate));
    }

    /// <summary>The note on <paramref name="silent"/>, a voice of the same patch that has fallen silent, or on a new voice.</summary>
    /// <param name="pan">Where the note sits, -1 left .. 1 right; its copies spread around it.</param>
    public static SynthVoice Play(SynthVoice? silent, NoteEvent note, SynthPatch patch, uint seed, double pan = 0)
    {
        var voice = silent != null && ReferenceEquals(silent.patch, patch) ? silent : new SynthVoice(patch);
        voice.Begin(note, seed, pan);
        return voice;
    }

    /// <summary>Sets the voice up for a note from its first sample, as if new.</summary>
    private void Begin(NoteEvent note, uint seed, double pan)
    {
        Start = note.StartSample;
        gate = Math.Max(1, note.EndSample - note.StartSample);
        chokeAge = long.MaxValue;
        baseDt = Pitch.Frequency(note.Midi) / Rate;
        gain = (float)(patch.Gain * (note.Accent ? 1.25 : 1.0));
        amp = new Envelope(patch.Attack, patch.Decay, patch.Sustain, patch.Release);
        filter = default;
        age = 0;
        filterEnv = 1;
        vibratoRatio = 1;

        var random = new Noise(seed);
        int n = oscillators.Length;
        for (int i = 0; i < n; i++)
        {
            double spread = n == 1 ? 0 : (2.0 * i / (n - 1)) - 1; // -1..1
            ratios[i] = Math.Pow(2, spread * patch.Detune / 2 / 1200);
            // Seeded free-running start phases keep the copies from summing into one sharp edge.
            oscillators[i] = new Oscillator(patch.Wave, n == 1 ? 0 : (random.Next() + 1) * 0.5);
            double at = Math.Clamp(pan + spread * patch.Width, -1, 1);
            panLeft[i] = (float)Math.Sqrt(0.5 * (1 - at));
            panRight[i] = (float)Math.Sqrt(0.5 * (1 + at));
        }
        sub = new Oscillator(Waveform.Sine, 0);
        UpdateFilter();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Render(float[] left, float[] right, int offset, int count)
    {
        var bufL = scratchL ??= new float[Chunk];
        var bufR = scratchR ??= new float[Chunk];
        var envelope = scratchEnvelope ??= new float[Chunk];
        int end = offset + count;
        for (int at = offset; at < end;)
        {
            // Chunks stay aligned to the voice's own age so the result does not depend on block size.
            int len = (int)Math.Min(end - at, Chunk - age % Chunk);
            if (age % Chunk == 0) UpdateControl();
            Array.Clear(bufL, 0, len);
            Array.Clear(bufR, 0, len);
            double dt = baseDt * vibratoRatio;
            for (int o = 0; o < oscillators.Length; o++)
                oscillators[o].Add(bufL, bufR, len, dt * ratios[o], panLeft[o], panRight[o]);
            if (subLevel > 0) sub.Add(bufL, bufR, len, dt * 0.5, subLevel, subLevel);
            if (patch.Cutoff > 0) FilterChunk(bufL, bufR, len);
            for (int i = 0; i < len;)
            {
                // The envelope runs in stretches between the note's release points.
                if (age == gate) amp.Release();
                if (age == chokeAge) amp.Release(ChokeSeconds);
                long stretch = len - i;
                if (gate > age) stretch = Math.Min(stretch, gate - age);
                if (chokeAge > age) stretch = Math.Min(stretch, chokeAge - age);
                int made = amp.Fill(envelope.AsSpan(i, (int)stretch), gain);
                Apply(left.AsSpan(at + i, made), right.AsSpan(at + i, made), bufL.AsSpan(i, made), bufR.AsSpan(i, made), envelope.AsSpan(i, made));
                age += made;
                if (amp.Done) return false;
                i += made;
            }
            at += len;
        }
        return true;
    }

    /// <summary>Adds a stretch of the voice, shaped by its envelope, into the track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Apply(Span<float> left, Span<float> right, ReadOnlySpan<float> l, ReadOnlySpan<float> r, ReadOnlySpan<float> env)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= env.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var e = new Vector<float>(env[i..]);
                (new Vector<float>(left[i..]) + new Vector<float>(l[i..]) * e).CopyTo(left[i..]);
                (new Vector<float>(right[i..]) + new Vector<float>(r[i..]) * e).CopyTo(right[i..]);
            }
        }
        for (; i < env.Length; i++)
        {
            left[i] += l[i] * env[i];
            right[i] += r[i] * env[i];
        }
    }

    public override void Choke(long sample) => chokeAge = Math.Min(chokeAge, Math.Max(age, sample - Start));

    /// <summary>One lowpass on the mid signal keeps a voice cheap; the sides fall to a part of their width as the envelope closes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FilterChunk(float[] l, float[] r, int len)
    {
        float sideGain = (0.35f + 0.65f * filterEnv) * 0.5f;
        var f = filter;
        for (int i = 0; i < len; i++)
        {
            float mid = f.Low((l[i] + r[i]) * 0.5f);
            float side = (l[i] - r[i]) * sideGain;
            l[i] = mid + side;
            r[i] = mid - side;
        }
        filter = f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateControl()
    {
        if (patch.Vibrato > 0)
        {
            double t = age / Rate;
            double depth = patch.Vibrato * Math.Clamp((t - 0.25) / 0.3, 0, 1);
            vibratoRatio = depth > 0 ? (float)Math.Pow(2, depth * Math.Sin(2 * Math.PI * 5.2 * t) / 12) : 1f;
        }
        filterEnv *= filterDecay;
        UpdateFilter();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateFilter()
    {
        if (patch.Cutoff <= 0) return;
        filter.Set(patch.Cutoff * Math.Pow(2, patch.FilterOctaves * filterEnv), patch.Resonance);
    }
}
