using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The level's side of the in-level tutorial: creating the driver, passing it the chart's commands
/// and the frame, the tutorial's rewind on a miss, the guide view's cameras, the jump (the HUD's
/// skip) and the automatic player's answer to a frozen wait.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>How long a rewind takes to wind the music back, and the rest after it before the music goes on.</summary>
    public const float RewindSeconds = 2.2f, RewindRest = 0.5f;

    /// <summary>The tutorial driver while the tutorial runs.</summary>
    public RhythmGuide? guide;

    /// <summary>What this visit's tutorial met; kept after the tutorial for the report.</summary>
    public readonly GuideLog GuideLog = new();

    /// <summary>Seconds of game time since the tutorial started, running through its waits and rewinds.</summary>
    public double GuideTime { get; private set; }

    /// <summary>True while a rewind winds the music back or rests after it.</summary>
    public bool WindingBack => backNote != null;

    // The rewind under way: where it started, how far it goes back, and the note to judge again.
    private Tween? backTween, backRest;
    private int backFrom, backLength;
    private NoteObject? backNote;
    private Action? backDone;
    // The caption's step before a tutorial rewind, shown again when the music plays on.
    private string stepBeforeWindBack = "";
    private Action<float>? backStep;
    private Action? backEnd, backResume;

    private void InitGuideIfNeed()
    {
        guide = null;
        var data = Data;
        if (data == null || data.InternalGuide != 0 || data.TutorialWaived) return;
        if (!data.allMusicInfoDic.ContainsKey(RhythmGuide.GuideMusicName))
        {
            Log.Error("The catalogue has no tutorial song \"Guide\"; the first song starts without the tutorial.");
            return;
        }
        GuideTime = 0;
        GuideLog.Start();
        guide = new RhythmGuide(this);
    }

    private void GuideUpdate()
    {
        if (guide == null) return;
        float dt = Time.DeltaTime;
        GuideTime += dt;
        if (guide.curCheck != BeatType.None) GuideLog.Frozen(dt);
        guide.Update(dt);
    }

    private void GuideOnMusicEvent(ChartEvent evt) => guide?.OnMusicEvent(evt);

    private void GuideEndAutoCtrl(BeatType t, LongPressType l) => guide?.EndAutoCtrl(t, l);

    /// <summary>The automatic player's move for a note in the tutorial: the hand shows it.</summary>
    public void GuideStartAutoCtrl(BeatType beat, LongPressType press) => guide?.StartAutoCtrl(beat, press);

    /// <summary>The tutorial chart has ended: the driver closes its overlay and is dropped.</summary>
    private void GuideMusicFinish()
    {
        if (guide == null) return;
        StopWindBack();
        guide.GuideMusicFinish();
        SetGuideCamera(false);
        GuideLog.Finish();
        guide = null;
    }

    /// <summary>
    /// The automatic player (the developer's switch, or the tutorial's own play) makes the move a
    /// frozen wait asks for, so an automatic run goes through the tutorial as a player would.
    /// </summary>
    internal void AnswerWait(BeatType move)
    {
        var lane = noteLanes.Count > 0 ? noteLanes[0] : null;
        if (lane == null || !lane.Auto || disk == null) return;
        switch (move)
        {
            case BeatType.Triangle: disk.SetTargetAngleTo(-disk.limit); break;
            case BeatType.Square: disk.SetTargetAngleTo(disk.limit); break;
            case BeatType.RollLeft or BeatType.RollRight: disk.Switch2RollState(move); break;
        }
    }

    // Tutorial miss ---------------------------------------------------------------------------

    /// <summary>A note the player missed in the tutorial: no health is lost; the music winds back a second and the note comes again.</summary>
    public void OnGuideMiss(NoteObject note)
    {
        if (WindingBack) return;
        note.check = true;
        GuideLog.Rewound(note.StartSample / (double)SampleRate, note.beatType);
        var caption = gamingUI?.guideAnimator;
        if (caption != null)
        {
            stepBeforeWindBack = caption.GetCurrentState().Name;
            caption.Play(GuideSteps.Rewind, 0, 0f);
        }
        StartWindBack(note, musicPlayer?.CurrentSampleTime ?? 0, SampleRate, RestAfterWindBack);
    }

    /// <summary>Winds the music back by <paramref name="back"/> samples over <see cref="RewindSeconds"/>, to the rewind sound.</summary>
    private void StartWindBack(NoteObject note, int from, int back, Action done)
    {
        backNote = note;
        backFrom = from;
        backLength = back;
        backDone = done;
        if (audioCom != null)
        {
            audioCom.Volume = 0;
            audioCom.Pitch = 0;
        }
        backAudio?.Play();
        backStep ??= WindBackStep;
        backEnd ??= WindBackEnd;
        backTween = Tween.Float(0, back, RewindSeconds, backStep).SetEase(Ease.Linear).OnComplete(backEnd);
    }

    private void WindBackStep(float x) => musicPlayer?.Seek(Math.Max(0, backFrom - (int)Math.Ceiling(x)));

    private void WindBackEnd()
    {
        backTween = null;
        musicPlayer?.Seek(Math.Max(0, backFrom - backLength));
        musicPlayer?.Pause();
        backAudio?.Stop();
        backDone?.Invoke();
    }

    private void RestAfterWindBack()
    {
        backResume ??= PlayOnAfterWindBack;
        backRest = Tween.Delay(RewindRest, backResume);
    }

    /// <summary>After the rest: the note is judged afresh and the music plays on.</summary>
    private void PlayOnAfterWindBack()
    {
        backRest = null;
        if (backNote == null) return;
        backNote.Rejudge();
        backNote = null;
        if (stepBeforeWindBack.Length > 0) gamingUI?.guideAnimator?.Play(stepBeforeWindBack, 0, 1f);
        stepBeforeWindBack = "";
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        musicPlayer?.Play();
    }

    /// <summary>Calls off a rewind under way (a jump, the tutorial's end, a reset); with <paramref name="playOn"/> the music plays on.</summary>
    private void StopWindBack(bool playOn = true)
    {
        if (backNote == null) return;
        backTween?.Kill();
        backRest?.Kill();
        backTween = backRest = null;
        backAudio?.Stop();
        backNote = null;
        if (!playOn) return;
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        musicPlayer?.Play();
    }

    // Guide view and jump -----------------------------------------------------------------------

    /// <summary>
    /// The guide view: the main camera draws only the "Guide" layer (the wheel, the notes, the hand)
    /// over the guide camera's dimmed picture of the rest of the scene; off, the main camera takes
    /// back the whole scene from the guide camera's mask. The guide camera leaves the guide layer out
    /// meanwhile: drawn under the veil too, the wheel would cost a software rasteriser a second time.
    /// </summary>
    public void SetGuideCamera(bool on)
    {
        if (mainCamera == null || guideCamera == null) return;
        int guideLayer = 1 << Layers.Guide;
        if (on)
        {
            guideCamera.BackgroundColor = mainCamera.BackgroundColor;
            guideCamera.CullingMask &= ~guideLayer;
            mainCamera.CullingMask = guideLayer;
            mainCamera.ClearFlags = CameraClearFlags.Depth;
        }
        else
        {
            guideCamera.CullingMask |= guideLayer;
            mainCamera.CullingMask = guideCamera.CullingMask;
            mainCamera.ClearFlags = CameraClearFlags.SolidColor;
        }
        guideCamera.SceneObject.SetActive(on);
        guideBG?.SetActive(on);
    }

    /// <summary>
    /// Jumps the tutorial to sample <paramref name="to"/>: the lane empties and play goes on with the
    /// first event after it. A wait or a rewind under way ends, so the music plays on from there.
    /// </summary>
    public void JumpGuide(int to)
    {
        if (guide == null || musicPlayer == null) return;
        // A jump past the end marker would never meet it, and the tutorial would never end.
        if (endSample > 0 && !IsSuccess && to >= endSample) to = endSample - 1;
        StopWindBack();
        guide.EndWait();
        GuideLog.Jumped();
        if (timeLeftToPlay > 0)
        {
            // A jump in the lead-in starts the music at once; the lead-in's own start would put it back to the beginning.
            leadInTimeLeft = timeLeftToPlay = 0;
            audioCom?.Play();
        }
        musicPlayer.Seek(to);
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        guide.HideGuideView();
        if (noteLanes.Count > 0) noteLanes[0].StopAutoPlay();
        disk?.BackToFree(true);
        gamingUI?.guideAnimator?.Play("Hide", 0, 0f);
        rollLeftEndMatchEvent.Invoke();
        rollRightEndMatchEvent.Invoke();
        foreach (var pool in poolDic.Values) pool.DespawnAll();
        notesOnLane.Clear();
        int next = allEvents.Count;
        for (int i = 0; i < allEvents.Count; i++)
        {
            if (allEvents[i].StartSample > to)
            {
                next = i;
                break;
            }
        }
        pendingEventIdx = next;
        Cursor.JumpTo(next);
        RestartJudgeClock();
    }

    /// <summary>Where the HUD's skip jumps to: half a second before the tutorial chart's end, so it ends and hands over at once.</summary>
    public int GuideSkipSample => Math.Max(musicPlayer?.CurrentSampleTime ?? 0, endSample - SampleRate / 2);
}
