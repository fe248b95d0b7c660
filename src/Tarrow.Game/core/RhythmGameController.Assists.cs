namespace Tarrow.Kv;

/// <summary>
/// The assists in play: which are on, which this attempt has had on at any moment (the results and
/// the report mark it), and the late grace a tap note waits for the wheel.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>With late grace on, a tap whose shape the wheel does not show on arrival waits this long (seconds of the song) for it.</summary>
    public const double LateGraceSeconds = 0.08;

    /// <summary>Every assist that was on at some moment of this attempt, from its start (a replay or the next song starts afresh).</summary>
    public Assists AssistsUsed { get; private set; }

    /// <summary>The assists on now.</summary>
    public static Assists AssistsOn => GameSettings.Instance?.Assists ?? Assists.None;

    /// <summary>Late grace holds for the songs; the tutorial teaches turning in time and keeps its own rewinds.</summary>
    public bool LateGraceApplies => !InGuide && (AssistsOn & Assists.LateGrace) != 0;

    /// <summary>The late grace in samples of the notes' clock.</summary>
    public double LateGraceSamples => LateGraceSeconds * SampleRate;

    /// <summary>Called while the attempt plays: an assist switched on at any moment (in the pause's options too) marks it.</summary>
    private void NoteAssistsInPlay()
    {
        if (playing && !InGuide) AssistsUsed |= AssistsOn;
    }

    private void ForgetAssistsUsed() => AssistsUsed = Assists.None;

    /// <summary>
    /// The note that comes next on the lane: the earliest not yet judged (a tap waiting out its late grace
    /// included), or <see cref="BeatType.None"/> when the lane holds none.
    /// </summary>
    public BeatType NextNoteToJudge()
    {
        BeatType kind = BeatType.None;
        int first = int.MaxValue;
        for (int i = 0; i < notesOnLane.Count; i++)
        {
            var note = notesOnLane[i];
            if (note.check || note.trackedEvent == null || note.StartSample >= first) continue;
            first = note.StartSample;
            kind = note.beatType;
        }
        return kind;
    }
}
