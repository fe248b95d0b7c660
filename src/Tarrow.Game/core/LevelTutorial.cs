using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The level's side of the in-level tutorial: creating the driver, passing it the chart's commands
/// and the frame, its clock and log, the rewind on a miss, and the automatic player's answer to a
/// frozen wait.
/// </summary>
public sealed class LevelTutorial
{
    private readonly RhythmGameController level;
    // The caption's step before a tutorial rewind, shown again when the music plays on.
    private string stepBeforeWindBack = "";
    private readonly Action restAfterWindBack, playOnAfterWindBack;

    internal LevelTutorial(RhythmGameController level)
    {
        this.level = level;
        restAfterWindBack = RestAfterWindBack;
        playOnAfterWindBack = PlayOnAfterWindBack;
    }

    /// <summary>The tutorial driver while the tutorial runs.</summary>
    public RhythmGameController.RhythmGuide? Guide { get; private set; }

    /// <summary>What this visit's tutorial met; kept after the tutorial for the report.</summary>
    public readonly GuideLog GuideLog = new();

    /// <summary>Seconds of game time since the tutorial started, running through its waits and rewinds.</summary>
    public double GuideTime { get; private set; }

    /// <summary>The tutorial starts for a player who has not done it, unless waived or missing from the catalogue.</summary>
    internal void InitIfNeed()
    {
        Guide = null;
        var data = GameCacheData.Instance;
        if (data == null || data.InternalGuide != 0 || data.TutorialWaived) return;
        if (!data.allMusicInfoDic.ContainsKey(RhythmGameController.RhythmGuide.GuideMusicName))
        {
            Log.Error("The catalogue has no tutorial song \"Guide\"; the first song starts without the tutorial.");
            return;
        }
        GuideTime = 0;
        GuideLog.Start();
        Guide = new RhythmGameController.RhythmGuide(level);
    }

    internal void Update()
    {
        if (Guide == null) return;
        float dt = Time.DeltaTime;
        GuideTime += dt;
        if (Guide.curCheck != BeatType.None) GuideLog.Frozen(dt);
        Guide.Update(dt);
    }

    internal void OnMusicEvent(ChartEvent evt) => Guide?.OnMusicEvent(evt);

    internal void EndAutoCtrl(BeatType t, LongPressType l) => Guide?.EndAutoCtrl(t, l);

    internal void StartAutoCtrl(BeatType beat, LongPressType press) => Guide?.StartAutoCtrl(beat, press);

    /// <summary>The tutorial chart has ended: the driver closes its overlay and is dropped.</summary>
    internal void Finish()
    {
        if (Guide == null) return;
        level.WindBack.Stop();
        Guide.GuideMusicFinish();
        level.SetGuideCamera(false);
        GuideLog.Finish();
        Guide = null;
    }

    /// <summary>
    /// The automatic player (the developer's switch, or the tutorial's own play) makes the move a
    /// frozen wait asks for, so an automatic run goes through the tutorial as a player would.
    /// </summary>
    internal void AnswerWait(BeatType move)
    {
        var lane = level.noteLanes.Count > 0 ? level.noteLanes[0] : null;
        var disk = level.disk;
        if (lane == null || !lane.Auto || disk == null) return;
        switch (move)
        {
            case BeatType.Triangle: disk.SetTargetAngleTo(-disk.limit); break;
            case BeatType.Square: disk.SetTargetAngleTo(disk.limit); break;
            case BeatType.RollLeft or BeatType.RollRight: disk.Switch2RollState(move); break;
        }
    }

    /// <summary>A note the player missed in the tutorial: no health is lost; the music winds back a second and the note comes again.</summary>
    internal void OnMiss(NoteObject note)
    {
        var windBack = level.WindBack;
        if (windBack.Active) return;
        note.check = true;
        GuideLog.Rewound(note.StartSample / (double)level.SampleRate, note.beatType);
        var caption = level.gamingUI?.guideAnimator;
        if (caption != null)
        {
            stepBeforeWindBack = caption.GetCurrentState().Name;
            caption.Play(GuideSteps.Rewind, 0, 0f);
        }
        windBack.Wind(note, level.musicPlayer?.CurrentSampleTime ?? 0, level.SampleRate, restAfterWindBack);
    }

    private void RestAfterWindBack() => level.WindBack.RestThen(playOnAfterWindBack);

    /// <summary>After the rest: the note is judged afresh and the music plays on.</summary>
    private void PlayOnAfterWindBack()
    {
        var note = level.WindBack.Release();
        if (note == null) return;
        note.Rejudge();
        if (stepBeforeWindBack.Length > 0) level.gamingUI?.guideAnimator?.Play(stepBeforeWindBack, 0, 1f);
        stepBeforeWindBack = "";
        level.PlayMusicOn();
    }
}
