namespace Tarrow.Music;

/// <summary>
/// How busy and varied a generated chart is, from a song's difficulty (0 the gentlest, 1 the hardest).
/// The first song gets a note every beat or two and hardly a roll; the gentle songs after it bring in
/// what the harder ones have a little at a time (a roll closing each build, then two, off-beat eighths,
/// and a few more rolls each song on their longest held notes); harder ones get eighth-note runs, more
/// rolls in builds and rolls on held lead notes too.
/// </summary>
public sealed record ChartStyle
{
    /// <summary>Songs below this difficulty are the gentle opening songs.</summary>
    public const double GentleBelow = 0.4;
    /// <summary>Gentle songs below this difficulty (the first song) keep the plain chart: quarter notes, hardly a roll.</summary>
    public const double RampFrom = 0.1;

    public required double Difficulty { get; init; }
    public bool Gentle => Difficulty < GentleBelow;
    /// <summary>Fewest sixteenths between two notes.</summary>
    public required int MinGapSteps { get; init; }
    /// <summary>Notes per bar in a verse; other sections scale it (<see cref="NotesPerBar"/>).</summary>
    public required double VerseNotesPerBar { get; init; }
    /// <summary>Longest run of one shape, in beats, before the chart turns the wheel the other way.</summary>
    public required double MaxRunBeats { get; init; }
    /// <summary>Sixteenths between the segments of a roll.</summary>
    public required int RollSpacingSteps { get; init; }
    /// <summary>Shortest held lead note, in sixteenths, that carries a roll; int.MaxValue for none.</summary>
    public required int HeldLeadSteps { get; init; }
    /// <summary>Which bars of a build carry a roll: every n-th counted back from its last bar.</summary>
    public required int BuildRollEvery { get; init; }
    /// <summary>Beats of quiet after a roll before the next shape.</summary>
    public required double BeatsAfterRoll { get; init; }
    /// <summary>Rolls a gentle song after the first has at least, its held notes carrying those its builds do not; 0 for none asked.</summary>
    public int FewestRolls { get; init; }

    /// <summary>The difficulty of a song: its tempo across the catalogue's range, since the play order rises with tempo.</summary>
    public static double DifficultyOf(Composition song) =>
        Math.Clamp((song.Bpm - Composition.MinBpm) / (double)(Composition.MaxBpm - Composition.MinBpm), 0, 1);

    public static ChartStyle For(double difficulty)
    {
        double d = Math.Clamp(difficulty, 0, 1);
        bool gentle = d < GentleBelow;
        // How far along the gentle songs a song stands: 0 for the first, towards 1 at the last.
        double ramp = gentle ? Math.Clamp((d - RampFrom) / (GentleBelow - RampFrom), 0, 1) : 1;
        return new ChartStyle
        {
            Difficulty = d,
            MinGapSteps = gentle && ramp <= 0 ? 4 : 2,
            VerseNotesPerBar = 2 + 3 * d,
            MaxRunBeats = 2,
            RollSpacingSteps = gentle ? 4 : 2,
            HeldLeadSteps = gentle ? int.MaxValue : d < 0.7 ? 8 : 6,
            BuildRollEvery = gentle ? (ramp <= 0 ? int.MaxValue : ramp < 0.5 ? 4 : 2) : d < 0.7 ? 2 : 1,
            BeatsAfterRoll = gentle ? 1 : 0.5,
            FewestRolls = gentle && ramp > 0 ? 2 + (int)Math.Ceiling(4 * ramp) : 0,
        };
    }

    /// <summary>Notes per bar in a section of this kind: choruses busiest, intros and outros sparse.</summary>
    public double NotesPerBar(SectionKind kind) => VerseNotesPerBar * kind switch
    {
        SectionKind.Chorus => 1.4,
        SectionKind.Build => 1.1,
        SectionKind.Breakdown => 0.6,
        SectionKind.Intro or SectionKind.Outro => 0.5,
        _ => 1.0,
    };
}
