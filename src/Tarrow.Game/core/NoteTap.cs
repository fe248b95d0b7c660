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
        if (miss != null && miss.ActiveSelf) miss.SetActive(false);
        if (guide != null && guide.ActiveSelf) guide.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        var rgc = gameController;
        // A note the music is winding back to stays, however far past the line its last frame took it.
        if (rgc != null && rgc.playing && SceneObject.ActiveInHierarchy && rgc.Checking && !rgc.WindingBack
            && Current < targetPosition.Z - rgc.rhythmLine!.tolerant && PastTheLineOnTheNotesClock(rgc))
            ReturnToPool();
    }

    // Drawn ahead by a visual offset, a note is seen past the line before its judging gets there: it waits for both.
    private bool PastTheLineOnTheNotesClock(RhythmGameController rgc) =>
        rgc.DelayedSampleTime - StartSample > rgc.rhythmLine!.tolerant * rgc.SamplesPerUnit;

    /// <summary>A tap is judged once, at the moment it reaches the line.</summary>
    public override double NextJudgeMoment(RhythmGameController rgc) =>
        check || heldBackInPass == rgc.JudgePass || trackedEvent == null ? double.PositiveInfinity : StartSample;

    public override void JudgeMoment(RhythmGameController rgc) => CheckMatch();

    public override bool WillBeHit(Disk disk, float seconds) => disk.WouldMatch(beatType, seconds);

    /// <summary>Judges the tap by the wheel as it stands now; the tutorial may hold the judgement back until the music comes round again.</summary>
    private void CheckMatch()
    {
        var rgc = Controller;
        var result = rgc.CheckMatch(this);
        if (result == null)
        {
            heldBackInPass = rgc.JudgePass;
            return;
        }
        if (result.Value) OnMatch();
        else if (!rgc.SpGuide) OnMiss();
        MarkJudged();
    }

    public override void OnMatch()
    {
        HideCurrentLook();
        ReturnAfter(0.5f);
        PlayHitFeedback();
    }
}
