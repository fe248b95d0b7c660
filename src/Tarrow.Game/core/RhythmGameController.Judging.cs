using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>Judging, score, health and the combo level.</summary>
public sealed partial class RhythmGameController
{
    /// <summary>
    /// Judges a tap note against the wheel. Null when the tutorial or forced guidance took the
    /// miss over: the note then stays unjudged. A <paramref name="late"/> hit (in the late grace) is Great.
    /// </summary>
    public bool? CheckMatch(NoteObject note, bool late = false)
    {
        var level = ComboType.None;
        bool matched = disk != null && disk.Matched(note.beatType, out level);
        if (matched && late) level = ComboType.Great;
        if (InGuide && !matched)
        {
            OnGuideMiss(note);
            return null;
        }
        if (SpGuide && !matched)
        {
            OnSpGuideMiss(note);
            return null;
        }
        if (matched)
        {
            Trace.RecordHitError(note, level);
            OnMatch(note.beatType, level, LongPressType.None);
        }
        else OnMiss(note.beatType, LongPressType.None, note);
        return matched;
    }

    /// <summary>Told of every judgement with its grade (the headless report counts them).</summary>
    public Action<BeatType, ComboType, LongPressType>? Judged { get; set; }

    public void OnMatch(BeatType t, ComboType combo, LongPressType l)
    {
        Judged?.Invoke(t, combo, l);
        var data = Data;
        score += combo == ComboType.Prefect ? data?.NotePrefectScore ?? 100 : data?.NoteGreatScore ?? 50;
        gamingUI?.SetScoresUI(score);
        gamingUI?.SetCombo(combo, t);
        switch (t)
        {
            case BeatType.Triangle: triangleMatchEvent.Invoke(); break;
            case BeatType.Square: squareMatchEvent.Invoke(); break;
            case BeatType.Circular: circleMatchEvent.Invoke(); break;
            case BeatType.RollLeft:
                rollLeftMatchEvent.Invoke();
                if (l == LongPressType.End) rollLeftEndMatchEvent.Invoke();
                else if (l == LongPressType.First) rollLeftStartMatchEvent.Invoke();
                break;
            case BeatType.RollRight:
                rollRightMatchEvent.Invoke();
                if (l == LongPressType.End) rollRightEndMatchEvent.Invoke();
                else if (l == LongPressType.First) rollRightStartMatchEvent.Invoke();
                break;
        }
        Tutorial.EndAutoCtrl(t, l);
        if (SpGuide) ForcedGuide.OnMatch();
        if (Happying) gamingUI?.GoldMove();
    }

    public void OnMiss(BeatType t, LongPressType l, NoteObject? note)
    {
        // The rest of a missed roll costs nothing more.
        if (l is LongPressType.Middle or LongPressType.End) return;
        Judged?.Invoke(t, ComboType.Miss, l);
        gamingUI?.SetCombo(ComboType.Miss, BeatType.None);
        missSeconds.Add(Timeline.JudgeAudioTime);
        Trace.RecordMiss(note);
        UpdateHP(l == LongPressType.First ? -longhp : -notehp, t, note);
    }

    public void UpdateHP(int val, BeatType t, NoteObject? note)
    {
        // Past the end marker the song is won: a miss there costs nothing.
        if (InGuide || IsSuccess) return;
        hp = Math.Max(0, hp + val);
        float fraction = fullhp > 0 ? hp / (float)fullhp : 0;
        Trace.RecordHealth(note, fraction);
        gamingUI?.SetPlayerHPUI(fraction, val);
        if (fraction > 0) return;
        HealthZeroAt ??= Timeline.JudgeAudioTime;
        Revive.Die(t, note);
    }

    public void RefreshHpInfo()
    {
        var data = Data;
        if (data == null) return;
        var set = data.GetHealthSet();
        fullhp = set.Full;
        notehp = set.Note;
        longhp = set.LongPress;
        Log.Info(string.Format("使用第{0}套HP配置", set.Set));
    }

    /// <summary>The decoration, note looks and hit effects in use: 2 in normal play, 3 in happy time.</summary>
    public int CurComboLv
    {
        get => curCombolv;
        set
        {
            if (Happying) return;
            curCombolv = value;
            if (InGuide && value != 2) return;
            sceneNodeManager?.SetCombo(value);
            if (value == 3)
            {
                if (gamingUI != null) gamingUI.IsHappyTime = true;
                // Happy time reaches the ring: its gold phase, and the score's gold background with it.
                gamingUI?.soundWaveUI?.LeftRight(DirectionType.Special);
            }
        }
    }
}
