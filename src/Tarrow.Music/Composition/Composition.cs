namespace Tarrow.Music;

/// <summary>A song as data: tempo, key, sound settings and its sections in play order.</summary>
public sealed class Composition
{
    public const int MinBpm = 90;
    public const int MaxBpm = 160;

    public required string File { get; init; }
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    public required int Bpm { get; init; }
    public required MusicalKey Key { get; init; }
    /// <summary>The key as written, e.g. "A minor".</summary>
    public required string KeyName { get; init; }
    /// <summary>How late every second sixteenth falls, in thousandths of a step (0..500).</summary>
    public required int SwingMilli { get; init; }
    public required MixSettings Mix { get; init; }
    public required IReadOnlyList<Section> Sections { get; init; }
    /// <summary>Hex SHA-256 of the file's bytes: the render cache's key together with the synth version.</summary>
    public required string SourceHash { get; init; }

    public int TotalBars
    {
        get
        {
            int bars = 0;
            foreach (var s in Sections) bars += s.Bars;
            return bars;
        }
    }
}

/// <summary>A run of bars with one kind, one chord progression and one pattern per part.</summary>
public sealed class Section
{
    public required string Name { get; init; }
    public required SectionKind Kind { get; init; }
    public required int Bars { get; init; }
    /// <summary>The chord of each chord slot, cycled over the section.</summary>
    public required Chord[] Chords { get; init; }
    /// <summary>True when chords change every half bar instead of every bar.</summary>
    public required bool HalfBarChords { get; init; }
    /// <summary>Per instrument (indexed by <see cref="Instrument"/>) the pattern, cycled over the section; null is silent.</summary>
    public required PatternStep[]?[] Patterns { get; init; }
    /// <summary>Per instrument a one-bar fill that replaces the section's last bar (null: the part rests there when <see cref="FilledParts"/> says so).</summary>
    public PatternStep[]?[] Fills { get; init; } = new PatternStep[]?[InstrumentNames.Count];
    /// <summary>The parts whose last bar the fill replaces.</summary>
    public bool[] FilledParts { get; init; } = new bool[InstrumentNames.Count];

    public Chord ChordAtStep(int stepInSection)
    {
        int slotSteps = HalfBarChords ? PatternNotation.StepsPerBar / 2 : PatternNotation.StepsPerBar;
        return Chords[(stepInSection / slotSteps) % Chords.Length];
    }
}
