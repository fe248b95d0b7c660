namespace Tarrow.Music;

/// <summary>
/// The step notation of a part: one character per sixteenth, spaces and '|' ignored.
/// Everywhere: '.' rest. Drums: 'x' hit, 'X' accented hit, 'g' ghost (soft) hit; hats also
/// 'o'/'O' open hat. Pad: 'x'/'X' strike the chord, '-' hold it. Bass, lead and arp: '1'..'9'
/// scale degrees, 'r' 't' 'f' 'o' the chord's root, third, fifth and octave (upper case
/// accents them), arp also 'x' for its next chord tone, and '-' holds the note before.
/// Marks after a note take no step: '\'' an octave up, ',' an octave down, '#' sharp, 'b' flat,
/// '!' accent. Example lead bar: "1.3.5--.8,...7.5." (the 8 an octave down is the root again).
/// </summary>
public static class PatternNotation
{
    public const int StepsPerBar = 16;

    /// <summary>Parses a pattern; throws <see cref="FormatException"/> with the problem in words.</summary>
    public static PatternStep[] Parse(string text, Instrument instrument)
    {
        var steps = new List<PatternStep>(64);
        foreach (char c in text)
        {
            if (c == ' ' || c == '|') continue;
            if (IsMark(c, instrument))
            {
                bool follows = steps.Count > 0 && steps[^1].Kind == StepKind.Hit
                    && (c == '!' || steps[^1].Tone is not (ToneKind.None or ToneKind.ArpNext));
                if (!follows) throw new FormatException($"the mark '{c}' must follow a note (step {steps.Count})");
                steps[^1] = ApplyMark(steps[^1], c);
                continue;
            }
            var step = ParseStep(c, instrument)
                ?? throw new FormatException($"'{c}' is not a step of the {InstrumentNames.Name(instrument)} (step {steps.Count + 1})");
            if (step.Kind == StepKind.Hold && steps.Count > 0 && steps[^1].Kind == StepKind.Rest)
                throw new FormatException($"a hold '-' follows a rest (step {steps.Count + 1})");
            steps.Add(step);
        }
        if (steps.Count == 0 || steps.Count % StepsPerBar != 0)
            throw new FormatException($"the pattern has {steps.Count} steps; a pattern has 16 steps per bar");
        return steps.ToArray();
    }

    private static bool IsMark(char c, Instrument instrument) =>
        c == '!' || (!InstrumentNames.IsDrum(instrument) && instrument != Instrument.Pad && c is '\'' or ',' or '#' or 'b');

    private static PatternStep ApplyMark(PatternStep s, char c) => c switch
    {
        '\'' => s with { Octaves = (sbyte)(s.Octaves + 1) },
        ',' => s with { Octaves = (sbyte)(s.Octaves - 1) },
        '#' => s with { Semitones = (sbyte)(s.Semitones + 1) },
        'b' => s with { Semitones = (sbyte)(s.Semitones - 1) },
        _ => s with { Accent = true },
    };

    private static PatternStep? ParseStep(char c, Instrument instrument)
    {
        if (c == '.') return new PatternStep(StepKind.Rest);
        if (InstrumentNames.IsDrum(instrument))
        {
            return c switch
            {
                'x' => new PatternStep(StepKind.Hit),
                'X' => new PatternStep(StepKind.Hit, Accent: true),
                'g' => new PatternStep(StepKind.Hit, Ghost: true),
                'o' when instrument == Instrument.Hat => new PatternStep(StepKind.Hit, Open: true),
                'O' when instrument == Instrument.Hat => new PatternStep(StepKind.Hit, Accent: true, Open: true),
                _ => null,
            };
        }
        if (c == '-') return new PatternStep(StepKind.Hold);
        if (instrument == Instrument.Pad)
        {
            return c switch
            {
                'x' => new PatternStep(StepKind.Hit),
                'X' => new PatternStep(StepKind.Hit, Accent: true),
                _ => null,
            };
        }
        if (c is >= '1' and <= '9') return new PatternStep(StepKind.Hit, Tone: ToneKind.Degree, Degree: (sbyte)(c - '0'));
        bool accent = char.IsUpper(c);
        ToneKind tone = char.ToLowerInvariant(c) switch
        {
            'r' => ToneKind.ChordRoot,
            't' => ToneKind.ChordThird,
            'f' => ToneKind.ChordFifth,
            'o' => ToneKind.ChordOctave,
            'x' when instrument == Instrument.Arp => ToneKind.ArpNext,
            _ => ToneKind.None,
        };
        return tone == ToneKind.None ? null : new PatternStep(StepKind.Hit, Accent: accent, Tone: tone);
    }
}
