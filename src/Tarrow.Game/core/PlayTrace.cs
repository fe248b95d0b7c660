namespace Tarrow.Kv;

/// <summary>
/// What the results draw of a song's play: how early or late each shape was met, the health after every
/// change, and when each costly miss came. Errors are in milliseconds of real time: the wheel reaching
/// the shape's perfect window before its note counts as early (negative), a wheel still on its way at
/// the note's moment as late (positive, by the time it still needed). A wheel that stood waiting longer
/// than <see cref="TimedSpanMs"/> was simply ready, and a roll is met by its spin: neither is a timing sample.
/// </summary>
public sealed class PlayTrace
{
    /// <summary>A wheel in the window longer than this before its note was waiting, not timed.</summary>
    public const float TimedSpanMs = 150;

    /// <summary>A timed hit: the note's chart time in seconds and its error in milliseconds (early negative).</summary>
    public readonly record struct HitError(double At, float Ms);

    /// <summary>Health after a change: chart seconds and the share of the full bar (0 to 1).</summary>
    public readonly record struct HealthPoint(double At, float Fraction);

    private readonly RhythmGameController level;

    /// <summary>This song's timed hits in the order judged; made once at a size no song reaches, so play adds without allocating.</summary>
    public readonly List<HitError> hitErrors = new(2048);

    /// <summary>This song's health from its start, one point per change (the results draw it); made once, like <see cref="hitErrors"/>.</summary>
    public readonly List<HealthPoint> healthTrack = new(2048);

    /// <summary>Chart seconds of each note this song missed that cost health, in the order judged.</summary>
    public readonly List<double> missedAt = new(2048);

    internal PlayTrace(RhythmGameController level) => this.level = level;

    /// <summary>
    /// The latest a shape can be met and still score Great, in milliseconds: the time an easing wheel takes
    /// from the edge of the good window to the edge of the perfect one (both shapes ease alike). 0 without a wheel.
    /// </summary>
    public float GreatLateMs => level.disk == null ? 0 : level.disk.GreatLateSeconds(BeatType.Triangle) * 1000;

    /// <summary>The chart moment of a note, or of the moment being judged when there is none (a revive, the start).</summary>
    private double ChartSecondsOf(NoteObject? note) =>
        note != null ? note.StartSample / (double)level.SampleRate : level.Timeline.JudgeAudioTime;

    /// <summary>The health bar changed to <paramref name="fraction"/> of its length, for <paramref name="note"/> or none.</summary>
    internal void RecordHealth(NoteObject? note, float fraction)
    {
        if (healthTrack.Count == healthTrack.Capacity) return;
        // The first point is the song's start, whatever clock the level last judged on.
        double at = healthTrack.Count == 0 ? 0 : Math.Max(0, ChartSecondsOf(note));
        healthTrack.Add(new HealthPoint(at, fraction));
    }

    internal void RecordMiss(NoteObject? note)
    {
        if (level.InGuide || level.IsSuccess || missedAt.Count == missedAt.Capacity) return;
        missedAt.Add(ChartSecondsOf(note));
    }

    /// <summary>Forgets the song's timing, health and misses: it starts over.</summary>
    internal void Clear()
    {
        hitErrors.Clear();
        healthTrack.Clear();
        missedAt.Clear();
    }

    internal void RecordHitError(NoteObject note, ComboType grade)
    {
        var disk = level.disk;
        if (disk == null || level.InGuide || note.beatType is not (BeatType.Triangle or BeatType.Square)) return;
        double judged = level.Timeline.JudgeSample;
        int rate = level.SampleRate;
        float pitch = Math.Max(level.audioCom?.Pitch ?? 1f, 0.01f);
        float ms;
        if (grade == ComboType.Prefect)
        {
            double since = disk.PerfectSince(note.beatType);
            if (double.IsNaN(since)) return;
            ms = (float)((since - judged) / rate / pitch * 1000);
            if (ms < -TimedSpanMs) return;
        }
        else
        {
            float toPerfect = disk.SecondsToPerfect(note.beatType);
            if (float.IsNaN(toPerfect)) return;
            // Met in the late grace: late by the grace used as well.
            double lateBy = Math.Max(0, judged - note.StartSample) / rate / pitch;
            ms = (float)(toPerfect + lateBy) * 1000;
        }
        if (hitErrors.Count < hitErrors.Capacity) hitErrors.Add(new HitError(note.StartSample / (double)rate, ms));
    }

    /// <summary>
    /// Reads this song's errors into <paramref name="stats"/>: their mean and spread with the stray hits left
    /// out, as the results show them; <paramref name="scratch"/> holds the milliseconds meanwhile.
    /// </summary>
    public void ReadTiming(TimingStats stats, List<double> scratch)
    {
        scratch.Clear();
        for (int i = 0; i < hitErrors.Count; i++) scratch.Add(hitErrors[i].Ms);
        stats.Read(scratch);
    }
}
