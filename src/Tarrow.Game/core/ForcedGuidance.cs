using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Forced guidance: a miss becomes a pause with hints on the wheel, a short rewind, and a frozen
/// wait until the player holds the move, after which the note comes again.
/// </summary>
public sealed class ForcedGuidance
{
    /// <summary>How long the hints show before the rewind starts, and the step the wait is checked at.</summary>
    public const float HintSeconds = 1.5f, Step = 0.016f;

    private readonly RhythmGameController level;
    private int from, back;
    private bool waiting;
    private float clock;
    private readonly Action rewind, rewound;

    internal ForcedGuidance(RhythmGameController level)
    {
        this.level = level;
        rewind = Rewind;
        rewound = Rewound;
    }

    /// <summary>The mode is on (switched on from outside the game's own logic; off at a level's start).</summary>
    public bool On { get; set; }

    /// <summary>The move the frozen wait asks for, or <see cref="BeatType.None"/>.</summary>
    public BeatType CurCheck { get; private set; }

    /// <summary>How long the move has been held, in seconds of game time.</summary>
    public float MatchedTime { get; private set; }

    /// <summary>A note missed under forced guidance: the music stops, the hints show, and the rewind follows.</summary>
    internal void OnMiss(NoteObject note)
    {
        var windBack = level.WindBack;
        if (windBack.Active) return;
        note.check = true;
        from = level.musicPlayer?.CurrentSampleTime ?? 0;
        var disk = level.disk;
        GuidanceType type;
        if (note is NoteLongPress)
        {
            level.guidArrowAnim1?.Play(note.beatType == BeatType.RollLeft ? "Guide_LR_L" : "Guide_LR_R", 0, 0f);
            type = note.beatType == BeatType.RollLeft ? GuidanceType.SwipeLeft : GuidanceType.SwipeRight;
            back = level.SampleRate;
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
            back = (int)Math.Ceiling(level.SampleRate * 0.5f);
        }
        level.gamingUI?.MandatoryGuidance(type);
        level.MuteMusic();
        // The note is held from now: it must not leave the lane before the rewind brings it back.
        windBack.HoldFor(note, HintSeconds, rewind);
    }

    /// <summary>A note was met under forced guidance: the hints go away.</summary>
    internal void OnMatch()
    {
        var disk = level.disk;
        HideIfShown(disk?.guid1);
        HideIfShown(disk?.guid2);
        HideIfShown(disk?.guid14);
        HideIfShown(disk?.guid24);
        level.guidArrowAnim1?.Play("Guide_Normal", 0, 0f);
        level.gamingUI?.MandatoryGuidanceEnd();
    }

    private static void HideIfShown(SceneObject? o)
    {
        if (o != null && o.ActiveSelf) o.SetActive(false);
    }

    private void Rewind() => level.WindBack.Wind(level.WindBack.Held!, from, back, rewound);

    private void Rewound()
    {
        var note = level.WindBack.Release();
        if (note == null) return;
        note.Rejudge();
        if (note is NoteLongPress roll) roll.HeiHeiHei();
        BeginWait(note.beatType);
    }

    /// <summary>The forced wait begins: the move is checked now and every <see cref="Step"/> seconds of game time.</summary>
    internal void BeginWait(BeatType tp)
    {
        CurCheck = tp;
        MatchedTime = 0;
        waiting = true;
        clock = 0;
        CheckWait();
    }

    /// <summary>One check of the forced wait: a perfect shape held 0.5 s, or the roll spun 0.2 s, ends it.</summary>
    internal void CheckWait()
    {
        var disk = level.disk;
        if (!waiting || disk == null) return;
        if (CurCheck is BeatType.RollLeft or BeatType.RollRight)
        {
            if (disk.State == CurCheck)
            {
                MatchedTime += Step;
                if (MatchedTime > RhythmGameController.RhythmGuide.RollHold) EndWait();
            }
            else MatchedTime = 0;
            return;
        }
        if (disk.Matched(CurCheck, out var grade))
        {
            if (grade != ComboType.Prefect) return;
            MatchedTime += Step;
            if (MatchedTime > RhythmGameController.RhythmGuide.ShapeHold) EndWait();
        }
        else MatchedTime = 0;
    }

    /// <summary>The move is held: the music plays on and the note comes again.</summary>
    internal void EndWait()
    {
        CurCheck = BeatType.None;
        MatchedTime = 0;
        waiting = false;
        level.PlayMusicOn();
    }

    /// <summary>A reset drops a forced wait under way.</summary>
    internal void DropWait()
    {
        if (!waiting) return;
        waiting = false;
        CurCheck = BeatType.None;
        MatchedTime = 0;
    }

    /// <summary>Runs the forced wait's checks for the game time this frame took.</summary>
    internal void Update()
    {
        if (!waiting) return;
        clock += Time.DeltaTime;
        while (waiting && clock >= Step)
        {
            clock -= Step;
            CheckWait();
        }
    }
}
