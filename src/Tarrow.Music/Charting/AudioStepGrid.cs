namespace Tarrow.Music;

/// <summary>What a sixteenth of an imported song's beat grid holds: its sample, the onset on it, and where it stands.</summary>
internal struct AudioStep
{
    public long Sample;
    /// <summary>The strongest onset snapped to this step (0 for none), and its low and high shares.</summary>
    public float Strength, Low, High;
    public int Beat, Bar, Section;
    /// <summary>Position within the beat: 0 on the beat, 2 the off-beat eighth, 1 and 3 the sixteenths between.</summary>
    public int Quarter;
}

/// <summary>
/// Cuts an analysed song's beats into sixteenths (each beat's gap in four, so the grid follows the tempo as it
/// drifts) and snaps every onset to the nearest step within 35 ms, keeping the strongest.
/// </summary>
internal static class AudioStepGrid
{
    private const double SnapSeconds = 0.035;

    public static AudioStep[] Build(SongFeatures song)
    {
        var beats = song.Beats;
        if (beats.Count < 2) return [];
        var steps = new AudioStep[beats.Count * SongTimeline.StepsPerBeat];
        int section = 0;
        for (int b = 0; b < beats.Count; b++)
        {
            long gap = b + 1 < beats.Count ? beats[b + 1] - beats[b] : beats[b] - beats[b - 1];
            int bar = b < song.FirstDownbeat ? 0 : (b - song.FirstDownbeat) / 4;
            while (section + 1 < song.Sections.Count && bar >= song.Sections[section + 1].FirstBar) section++;
            for (int q = 0; q < SongTimeline.StepsPerBeat; q++)
                steps[b * SongTimeline.StepsPerBeat + q] = new AudioStep
                {
                    Sample = beats[b] + gap * q / SongTimeline.StepsPerBeat,
                    Beat = b,
                    Bar = bar,
                    Section = section,
                    Quarter = q,
                };
        }
        long snap = (long)(SnapSeconds * song.SampleRate);
        int s = 0;
        foreach (var onset in song.Onsets)
        {
            while (s + 1 < steps.Length && steps[s + 1].Sample <= onset.Sample) s++;
            int nearest = s + 1 < steps.Length && steps[s + 1].Sample - onset.Sample < onset.Sample - steps[s].Sample ? s + 1 : s;
            ref var step = ref steps[nearest];
            long gap = nearest + 1 < steps.Length ? steps[nearest + 1].Sample - step.Sample : snap * 2;
            if (Math.Abs(onset.Sample - step.Sample) > Math.Min(snap, gap / 2) || onset.Strength <= step.Strength) continue;
            step.Strength = onset.Strength;
            step.Low = onset.LowShare;
            step.High = onset.HighShare;
        }
        return steps;
    }
}
