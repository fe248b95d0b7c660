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

    private void UpdateHappyTime()
    {
        var h = curHappyTime;
        if (h == null) return;
        int s = musicPlayer?.CurrentSampleTime ?? 0;
        switch (state)
        {
            case HappyTimeState.Charge when h.Start - beforeSample < s: BeforeEnterHappyTime(); break;
            case HappyTimeState.Before when h.Start < s: EnterHappyTime(h); break;
            case HappyTimeState.Enter when h.End < s && !h.Finish: ExitHappyTime(); break;
            case HappyTimeState.Exit when h.End + postSample < s && !h.Finish: PostExitHappyTime(); break;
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
