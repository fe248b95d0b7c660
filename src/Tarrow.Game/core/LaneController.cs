using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The lane: classifies the chart's long presses once per chart and spawns one note per
/// playable event; in automatic play it also turns the wheel for each note.
/// </summary>
public sealed class LaneController : Behaviour
{
    public RhythmGameController? gameController;
    public readonly List<LongPressType> longPressInfo = new();
    /// <summary>Key: event index of a group's first segment; value: the group's length in scene units.</summary>
    public readonly Dictionary<int, float> longPressLength = new();
    /// <summary>Key: event index of a group's first segment; value: its number of events.</summary>
    public readonly Dictionary<int, int> longPressCount = new();

    /// <summary>Long-press notes below this event index spawn given up (raised by a missed roll).</summary>
    public float DisableTo { get; set; } = -1;
    /// <summary>Long-press notes below this event index are not spawned (raised by a revive).</summary>
    public float HideTo { get; set; } = -1;

    /// <summary>Automatic play: the developer switch, or the tutorial's own.</summary>
    public bool Auto
    {
        get
        {
            if (Launch.Instance != null && Launch.Instance.Auto) return true;
            var rgc = gameController ?? RhythmGameController.Instance;
            return rgc != null && rgc.InGuide && rgc.GuideAuto;
        }
    }

    protected override void Start() => gameController = RhythmGameController.Instance;

    private RhythmGameController Controller => gameController ??= RhythmGameController.Instance!;

    public LongPressType GetLongPressType(int idx) => idx >= 0 && idx < longPressInfo.Count ? longPressInfo[idx] : LongPressType.None;

    private bool InRollLeft(int v) => v >= Controller.rollLeftRange.X && v <= Controller.rollLeftRange.Y;
    private bool InRollRight(int v) => v >= Controller.rollRightRange.X && v <= Controller.rollRightRange.Y;

    /// <summary>Marks each playable event as a first, middle or last roll segment, or none.</summary>
    public void ResetGroup()
    {
        DisableTo = -1;
        HideTo = -1;
        longPressInfo.Clear();
        var events = Controller.allEvents;
        bool open = false;
        int groupValue = 0;
        for (int i = 0; i < events.Count; i++)
        {
            int v = events[i].GetIntValue();
            if (!InRollLeft(v) && !InRollRight(v))
            {
                if (open)
                {
                    longPressInfo[i - 1] = LongPressType.End;
                    open = false;
                }
                longPressInfo.Add(LongPressType.None);
            }
            else if (!open)
            {
                open = true;
                groupValue = v;
                longPressInfo.Add(LongPressType.First);
            }
            else if (v == groupValue)
            {
                longPressInfo.Add(LongPressType.Middle);
            }
            else
            {
                longPressInfo[i - 1] = LongPressType.End;
                longPressInfo.Add(LongPressType.First);
                groupValue = v;
            }
            if (i == events.Count - 1 && longPressInfo[i] == LongPressType.Middle) longPressInfo[i] = LongPressType.End;
        }
        ResetLongPressLength();
    }

    private void ResetLongPressLength()
    {
        longPressLength.Clear();
        longPressCount.Clear();
        var events = Controller.allEvents;
        int f = 0;
        for (int i = 0; i < longPressInfo.Count; i++)
        {
            if (longPressInfo[i] == LongPressType.First) f = i;
            else if (longPressInfo[i] == LongPressType.End)
            {
                longPressLength[f] = (events[i].StartSample - events[f].StartSample) / (float)Controller.SampleRate * Controller.NoteSpeed;
                longPressCount[f] = i - f + 1;
            }
        }
    }

    /// <summary>Spawns the note of a playable event, or nothing when a revive has cleared its group.</summary>
    public NoteObject? Spawn(ChartEvent evt, int idx)
    {
        int v = evt.GetIntValue();
        int template;
        bool longPress = true;
        var type = GetLongPressType(idx);
        if (InRollLeft(v))
            template = type switch { LongPressType.First => 3, LongPressType.Middle => 4, LongPressType.End => 5, _ => 0 };
        else if (InRollRight(v))
            template = type switch { LongPressType.First => 6, LongPressType.Middle => 7, LongPressType.End => 8, _ => 0 };
        else
        {
            template = v - 1;
            longPress = false;
        }
        var note = Controller.GetFreshNoteObject(template);
        if (note == null) return null;
        var lp = note as NoteLongPress;
        if (longPress && v > 0 && lp != null)
        {
            lp.longPressGroupID = v;
            lp.longType = type;
            if (type == LongPressType.First && longPressLength.TryGetValue(idx, out var length))
                lp.SetLongPressInfo(length, longPressCount[idx]);
        }
        note.Initialize(evt, this, idx);
        if (DisableTo > idx && lp != null) lp.Disable();
        if (idx < HideTo && lp != null)
        {
            lp.ReturnToPool();
            return null;
        }
        // The automatic player turns the wheel a fixed lead before the note reaches the line, on the music's clock.
        // In the tutorial every note gets its move, made only if the game plays by then: the chart's commands
        // hand the wheel over and back a beat or two before a note, long after it spawned.
        if (Auto || Controller.InGuide)
        {
            Controller.Timeline.wheelMoves.AddAutoPlay(evt.StartSample - JudgeTimeline.AutoPlayLead * Controller.SampleRate, note.beatType, type);
        }
        return note;
    }

    /// <summary>Cancels the automatic player's pending moves (the tutorial's jumps stop the lane's waits).</summary>
    public void StopAutoPlay() => Controller.Timeline.wheelMoves.Clear();
}
