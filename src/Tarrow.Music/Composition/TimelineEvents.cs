namespace Tarrow.Music;

public enum DrumSound : byte { Kick, Snare, ClosedHat, OpenHat, Clap }

/// <summary>One drum hit at an exact sample of the song.</summary>
public readonly record struct DrumHit(long Sample, int Step, DrumSound Sound, bool Accent, bool Ghost)
{
    /// <summary>Loudness of the hit: accents 1, plain hits 0.78, ghost notes 0.4.</summary>
    public float Velocity => Accent ? 1f : Ghost ? 0.4f : 0.78f;
}

/// <summary>
/// One pitched note of the bass, pad, lead or arp: on at <see cref="StartSample"/>, off at
/// <see cref="EndSample"/> (release tails ring past it). A note held with '-' spans several steps.
/// </summary>
public readonly record struct NoteEvent(Instrument Instrument, int Midi, long StartSample, long EndSample, int StartStep, int EndStep, bool Accent)
{
    public int Steps => EndStep - StartStep;
    /// <summary>True when the note was held past its own step.</summary>
    public bool Held => Steps > 1;
}

/// <summary>A section placed on the song's time line.</summary>
public readonly record struct SectionSpan(int Index, string Name, SectionKind Kind, int StartBar, int Bars, long StartSample, long EndSample);

/// <summary>A chord sounding from one step to another.</summary>
public readonly record struct ChordSpan(Chord Chord, int StartStep, int EndStep, long StartSample, long EndSample);
