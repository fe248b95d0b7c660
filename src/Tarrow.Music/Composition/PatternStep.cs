namespace Tarrow.Music;

public enum StepKind : byte { Rest, Hit, Hold }

/// <summary>What pitch a melodic step asks for.</summary>
public enum ToneKind : byte
{
    /// <summary>A drum hit or a pad chord: no pitch of its own.</summary>
    None,
    /// <summary>A degree of the song's scale (1 = root, 8 = octave).</summary>
    Degree,
    ChordRoot,
    ChordThird,
    ChordFifth,
    ChordOctave,
    /// <summary>The arpeggio's next chord tone, climbing two octaves and starting over.</summary>
    ArpNext,
}

/// <summary>One sixteenth of a bar in one part.</summary>
public readonly record struct PatternStep(
    StepKind Kind,
    bool Accent = false,
    bool Ghost = false,
    bool Open = false,
    ToneKind Tone = ToneKind.None,
    sbyte Degree = 0,
    sbyte Octaves = 0,
    sbyte Semitones = 0);
