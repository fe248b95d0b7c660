namespace Tarrow.Music;

/// <summary>The sound of one melodic part: oscillators, filter with envelope, amplitude envelope.</summary>
internal sealed record SynthPatch
{
    public Waveform Wave { get; init; }
    /// <summary>Detuned copies of the oscillator (1 = a single one).</summary>
    public int Unison { get; init; } = 1;
    /// <summary>Spread of the copies in cents, lowest to highest.</summary>
    public double Detune { get; init; }
    /// <summary>Stereo spread of the copies, 0 = centred, 1 = hard left and right.</summary>
    public double Width { get; init; }
    /// <summary>Level of a sine one octave below, for weight in the bass.</summary>
    public double Sub { get; init; }
    /// <summary>Filter cutoff in Hz, 0 for no per-voice filter.</summary>
    public double Cutoff { get; init; }
    public double Resonance { get; init; }
    /// <summary>How far the filter envelope opens the cutoff, in octaves, and how fast it closes.</summary>
    public double FilterOctaves { get; init; }
    public double FilterDecay { get; init; } = 0.2;
    public double Attack { get; init; } = 0.005;
    /// <summary>Decay and release: seconds to fall by 60 dB.</summary>
    public double Decay { get; init; } = 1.5;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.4;
    public double Gain { get; init; } = 0.2;
    /// <summary>Vibrato depth in semitones, reached after a short delay on held notes.</summary>
    public double Vibrato { get; init; }

    public static SynthPatch For(Instrument instrument, MixSettings mix) => instrument switch
    {
        Instrument.Bass => new SynthPatch
        {
            Wave = mix.BassWave, Sub = 0.6, Cutoff = mix.BassCutoff, Resonance = 0.25, FilterOctaves = 2.2, FilterDecay = 0.12,
            Attack = 0.003, Decay = 1.5, Sustain = 0.75, Release = 0.15, Gain = 0.22,
        },
        Instrument.Lead => new SynthPatch
        {
            Wave = mix.LeadWave, Unison = 2, Detune = 10, Width = 0.6, Cutoff = mix.LeadCutoff, Resonance = 0.2,
            FilterOctaves = 1.3, FilterDecay = 0.25, Attack = 0.006, Decay = 1.8, Sustain = 0.65, Release = 0.45,
            Gain = 0.22, Vibrato = 0.12,
        },
        Instrument.Arp => new SynthPatch
        {
            Wave = mix.ArpWave, Cutoff = mix.ArpCutoff, Resonance = 0.35, FilterOctaves = 2.5, FilterDecay = 0.09,
            Attack = 0.002, Decay = 0.6, Sustain = 0, Release = 0.25, Gain = 0.18,
        },
        _ => new SynthPatch
        {
            Wave = Waveform.Saw, Unison = 3, Detune = 22, Width = 0.8, Attack = 0.25, Decay = 6, Sustain = 0.8,
            Release = 1.6, Gain = 0.055,
        },
    };
}
