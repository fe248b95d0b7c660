using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Judging in time, not in frames. Each frame covers a span of the notes' clock, from where the
/// previous frame's judging ended to the level's <see cref="RhythmGameController.DelayedSampleTime"/> now.
/// Inside that span every moment that matters is handled in the order it happened: the player's input
/// events (at their own times), the automatic player's and a script's wheel moves, each note's moments
/// (a note reaching the line, a roll's window closing, a roll's warning) and the happy-time steps. Before
/// each, the wheel is moved to that moment, so a note is judged by where the wheel stood at the note's
/// time, whatever the frame rate.
/// </summary>
public sealed class JudgeTimeline
{
    /// <summary>The automatic player turns the wheel this long before a note reaches the line (seconds of travel).</summary>
    public const float AutoPlayLead = 0.2f;

    // Far more than any frame holds (a dense chart has a few notes a frame); a guard against a note that never moves on.
    private const int MaxMomentsPerFrame = 10000;

    private readonly RhythmGameController level;
    private double judgedTo = double.NaN;
    private double spanFrom, spanTo;
    private Func<float, double>? momentAt;

    internal JudgeTimeline(RhythmGameController level) => this.level = level;

    /// <summary>Wheel moves due at moments of the notes' clock (the automatic player, scripts).</summary>
    public readonly WheelSchedule wheelMoves = new();

    /// <summary>
    /// The notes' clock (samples) at the moment being judged: during judging, the moment of the note,
    /// input or move being handled; otherwise the clock at the end of the last judging.
    /// </summary>
    public double JudgeSample { get; private set; }

    /// <summary>
    /// The song's audio time (seconds) of the moment being judged: where the music was when the note was
    /// met or missed, not where it got to by the end of the frame.
    /// </summary>
    public float JudgeAudioTime =>
        (float)Math.Max(0, (JudgeSample + (level.musicPlayer?.EventDelaySamples ?? 0)) / level.SampleRate);

    /// <summary>The note whose moment is being judged, while it is; null between judgements.</summary>
    public NoteObject? NoteBeingJudged { get; private set; }

    /// <summary>Counts the frames' judging passes; a note the tutorial held back is looked at once a pass.</summary>
    public int JudgePass { get; private set; }

    /// <summary>Samples of the notes' clock per scene unit of the lane.</summary>
    public double SamplesPerUnit => level.SampleRate / (double)level.NoteSpeed;

    /// <summary>The notes' clock at a fraction of this frame's judged span (what an input event at that point of the frame saw).</summary>
    public double SampleAtFraction(float fraction) => spanFrom + (spanTo - spanFrom) * fraction;

    /// <summary>Starts judging afresh from the clock as it stands (a new start, a reset, a jump).</summary>
    internal void Restart() => judgedTo = double.NaN;

    /// <summary>Lets the wheel date its crossings on the notes' clock.</summary>
    private void WatchWheelTiming()
    {
        if (level.disk is { MomentAt: null } wheel) wheel.MomentAt = momentAt ??= SampleAtFraction;
    }

    /// <summary>Judges every moment from where the last frame ended to the clock now.</summary>
    internal void JudgeFrame()
    {
        WatchWheelTiming();
        level.AssistsInPlay.NoteInPlay();
        var disk = level.disk;
        var happy = level.HappyMachine;
        double to = level.DelayedSampleTime;
        // A jump back (a rewind, a seek, a restart) starts the span afresh where the clock now is.
        double from = double.IsNaN(judgedTo) || to < judgedTo ? to : judgedTo;
        spanFrom = from;
        spanTo = to;
        JudgePass++;
        JudgeSample = from;
        RefreshRollWarning();
        var lane = level.noteLanes.Count > 0 ? level.noteLanes[0] : null;
        for (int guard = 0; ; guard++)
        {
            if (guard == MaxMomentsPerFrame)
            {
                Log.Error($"Judging stopped after {MaxMomentsPerFrame} moments in one frame; a note does not move on.");
                break;
            }
            float input = disk != null ? disk.NextInputFraction : 2f;
            float move = FractionOf(wheelMoves.NextSample);
            double moveSample = wheelMoves.NextSample;
            var note = NextNoteMoment(out double noteSample);
            float arrival = FractionOf(noteSample);
            double happySample = happy.NextMoment();
            float happyAt = FractionOf(happySample);
            if (input > 1f && move > 1f && arrival > 1f && happyAt > 1f) break;
            // On a tie the player's input comes first, then a wheel move, then the note, and the happy-time
            // step last: what was done at a note's moment counts for it, and a step happens once its moment is past.
            if (happyAt < input && happyAt < move && happyAt < arrival)
            {
                MoveJudgeTo(happyAt, happySample);
                happy.Step();
            }
            else if (input <= move && input <= arrival)
            {
                MoveJudgeTo(input);
                RecheckOpenRolls();
            }
            else if (move <= arrival)
            {
                MoveJudgeTo(move, moveSample);
                RunWheelMove(wheelMoves.TakeNext(), lane);
                RecheckOpenRolls();
            }
            else
            {
                MoveJudgeTo(arrival, noteSample);
                NoteBeingJudged = note;
                try { note!.JudgeMoment(level); }
                finally { NoteBeingJudged = null; }
            }
        }
        MoveJudgeTo(1f);
        judgedTo = to;
        JudgeSample = to;
    }

    /// <summary>Moves judging (and the wheel) to a fraction of the frame; <paramref name="exactSample"/> is the moment's own sample, kept exact rather than rebuilt from the fraction.</summary>
    private void MoveJudgeTo(float fraction, double exactSample = double.NaN)
    {
        double s = double.IsNaN(exactSample) ? SampleAtFraction(fraction) : Math.Min(exactSample, spanTo);
        if (s > JudgeSample) JudgeSample = s;
        level.disk?.AdvanceTo(fraction);
    }

    /// <summary>Where a sample of the notes' clock lies in this frame's span: 0 at (or before) its start, 1 at its end, 2 past it.</summary>
    private float FractionOf(double sample)
    {
        if (!(sample <= spanTo)) return 2f;
        if (spanTo <= spanFrom) return 0f;
        return (float)Math.Max(0, (sample - spanFrom) / (spanTo - spanFrom));
    }

    private bool Judging => level.Checking && level.playing;

    private NoteObject? NextNoteMoment(out double sample)
    {
        sample = double.PositiveInfinity;
        if (!Judging) return null;
        NoteObject? next = null;
        var notes = level.Notes.OnLane;
        for (int i = 0; i < notes.Count; i++)
        {
            double s = notes[i].NextJudgeMoment(level);
            if (s < sample)
            {
                sample = s;
                next = notes[i];
            }
        }
        return next;
    }

    private void RunWheelMove(in WheelSchedule.Move m, LaneController? lane)
    {
        var wheel = level.disk;
        if (m.Kind == WheelSchedule.MoveKind.Turn)
        {
            wheel?.SetTargetAngleTo(m.Angle);
            return;
        }
        if (lane != null && lane.Auto && wheel != null)
        {
            switch (m.Beat)
            {
                case BeatType.Triangle: wheel.SetTargetAngleTo(-wheel.limit); break;
                case BeatType.Square: wheel.SetTargetAngleTo(wheel.limit); break;
                case BeatType.RollLeft: wheel.Switch2RollState(BeatType.RollLeft); break;
                case BeatType.RollRight: wheel.Switch2RollState(BeatType.RollRight); break;
            }
        }
        if (level.InGuide) level.GuideStartAutoCtrl(m.Beat, m.Press);
    }

    /// <summary>A roll whose window is open counts as met the moment the wheel starts spinning its way.</summary>
    private void RecheckOpenRolls()
    {
        if (!Judging) return;
        var notes = level.Notes.OnLane;
        for (int i = 0; i < notes.Count; i++)
            if (notes[i] is NoteLongPress roll) roll.RecheckWindow(level);
    }

    /// <summary>While the first segment of a roll is close, a smaller swipe starts a roll; a judgement that cleared the warning hands it to the next roll already close.</summary>
    internal void RefreshRollWarning()
    {
        var disk = level.disk;
        if (disk == null || disk.SwipeUp) return;
        var notes = level.Notes.OnLane;
        for (int i = 0; i < notes.Count; i++)
        {
            if (notes[i] is NoteLongPress roll && roll.Warning(level))
            {
                disk.SwipeUp = true;
                return;
            }
        }
    }
}
