namespace Tarrow.Music;

/// <summary>A sound starting: where (in the audio's frames), how strongly (1 the song's loud attacks), and how much of it is low (a kick) or high (a snare, a clap).</summary>
public readonly record struct Onset(long Sample, float Strength, float LowShare, float HighShare);

/// <summary>A stretch of the song at one energy, as bars of its beat grid, with what it is to a chart.</summary>
public sealed record SongSection(int FirstBar, int Bars, long StartSample, long EndSample, double Energy, SectionKind Kind);

/// <summary>The tempo from a beat onwards, in beats a minute.</summary>
public readonly record struct TempoSpan(int FirstBeat, long StartSample, double Bpm);

/// <summary>
/// What analysis finds in a song's audio: its beats (with the bar lines: every fourth beat from
/// <see cref="FirstDownbeat"/>), the tempo and where it changes, the onsets with their strength, and the sections
/// by energy. Positions are frames (samples per channel) at <see cref="SampleRate"/>.
/// </summary>
public sealed class SongFeatures
{
    public required int SampleRate { get; init; }
    public required long LengthSamples { get; init; }
    /// <summary>Where the music is over: the last sample above the song's quiet level.</summary>
    public required long MusicEndSample { get; init; }
    /// <summary>The song's main tempo.</summary>
    public required double Bpm { get; init; }
    public required IReadOnlyList<TempoSpan> Tempo { get; init; }
    public required IReadOnlyList<long> Beats { get; init; }
    /// <summary>The index in <see cref="Beats"/> of the first beat that starts a bar.</summary>
    public required int FirstDownbeat { get; init; }
    public required IReadOnlyList<Onset> Onsets { get; init; }
    public required IReadOnlyList<SongSection> Sections { get; init; }
    /// <summary>How sure the beat grid is: the share of the onset strength that falls near a beat or half-beat (0 to 1).</summary>
    public required double BeatClarity { get; init; }
    /// <summary>Each beat's loudness against the song's loudest (0 to 1).</summary>
    public required IReadOnlyList<float> BeatEnergy { get; init; }
    /// <summary>Each beat's brightness against its neighbours: above 0 when the sound rises in pitch, below when it falls.</summary>
    public required IReadOnlyList<float> BeatBrightness { get; init; }

    public double LengthSeconds => LengthSamples / (double)SampleRate;
}
