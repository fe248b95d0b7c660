using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Forced guidance: a miss becomes a pause with hints on the wheel, a short rewind, and a frozen
/// wait until the player holds the move, after which the note comes again.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>How long the hints show before the rewind starts, and the step the wait is checked at.</summary>
    public const float SpGuideHintSeconds = 1.5f, SpGuideStep = 0.016f;

    private int spFrom, spBack;
    private bool spWaiting;
    private float spClock;
    private Action? spRewind, spRewound;

    public void OnSpGuideMiss(NoteObject note)
    {
        if (WindingBack) return;
        note.check = true;
        spFrom = musicPlayer?.CurrentSampleTime ?? 0;
        GuidanceType type;
        if (note is NoteLongPress)
        {
            guidArrowAnim1?.Play(note.beatType == BeatType.RollLeft ? "Guide_LR_L" : "Guide_LR_R", 0, 0f);
            type = note.beatType == BeatType.RollLeft ? GuidanceType.SwipeLeft : GuidanceType.SwipeRight;
            spBack = SampleRate;
        }
        else
        {
            if (note is NoteTap tap) tap.guide?.SetActive(true);
            if (note.beatType == BeatType.Square)
            {
                disk?.guid2?.SetActive(true);
                disk?.guid24?.SetActive(true);
            }
            else if (note.beatType == BeatType.Triangle)
            {
                disk?.guid1?.SetActive(true);
                disk?.guid14?.SetActive(true);
            }
            type = GuidanceType.Alignment;
            spBack = (int)Math.Ceiling(SampleRate * 0.5f);
        }
        gamingUI?.MandatoryGuidance(type);
        if (audioCom != null)
        {
            audioCom.Volume = 0;
            audioCom.Pitch = 0;
        }
        // The note is held from now: it must not leave the lane before the rewind brings it back.
        backNote = note;
        spRewind ??= SpGuideRewind;
        backRest = Tween.Delay(SpGuideHintSeconds, spRewind);
    }

    private void SpGuideRewind()
    {
        backRest = null;
        if (backNote == null) return;
        spRewound ??= SpGuideRewound;
        StartWindBack(backNote, spFrom, spBack, spRewound);
    }

    private void SpGuideRewound()
    {
        var note = backNote;
        backNote = null;
        if (note == null) return;
        note.Rejudge();
        if (note is NoteLongPress roll) roll.HeiHeiHei();
        Bu_Zhi_Dao_Qi_Sha_Ming0(note.beatType);
    }

    /// <summary>The forced wait begins: the move is checked now and every <see cref="SpGuideStep"/> seconds of game time.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming0(BeatType tp)
    {
        curCheck = tp;
        matchedtime = 0;
        spWaiting = true;
        spClock = 0;
        Bu_Zhi_Dao_Qi_Sha_Ming1();
    }

    /// <summary>One check of the forced wait: a perfect shape held 0.5 s, or the roll spun 0.2 s, ends it.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming1()
    {
        if (!spWaiting || disk == null) return;
        if (curCheck is BeatType.RollLeft or BeatType.RollRight)
        {
            if (disk.State == curCheck)
            {
                matchedtime += SpGuideStep;
                if (matchedtime > RhythmGuide.RollHold) Bu_Zhi_Dao_Qi_Sha_Ming2();
            }
            else matchedtime = 0;
            return;
        }
        if (disk.Matched(curCheck, out var level))
        {
            if (level != ComboType.Prefect) return;
            matchedtime += SpGuideStep;
            if (matchedtime > RhythmGuide.ShapeHold) Bu_Zhi_Dao_Qi_Sha_Ming2();
        }
        else matchedtime = 0;
    }

    /// <summary>The move is held: the music plays on and the note comes again.</summary>
    public void Bu_Zhi_Dao_Qi_Sha_Ming2()
    {
        curCheck = BeatType.None;
        matchedtime = 0;
        spWaiting = false;
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        musicPlayer?.Play();
    }

    /// <summary>A reset drops a forced wait under way.</summary>
    private void EndForcedWait()
    {
        if (!spWaiting) return;
        spWaiting = false;
        curCheck = BeatType.None;
        matchedtime = 0;
    }

    /// <summary>Runs the forced wait's checks for the game time this frame took.</summary>
    private void SpGuideUpdate()
    {
        if (!spWaiting) return;
        spClock += Time.DeltaTime;
        while (spWaiting && spClock >= SpGuideStep)
        {
            spClock -= SpGuideStep;
            Bu_Zhi_Dao_Qi_Sha_Ming1();
        }
    }
}
