using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// A note on the lane. Its position is a pure function of the music clock, so notes keep step
/// with the audio through pauses, seeks and rewinds; judging happens when it reaches the target.
/// </summary>
public abstract class NoteObject : Behaviour
{
    public int poolID;
    public int index;
    /// <summary>Judged already, or not to be judged now.</summary>
    public bool check;
    public BeatType beatType;
    /// <summary>The note's look per combo level (index = combo level).</summary>
    public SceneObject[] objs = Array.Empty<SceneObject>();
    /// <summary>Hit effect per combo level.</summary>
    public ParticleEmitter?[] mathParticle = Array.Empty<ParticleEmitter?>();
    public AudioSource? mathAudio;
    /// <summary>The hit sound per combo level, played through <see cref="mathAudio"/>.</summary>
    public AudioClip?[] hitSounds = Array.Empty<AudioClip?>();
    public int curLv = -1;
    public RhythmGameController? gameController;
    public LaneController? laneController;
    public bool disable;
    public Vector3 targetPosition;
    public Vector3 dir;
    public ChartEvent? trackedEvent;

    /// <summary>The judging pass in which the tutorial or forced guidance last held this note's judgement back.</summary>
    protected int heldBackInPass = -1;

    /// <summary>The note's start on the notes' clock (samples).</summary>
    public int StartSample => trackedEvent?.StartSample ?? 0;

    /// <summary>The sample of the notes' clock at which this note next wants judging, or +∞ when it wants none.</summary>
    public virtual double NextJudgeMoment(RhythmGameController rgc) => double.PositiveInfinity;

    /// <summary>Whether the note will be met when it reaches the line in <paramref name="seconds"/>, if the wheel is left as it is.</summary>
    public virtual bool WillBeHit(Disk disk, float seconds) => false;

    /// <summary>Handles the moment <see cref="NextJudgeMoment"/> named; the controller's <see cref="JudgeTimeline.JudgeSample"/> is now.</summary>
    public virtual void JudgeMoment(RhythmGameController rgc) { }

    /// <summary>The note's depth along the lane.</summary>
    public float Current => Transform.Position.Z;

    protected RhythmGameController Controller => gameController!;

    public virtual void Initialize(ChartEvent evt, LaneController laneCont, int idx)
    {
        index = idx;
        gameController = RhythmGameController.Instance;
        Transform.Position = laneCont.Transform.Position;
        trackedEvent = evt;
        laneController = laneCont;
        curLv = gameController?.CurComboLv ?? 2;
        lookTaken = false;
        UpdateComboLevel();
    }

    public void SetTargetPosition(Vector3 pos)
    {
        targetPosition = pos;
        var d = pos - Transform.Position;
        dir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitZ;
        UpdatePosition();
    }

    /// <summary>On the path at the distance the drawing clock gives: at the target when it reaches the note's start.</summary>
    public void UpdatePosition()
    {
        var rgc = gameController;
        if (rgc == null || trackedEvent == null) return;
        float s = rgc.DrawSampleTime - trackedEvent.StartSample;
        float k = rgc.SampleRate / rgc.NoteSpeed;
        Transform.Position = targetPosition + dir * (s / k);
    }

    // Hit and miss sequences wait in real time, so a pause does not hold notes on screen.
    // A timer field rather than a routine keeps play free of allocations.
    private double returnAt = -1;
    private bool returnUnlessTakenOver;

    /// <summary>Returns the note to its pool after <paramref name="seconds"/> of real time, unless it is despawned first.</summary>
    protected void ReturnAfter(float seconds, bool unlessTakenOver = false)
    {
        returnAt = Runtime.Clock.UnscaledTime + seconds;
        returnUnlessTakenOver = unlessTakenOver;
    }

    /// <summary>A revive has taken the note over; it must not return itself.</summary>
    protected virtual bool TakenOver => false;

    protected override void OnDisable() => returnAt = -1;

    protected override void Update()
    {
        if (returnAt >= 0 && Runtime.Clock.UnscaledTime >= returnAt)
        {
            returnAt = -1;
            if (!(returnUnlessTakenOver && TakenOver)) ReturnToPool();
            return;
        }
        if (gameController == null || !SceneObject.ActiveInHierarchy || !gameController.playing) return;
        UpdatePosition();
        if (gameController.CurComboLv != curLv)
        {
            curLv = gameController.CurComboLv;
            UpdateComboLevel();
        }
    }

    public virtual void UpdateComboLevel()
    {
        int lv = gameController?.CurComboLv ?? curLv;
        for (int i = 0; i < objs.Length; i++)
        {
            if (i == lv && !lookTaken) Utilitys.Show01(objs[i]);
            else Utilitys.Hide01(objs[i]);
        }
    }

    public void ReturnToPool()
    {
        (gameController ?? RhythmGameController.Instance)?.ReturnNoteObjectToPool(this);
        OnReset();
    }

    public void OnReset()
    {
        CancelHit();
        trackedEvent = null;
        laneController = null;
        gameController = null;
    }

    /// <summary>Judged afresh when the music comes round to it again (the tutorial and forced guidance wind back to it).</summary>
    public virtual void Rejudge()
    {
        lookTaken = false;
        check = false;
        heldBackInPass = -1;
        gameController?.Cursor.Unjudged(index);
    }

    /// <summary>The note is judged (met, missed or swept up): the judging cursor passes its event.</summary>
    internal void MarkJudged()
    {
        check = true;
        gameController?.Cursor.Judged(index);
    }

    public virtual void OnMatch() { }
    public virtual void OnMiss() => CancelHit();
    public virtual void Disable() { }

    // The hit sound put on this note's moment in the song before it was judged (see ScheduleHit).
    private ScheduledSound scheduledHit;
    private bool hitScheduled;

    /// <summary>A hit sound waits in the mixer on this note's moment (or has started there); one the mixer dropped (a seek passed over it) no longer counts.</summary>
    public bool HitScheduled => hitScheduled && scheduledHit.State is ScheduledSoundState.Waiting or ScheduledSoundState.Started or ScheduledSoundState.StartedLate;

    private AudioClip? HitSound(int lv) => lv >= 0 && lv < hitSounds.Length ? hitSounds[lv] : null;

    /// <summary>
    /// Puts the hit sound on the song's sample <paramref name="songPosition"/>, where this note meets the
    /// line, so the mixer starts it on the beat; made ahead of judging, when the wheel already stands to
    /// meet the note. The judging then keeps it, or cancels it if the note is missed after all.
    /// </summary>
    public void ScheduleHit(AudioSource music, double songPosition)
    {
        var clip = HitSound(Controller.CurComboLv);
        if (mathAudio == null || clip == null) return;
        scheduledHit = mathAudio.ScheduleOneShot(clip, 1f, music, songPosition);
        hitScheduled = scheduledHit.State is ScheduledSoundState.Waiting or ScheduledSoundState.Started or ScheduledSoundState.StartedLate;
    }

    /// <summary>The wheel no longer stands to meet the note: its waiting hit sound is called off (it may be put on again).</summary>
    public void CallOffHit()
    {
        // One the mixer has started plays on; judging then counts it as it comes.
        if (scheduledHit.IsWaiting) CancelHit();
    }

    /// <summary>The note was not met after all: its hit sound, if one waits, is called off.</summary>
    protected void CancelHit()
    {
        if (!hitScheduled) return;
        if (scheduledHit.IsWaiting) (gameController ?? RhythmGameController.Instance)?.HitSounds.CountCalledOff();
        scheduledHit.Cancel();
        hitScheduled = false;
    }

    /// <summary>Plays the hit effect of the current combo level, and its sound unless the sound already waits on the note's moment.</summary>
    protected void PlayHitFeedback()
    {
        Haptics.SoftImpact();
        int lv = Controller.CurComboLv;
        bool onTheBeat = HitScheduled && scheduledHit.State != ScheduledSoundState.StartedLate;
        // Not foreseen (the wheel came round at the last moment): the sound starts now, a little late.
        if (!HitScheduled) mathAudio?.PlayOneShot(HitSound(lv));
        hitScheduled = false;
        Controller.HitSounds.Counted(onTheBeat);
        if (lv >= 0 && lv < mathParticle.Length) mathParticle[lv]?.Play();
    }

    /// <summary>
    /// The look was taken away at the line. A hit often lifts the combo level, and a note that took the
    /// new level's look would show again and slide on across the wheel until it returns to its pool.
    /// </summary>
    private bool lookTaken;

    protected void HideCurrentLook()
    {
        lookTaken = true;
        int lv = Controller.CurComboLv;
        if (lv >= 0 && lv < objs.Length) Utilitys.Hide01(objs[lv]);
        if (curLv != lv && curLv >= 0 && curLv < objs.Length) Utilitys.Hide01(objs[curLv]);
    }
}
