using HappyTime = Tarrow.Kv.RhythmGameController.HappyTime;
using HappyTimeState = Tarrow.Kv.RhythmGameController.HappyTimeState;

namespace Tarrow.Kv;

/// <summary>
/// Happy time: the fever sections marked in a chart and the phase machine that runs them, stepped on
/// the music clock as judging reaches each step's moment.
/// </summary>
public sealed class HappyTimeMachine
{
    private readonly RhythmGameController level;

    internal HappyTimeMachine(RhythmGameController level) => this.level = level;

    /// <summary>Sections of the current chart in track order.</summary>
    public readonly List<HappyTime> Sections = new();

    /// <summary>Start sample of an opening marker whose closing marker has not come yet.</summary>
    public int? PendingStart { get; private set; }

    /// <summary>The payload after that opening marker.</summary>
    public int PendingNextVal { get; private set; }

    public int CurrentIdx { get; private set; }
    public HappyTimeState State { get; private set; }
    /// <summary>Lead window before a section, in samples.</summary>
    public int BeforeSample { get; private set; }
    /// <summary>After-window of a section, in samples.</summary>
    public int PostSample { get; private set; }
    /// <summary>A section is running.</summary>
    public bool Happying { get; set; }

    public HappyTime? Current => CurrentIdx >= 0 && CurrentIdx < Sections.Count ? Sections[CurrentIdx] : null;

    /// <summary>No sections, the machine at its start, the windows measured at the playing chart's rate.</summary>
    internal void Reset()
    {
        PendingStart = null;
        Sections.Clear();
        Happying = false;
        CurrentIdx = 0;
        State = HappyTimeState.Charge;
        var data = GameCacheData.Instance;
        BeforeSample = (int)MathF.Ceiling((data?.Time5 ?? 1f) * level.SampleRate);
        PostSample = (int)MathF.Ceiling((data?.Time6 ?? 1f) * level.SampleRate);
    }

    /// <summary>A happy-time marker of the chart, in track order: an opening one waits for its closing one.</summary>
    internal void AddMarker(int sample, bool finish, int nextval)
    {
        if (PendingStart is { } start)
        {
            Sections.Add(new HappyTime { Start = start, End = sample, Finish = finish, NextVal = PendingNextVal });
            PendingStart = null;
        }
        else
        {
            PendingStart = sample;
            PendingNextVal = nextval;
        }
    }

    /// <summary>A reset during a section drops the sections: the song starts over without them.</summary>
    internal void DropIfRunning()
    {
        if (!Happying) return;
        Sections.Clear();
        Happying = false;
    }

    /// <summary>
    /// The notes' clock sample past which the machine takes its next step, or +∞. The steps are set on
    /// the song's audio position (the notes' clock plus the music player's event delay) and happen once
    /// the song is past them, so judging runs them in order with the notes: a roll that starts where a
    /// section ends is met before the section's end, which then leaves the spin to it.
    /// </summary>
    internal double NextMoment()
    {
        var h = Current;
        if (h == null) return double.PositiveInfinity;
        double threshold = State switch
        {
            HappyTimeState.Charge => h.Start - BeforeSample,
            HappyTimeState.Before => h.Start,
            HappyTimeState.Enter when !h.Finish => h.End,
            HappyTimeState.Exit when !h.Finish => h.End + PostSample,
            _ => double.PositiveInfinity,
        };
        return threshold - (level.musicPlayer?.EventDelaySamples ?? 0);
    }

    /// <summary>Takes the machine's next step (the one <see cref="NextMoment"/> named).</summary>
    internal void Step()
    {
        var h = Current;
        if (h == null) return;
        switch (State)
        {
            case HappyTimeState.Charge: BeforeEnter(); break;
            case HappyTimeState.Before: Enter(h); break;
            case HappyTimeState.Enter: Exit(); break;
            case HappyTimeState.Exit: PostExit(); break;
        }
    }

    private void BeforeEnter()
    {
        State = HappyTimeState.Before;
        level.beforeHappyTimeEvent.Invoke();
        level.gamingUI?.HappyTimeGoldStartAnimator();
    }

    private void Enter(HappyTime h)
    {
        State = HappyTimeState.Enter;
        // The combo level goes up before the section counts as running: the level stays put during one.
        level.CurComboLv = 3;
        Happying = true;
        level.enterHappyTimeEvent.Invoke();
        var left = level.rollLeftRange;
        var right = level.rollRightRange;
        string trigger = h.NextVal >= left.X && h.NextVal <= left.Y ? "4"
            : h.NextVal >= right.X && h.NextVal <= right.Y ? "5" : "6";
        level.lv4anim?.SetTrigger(trigger);
        level.lv4anim1?.SetTrigger(trigger);
    }

    private void Exit()
    {
        State = HappyTimeState.Exit;
        Happying = false;
        level.gamingUI?.MandatoryThreePhase();
        level.exitHappyTimeEvent.Invoke();
        if (level.disk is { Rolling: true } wheel && !SpinsForTheComingRoll(wheel)) wheel.BackToFree(false);
    }

    /// <summary>
    /// A section often ends the moment a roll begins; a spin already meeting a roll, or started the way
    /// of the roll that comes next, is the player's own good timing and stays, or that roll could only be
    /// met by spinning again after it reached the line.
    /// </summary>
    private bool SpinsForTheComingRoll(Disk wheel) => wheel.CantStop || level.Notes.NextToJudge() == wheel.State;

    private void PostExit()
    {
        CurrentIdx += 1;
        State = HappyTimeState.Post;
        level.postHappyTimeEvent.Invoke();
        if (Current != null)
        {
            State = HappyTimeState.Charge;
        }
        else
        {
            State = HappyTimeState.End;
            level.endHappyTimeEvent.Invoke();
        }
    }
}
