namespace Tarrow.Music;

/// <summary>
/// A song's sound: oscillator shapes, filter cutoffs, levels and effect amounts.
/// Every value has a default, so a song names only what it changes.
/// </summary>
public sealed record MixSettings
{
    public Waveform LeadWave { get; init; } = Waveform.Square;
    public Waveform ArpWave { get; init; } = Waveform.Saw;
    public Waveform BassWave { get; init; } = Waveform.Saw;
    /// <summary>Lowpass cutoffs in Hz before their envelopes open them.</summary>
    public double LeadCutoff { get; init; } = 2800;
    public double ArpCutoff { get; init; } = 1400;
    public double BassCutoff { get; init; } = 420;
    public double PadCutoff { get; init; } = 1800;
    /// <summary>How much of the parts goes to the reverb, 0..1.</summary>
    public double Reverb { get; init; } = 0.3;
    /// <summary>Reverb room size, 0..1 (longer tails when larger).</summary>
    public double Room { get; init; } = 0.7;
    /// <summary>How much of the lead and arp goes to the echo, 0..1.</summary>
    public double Delay { get; init; } = 0.25;
    /// <summary>Echo time in sixteenth steps (3 is a dotted eighth).</summary>
    public int DelaySteps { get; init; } = 3;
    /// <summary>How deep the kick ducks bass, pad and arp, 0..1.</summary>
    public double Duck { get; init; } = 0.45;
    public double DrumLevel { get; init; } = 1;
    public double BassLevel { get; init; } = 1;
    public double PadLevel { get; init; } = 1;
    public double LeadLevel { get; init; } = 1;
    public double ArpLevel { get; init; } = 1;

    /// <summary>The fields a song file may set, with their allowed ranges; a NaN range marks a waveform name.</summary>
    public static readonly (string Name, double Min, double Max)[] Fields =
    [
        ("leadWave", double.NaN, double.NaN), ("arpWave", double.NaN, double.NaN), ("bassWave", double.NaN, double.NaN),
        ("leadCutoff", 100, 16000), ("arpCutoff", 100, 16000), ("bassCutoff", 40, 8000), ("padCutoff", 100, 16000),
        ("reverb", 0, 1), ("room", 0, 1), ("delay", 0, 1), ("delaySteps", 1, 16), ("duck", 0, 1),
        ("drumLevel", 0, 2), ("bassLevel", 0, 2), ("padLevel", 0, 2), ("leadLevel", 0, 2), ("arpLevel", 0, 2),
    ];

    /// <summary>A copy with one numeric field set; the name is one of <see cref="Fields"/>.</summary>
    public MixSettings With(string name, double v) => name switch
    {
        "leadCutoff" => this with { LeadCutoff = v },
        "arpCutoff" => this with { ArpCutoff = v },
        "bassCutoff" => this with { BassCutoff = v },
        "padCutoff" => this with { PadCutoff = v },
        "reverb" => this with { Reverb = v },
        "room" => this with { Room = v },
        "delay" => this with { Delay = v },
        "delaySteps" => this with { DelaySteps = (int)v },
        "duck" => this with { Duck = v },
        "drumLevel" => this with { DrumLevel = v },
        "bassLevel" => this with { BassLevel = v },
        "padLevel" => this with { PadLevel = v },
        "leadLevel" => this with { LeadLevel = v },
        "arpLevel" => this with { ArpLevel = v },
        _ => throw new ArgumentException(name),
    };

    /// <summary>A copy with one waveform field set.</summary>
    public MixSettings With(string name, Waveform w) => name switch
    {
        "leadWave" => this with { LeadWave = w },
        "arpWave" => this with { ArpWave = w },
        "bassWave" => this with { BassWave = w },
        _ => throw new ArgumentException(name),
    };
}
