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
    /// <summary>The hit sound per combo level, played as a one-shot through <see cref="mathAudio"/>.</summary>
    public AudioClip?[] hitSounds = Array.Empty<AudioClip?>();
    public int curLv = -1;
    public RhythmGameController? gameController;
    public LaneController? laneController;
    public bool disable;
    public Vector3 targetPosition;
    public Vector3 dir;
    public ChartEvent? trackedEvent;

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
        hitSound = default;
        UpdateComboLevel();
    }

    public void SetTargetPosition(Vector3 pos)
    {
        targetPosition = pos;
        var d = pos - Transform.Position;
        dir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitZ;
        UpdatePosition();
    }

    /// <summary>On the path at the distance the music clock gives: at the target when the delayed sample time reaches the note's start.</summary>
    public void UpdatePosition()
    {
        var rgc = gameController;
        if (rgc == null || trackedEvent == null) return;
        float s = rgc.DelayedSampleTime - trackedEvent.StartSample;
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

    protected override void OnDisable()
    {
        returnAt = -1;
        // A note taken off the lane before its moment (a reset, a revive) leaves no sound behind.
        if (hitSound.IsWaiting) hitSound.Cancel();
        hitSound = default;
    }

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
        BookHitSound(gameController);
    }

    public virtual void UpdateComboLevel()
    {
        int lv = gameController?.CurComboLv ?? curLv;
        for (int i = 0; i < objs.Length; i++)
        {
            if (i == lv) Utilitys.Show01(objs[i]);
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
        trackedEvent = null;
        laneController = null;
        gameController = null;
    }

    public virtual void OnMatch() { }
    public virtual void OnMiss() { }
    public virtual void Disable() { }

    // Hit sounds ---------------------------------------------------------------------------
    // A hit sound is booked in the mixer on the note's sample of the song, so it lands on the beat whatever the
    // frame rate. The mixer plays what it renders some 50 ms before it is heard, so the booking is made ahead,
    // while the note looks like a hit, and let go while it does not.

    /// <summary>How long before its moment a note books its hit sound: the mixer's lead on what is heard plus a slow frame.</summary>
    private const double HitSoundLeadSeconds = 0.3;
    private ScheduledSound hitSound;

    /// <summary>The song's clip frame at which the note is at the line.</summary>
    private double HitSoundMoment(RhythmGameController rgc, AudioClip song) =>
        (trackedEvent!.StartSample + (rgc.musicPlayer?.EventDelaySamples ?? 0)) * (double)song.Frequency / rgc.SampleRate;

    private AudioClip? CurrentHitSound()
    {
        int lv = gameController?.CurComboLv ?? curLv;
        return lv >= 0 && lv < hitSounds.Length ? hitSounds[lv] : null;
    }

    private void BookHitSound(RhythmGameController rgc)
    {
        var song = rgc.audioCom;
        if (check || mathAudio == null || trackedEvent == null || song?.Clip is not { } clip) return;
        double moment = HitSoundMoment(rgc, clip);
        if (moment - song.SamplePosition > HitSoundLeadSeconds * clip.Frequency * Math.Max(song.Pitch, 0.1f)) return;
        // The automatic player means to meet every note; a player is on course while the wheel already meets it.
        bool likely = this is NoteLongPress { longType: not LongPressType.First } ? !disable
            : laneController is { Auto: true } || rgc.disk != null && rgc.disk.Matched(beatType, out _);
        if (likely && !hitSound.IsWaiting && !hitSound.HasStarted) hitSound = mathAudio.ScheduleOneShot(CurrentHitSound(), 1f, song, moment);
        else if (!likely && hitSound.IsWaiting) hitSound.Cancel();
    }

    /// <summary>Plays the hit effect of the current combo level; the sound was booked on the note's sample, or starts now.</summary>
    protected void PlayHitFeedback()
    {
        Haptics.SoftImpact();
        var rgc = Controller;
        int lv = rgc.CurComboLv;
        if (mathAudio != null && !hitSound.IsWaiting && !hitSound.HasStarted)
        {
            // Not booked (the wheel came round at the last moment): through the mixer's late start, which counts it;
            // long past its moment or met ahead of it (the lane's sweep), it simply plays now.
            var song = rgc.audioCom;
            double moment = song?.Clip is { } clip && trackedEvent != null ? HitSoundMoment(rgc, clip) : double.NaN;
            double late = song != null ? song.SamplePosition - moment : double.NaN;
            if (song != null && song.IsPlaying && late >= 0 && late < 0.1 * song.Clip!.Frequency)
                hitSound = mathAudio.ScheduleOneShot(CurrentHitSound(), 1f, song, moment);
            else mathAudio.PlayOneShot(CurrentHitSound());
        }
        if (lv >= 0 && lv < mathParticle.Length) mathParticle[lv]?.Play();
    }

    protected void HideCurrentLook()
    {
        int lv = Controller.CurComboLv;
        if (lv >= 0 && lv < objs.Length) Utilitys.Hide01(objs[lv]);
    }
}
