using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>A tap note: one shape (or spin) the wheel must show at one moment.</summary>
public sealed class NoteTap : NoteObject
{
    /// <summary>Tutorial hint on the note.</summary>
    public SceneObject? guide;
    /// <summary>Miss mark shown during the death rewind.</summary>
    public SceneObject? miss;

    public override void Initialize(ChartEvent evt, LaneController laneCont, int idx)
    {
        base.Initialize(evt, laneCont, idx);
        Transform.Position = laneCont.Transform.Position;
        check = false;
        graceEnd = graceLook = double.NaN;
        if (miss != null && miss.ActiveSelf) miss.SetActive(false);
        if (guide != null && guide.ActiveSelf) guide.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        var rgc = gameController;
        // A note the music is winding back to stays, however far past the line its last frame took it.
        if (rgc != null && rgc.playing && SceneObject.ActiveInHierarchy && rgc.Checking && !rgc.WindBack.Active && !InLateGrace
            && Current < targetPosition.Z - rgc.rhythmLine!.tolerant && PastTheLineOnTheNotesClock(rgc))
            ReturnToPool();
    }

    // Drawn ahead by a visual offset, a note is seen past the line before its judging gets there: it waits for both.
    private bool PastTheLineOnTheNotesClock(RhythmGameController rgc) =>
        rgc.DelayedSampleTime - StartSample > rgc.rhythmLine!.tolerant * rgc.Timeline.SamplesPerUnit;

    // With late grace on: the notes' clock until which a tap the wheel did not meet on arrival waits for
    // it (NaN when not waiting), and the moment it last looked and found the wheel still off.
    private double graceEnd = double.NaN, graceLook = double.NaN;

    /// <summary>Arrived unmet and waiting out its late grace for the wheel.</summary>
    public bool InLateGrace => !check && !double.IsNaN(graceEnd);

    /// <summary>
    /// A tap is judged once, at the moment it reaches the line; one waiting out its late grace is judged
    /// the moment the easing wheel comes into its window, or at the end of the grace.
    /// </summary>
    public override double NextJudgeMoment(RhythmGameController rgc)
    {
        if (check || heldBackInPass == rgc.Timeline.JudgePass || trackedEvent == null) return double.PositiveInfinity;
        if (double.IsNaN(graceEnd)) return StartSample;
        if (rgc.Timeline.JudgeSample < StartSample)
        {
            // The music wound back before the note (a revive's rewind): it arrives afresh.
            graceEnd = graceLook = double.NaN;
            return StartSample;
        }
        var disk = rgc.disk;
        float seconds = disk?.SecondsToWindow(beatType) ?? float.NaN;
        if (float.IsNaN(seconds) || Time.DeltaTime <= 0) return graceEnd;
        float fraction = disk!.FrameFraction + seconds / Time.DeltaTime;
        double at = fraction <= 1f ? rgc.Timeline.SampleAtFraction(fraction) : double.PositiveInfinity;
        // Looked there already and found the wheel off: wait for the grace's end (or new input).
        if (at <= graceLook) at = double.PositiveInfinity;
        return Math.Min(at, graceEnd);
    }

    public override void JudgeMoment(RhythmGameController rgc)
    {
        if (!double.IsNaN(graceEnd))
        {
            var disk = rgc.disk;
            bool met = disk != null && disk.Matched(beatType, out _);
            if (!met && rgc.Timeline.JudgeSample < graceEnd)
            {
                graceLook = rgc.Timeline.JudgeSample;
                return;
            }
            // Met late (Great), or the grace is over and the tap is judged as it stands.
            graceEnd = double.NaN;
            CheckMatch(late: met);
            return;
        }
        if (rgc.AssistsInPlay.LateGraceApplies && rgc.disk is { } wheel && !wheel.Matched(beatType, out _))
        {
            graceEnd = StartSample + rgc.AssistsInPlay.LateGraceSamples;
            graceLook = rgc.Timeline.JudgeSample;
            return;
        }
        CheckMatch(late: false);
    }

    public override bool WillBeHit(Disk disk, float seconds) => disk.WouldMatch(beatType, seconds);

    /// <summary>Judges the tap by the wheel as it stands now; the tutorial may hold the judgement back until the music comes round again.</summary>
    private void CheckMatch(bool late)
    {
        var rgc = Controller;
        var result = rgc.CheckMatch(this, late);
        if (result == null)
        {
            heldBackInPass = rgc.Timeline.JudgePass;
            return;
        }
        if (result.Value) OnMatch();
        else if (!rgc.SpGuide) OnMiss();
        MarkJudged();
    }

    public override void Rejudge()
    {
        base.Rejudge();
        graceEnd = graceLook = double.NaN;
    }

    public override void OnMatch()
    {
        HideCurrentLook();
        ReturnAfter(0.5f);
        PlayHitFeedback();
    }
}
