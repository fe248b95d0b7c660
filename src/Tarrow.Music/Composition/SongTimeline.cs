namespace Tarrow.Music;

/// <summary>
/// Every musical event of a song in samples: drum hits, notes, chords, sections and the bar and
/// beat grid. The renderer plays exactly these events, so a chart built from them lands on the
/// music. Positions come from integer arithmetic on the absolute step, never from summed step
/// lengths, so they do not drift over a long song.
/// </summary>
public sealed class SongTimeline
{
    public const int SampleRate = 44100;
    public const int StepsPerBeat = 4;
    public const int StepsPerBar = PatternNotation.StepsPerBar;
    /// <summary>Samples of reverb and echo tail rendered after the last bar.</summary>
    public const int TailSamples = SampleRate * 5 / 2;

    private readonly long stepNumerator; // samples per step = stepNumerator / Bpm
    private readonly long swingOffset;

    internal SongTimeline(Composition song, List<DrumHit> drums, List<NoteEvent> notes, List<SectionSpan> sections, List<ChordSpan> chords, int totalSteps)
    {
        Bpm = song.Bpm;
        stepNumerator = SampleRate * 60L / StepsPerBeat;
        swingOffset = stepNumerator * song.SwingMilli / (song.Bpm * 1000L);
        TotalSteps = totalSteps;
        Drums = drums;
        Notes = notes;
        Sections = sections;
        Chords = chords;
    }

    public int Bpm { get; }
    public int TotalSteps { get; }
    public int TotalBars => TotalSteps / StepsPerBar;
    /// <summary>Drum hits in time order (same sample: kick, snare, hats, clap).</summary>
    public IReadOnlyList<DrumHit> Drums { get; }
    /// <summary>Notes in start order (same sample: by instrument, then pitch).</summary>
    public IReadOnlyList<NoteEvent> Notes { get; }
    public IReadOnlyList<SectionSpan> Sections { get; }
    public IReadOnlyList<ChordSpan> Chords { get; }

    /// <summary>The sample where the last bar ends.</summary>
    public long MusicEndSample => StepSample(TotalSteps);
    /// <summary>The rendered length in samples per channel, with the tail.</summary>
    public long LengthSamples => MusicEndSample + TailSamples;
    public double LengthSeconds => LengthSamples / (double)SampleRate;

    /// <summary>The sample of a step on the straight grid (no swing).</summary>
    public long GridSample(int step) => step * stepNumerator / Bpm;

    /// <summary>The sample a step sounds at: the grid plus swing on every second sixteenth.</summary>
    public long StepSample(int step) => GridSample(step) + ((step & 1) == 1 ? swingOffset : 0);

    public long BeatSample(int beat) => GridSample(beat * StepsPerBeat);
    public long BarSample(int bar) => GridSample(bar * StepsPerBar);

    public SectionSpan SectionAtStep(int step)
    {
        foreach (var s in Sections)
            if (step < (s.StartBar + s.Bars) * StepsPerBar) return s;
        return Sections[^1];
    }

    /// <summary>Lays out a composition's events.</summary>
    public static SongTimeline Build(Composition song) => TimelineBuilder.Build(song);
}
