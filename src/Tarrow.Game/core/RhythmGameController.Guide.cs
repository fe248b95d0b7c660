using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The level's named members of the in-level tutorial and forced guidance, handed to
/// <see cref="Tutorial"/> and <see cref="ForcedGuide"/>, and what the level itself does for them:
/// the guide view's cameras and the jump (the HUD's skip).
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>The tutorial driver while the tutorial runs.</summary>
    public RhythmGuide? guide => Tutorial.Guide;

    /// <summary>The in-level tutorial is running.</summary>
    public bool InGuide => Tutorial.Guide != null;

    /// <summary>The tutorial plays its notes by itself.</summary>
    public bool GuideAuto => Tutorial.Guide?.auto ?? false;

    /// <summary>A note the player missed in the tutorial: no health is lost; the music winds back a second and the note comes again.</summary>
    public void OnGuideMiss(NoteObject note) => Tutorial.OnMiss(note);

    /// <summary>The automatic player's move for a note in the tutorial: the hand shows it.</summary>
    public void GuideStartAutoCtrl(BeatType beat, LongPressType press) => Tutorial.StartAutoCtrl(beat, press);

    /// <summary>Forced guidance is on.</summary>
    public bool SpGuide { get => ForcedGuide.On; set => ForcedGuide.On = value; }
    public BeatType curCheck => ForcedGuide.CurCheck;
    public float matchedtime => ForcedGuide.MatchedTime;

    public void OnSpGuideMiss(NoteObject note) => ForcedGuide.OnMiss(note);

    /// <summary>The forced wait begins: the move is checked now and every <see cref="ForcedGuidance.Step"/> seconds of game time.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming0(BeatType tp) => ForcedGuide.BeginWait(tp);

    /// <summary>One check of the forced wait.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming1() => ForcedGuide.CheckWait();

    /// <summary>The move is held: the music plays on and the note comes again.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming2() => ForcedGuide.EndWait();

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
        var driver = Tutorial.Guide;
        if (driver == null || musicPlayer == null) return;
        // A jump past the end marker would never meet it, and the tutorial would never end.
        if (endSample > 0 && !IsSuccess && to >= endSample) to = endSample - 1;
        WindBack.Stop();
        driver.EndWait();
        Tutorial.GuideLog.Jumped();
        // A jump in the lead-in starts the music at once; the lead-in's own start would put it back to the beginning.
        if (LeadIn.Skip()) audioCom?.Play();
        musicPlayer.Seek(to);
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        driver.HideGuideView();
        if (noteLanes.Count > 0) noteLanes[0].StopAutoPlay();
        disk?.BackToFree(true);
        gamingUI?.guideAnimator?.Play("Hide", 0, 0f);
        rollLeftEndMatchEvent.Invoke();
        rollRightEndMatchEvent.Invoke();
        Notes.Clear();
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
        Timeline.Restart();
    }

    /// <summary>Where the HUD's skip jumps to: half a second before the tutorial chart's end, so it ends and hands over at once.</summary>
    public int GuideSkipSample => Math.Max(musicPlayer?.CurrentSampleTime ?? 0, endSample - SampleRate / 2);
}
