using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>Happy time: fever sections marked in the chart, stepped from the music clock.</summary>
public sealed partial class RhythmGameController
{
    public enum HappyTimeState { Charge = 0, Before = 1, Enter = 2, Exit = 3, Post = 4, End = 5 }

    /// <summary>One section, from its opening marker to its closing one.</summary>
    public sealed class HappyTime
    {
        public int Start;
        public int End;
        /// <summary>Payload of the event right after the opening marker; −1 when there is none.</summary>
        public int NextVal;
        /// <summary>The section closes after the song's end marker: it runs to the end.</summary>
        public bool Finish { get; set; }
    }

    public readonly List<HappyTime> happyTimes = new();
    public int? cacheHappySample;
    public int next;
    public int curHappyTimeIdx;
    public HappyTimeState state;
    public int beforeSample;
    public int postSample;
    public bool Happying { get; set; }

    public HappyTime? curHappyTime => curHappyTimeIdx >= 0 && curHappyTimeIdx < happyTimes.Count ? happyTimes[curHappyTimeIdx] : null;

    public void ResetHappyTime()
    {
        cacheHappySample = null;
        happyTimes.Clear();
        Happying = false;
        curHappyTimeIdx = 0;
        state = HappyTimeState.Charge;
        beforeSample = (int)MathF.Ceiling((Data?.Time5 ?? 1f) * SampleRate);
        postSample = (int)MathF.Ceiling((Data?.Time6 ?? 1f) * SampleRate);
    }

    public void SetHappyTime(int sample, bool finish, int nextval)
    {
        if (cacheHappySample is { } start)
        {
            happyTimes.Add(new HappyTime { Start = start, End = sample, Finish = finish, NextVal = next });
            cacheHappySample = null;
        }
        else
        {
            cacheHappySample = sample;
            next = nextval;
        }
    }

    /// <summary>
    /// The notes' clock sample past which the happy-time machine takes its next step, or +∞. The steps
    /// are set on the song's audio position (the notes' clock plus the music player's event delay) and
    /// happen once the song is past them, so judging runs them in order with the notes: a roll that
    /// starts where a section ends is met before the section's end frees the wheel.
    /// </summary>
    private double NextHappyTimeMoment()
    {
        var h = curHappyTime;
        if (h == null) return double.PositiveInfinity;
        double threshold = state switch
        {
            HappyTimeState.Charge => h.Start - beforeSample,
            HappyTimeState.Before => h.Start,
            HappyTimeState.Enter when !h.Finish => h.End,
            HappyTimeState.Exit when !h.Finish => h.End + postSample,
            _ => double.PositiveInfinity,
        };
        return threshold - (musicPlayer?.EventDelaySamples ?? 0);
    }

    /// <summary>Takes the happy-time machine's next step (the one <see cref="NextHappyTimeMoment"/> named).</summary>
    private void StepHappyTime()
    {
        var h = curHappyTime;
        if (h == null) return;
        switch (state)
        {
            case HappyTimeState.Charge: BeforeEnterHappyTime(); break;
            case HappyTimeState.Before: EnterHappyTime(h); break;
            case HappyTimeState.Enter: ExitHappyTime(); break;
            case HappyTimeState.Exit: PostExitHappyTime(); break;
        }
    }

    private void BeforeEnterHappyTime()
    {
        state = HappyTimeState.Before;
        beforeHappyTimeEvent.Invoke();
        gamingUI?.HappyTimeGoldStartAnimator();
    }

    private void EnterHappyTime(HappyTime h)
    {
        state = HappyTimeState.Enter;
        CurComboLv = 3;
        Happying = true;
        enterHappyTimeEvent.Invoke();
        string trigger = h.NextVal >= rollLeftRange.X && h.NextVal <= rollLeftRange.Y ? "4"
            : h.NextVal >= rollRightRange.X && h.NextVal <= rollRightRange.Y ? "5" : "6";
        lv4anim?.SetTrigger(trigger);
        lv4anim1?.SetTrigger(trigger);
    }

    private void ExitHappyTime()
    {
        state = HappyTimeState.Exit;
        Happying = false;
        gamingUI?.MandatoryThreePhase();
        exitHappyTimeEvent.Invoke();
        if (disk != null && disk.Rolling) disk.BackToFree(false);
    }

    private void PostExitHappyTime()
    {
        curHappyTimeIdx += 1;
        state = HappyTimeState.Post;
        postHappyTimeEvent.Invoke();
        if (curHappyTime != null)
        {
            state = HappyTimeState.Charge;
        }
        else
        {
            state = HappyTimeState.End;
            endHappyTimeEvent.Invoke();
        }
    }
}
