using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>One segment of a roll long press: the first must be met by a spin, the rest follow from it.</summary>
public sealed class NoteLongPress : NoteObject
{
    public int longPressGroupID;
    public LongPressType longType;
    /// <summary>Long-body look per combo level.</summary>
    public SceneObject[] bgs = Array.Empty<SceneObject>();
    /// <summary>The long body: child 0 its normal look, child 1 its missed look.</summary>
    public Transform? longBg;
    public Transform? longBgTarget1, longBgTarget2;
    /// <summary>Look of a given-up segment.</summary>
    public SceneObject? disableObj;
    public float length;
    public float count;
    public readonly SceneEvent onInit = new();
    public readonly SceneEvent onMatch = new();
    public readonly SceneEvent onDisable = new();
    public readonly SceneEvent onMiss = new();
    /// <summary>Set while a revive takes the note over: it then does not return itself.</summary>
    public bool shit;

    protected override bool TakenOver => shit;

    public override void Initialize(ChartEvent evt, LaneController laneCont, int idx)
    {
        base.Initialize(evt, laneCont, idx);
        Transform.Position = laneCont.Transform.Position;
        check = false;
        disable = false;
        if (longType == LongPressType.First && longBg != null && longBg.ChildCount >= 2)
        {
            Utilitys.Show01(longBg.GetChild(0).SceneObject);
            Utilitys.Hide01(longBg.GetChild(1).SceneObject);
            var far = new Vector3(0, 0, length - 0.5f);
            if (longBgTarget1 != null) longBgTarget1.LocalPosition = far;
            if (longBgTarget2 != null) longBgTarget2.LocalPosition = far;
        }
        if (disableObj != null && disableObj.ActiveSelf) disableObj.SetActive(false);
        onInit.Invoke();
        shit = false;
        warned = arrived = false;
    }

    public void SetLongPressInfo(float l, float c)
    {
        length = l;
        count = c;
    }

    // Where this segment stands in its judging: a first segment warns the wheel, arrives, and waits
    // for a spin until its window closes.
    private bool warned, arrived;

    /// <summary>The least time a first segment stays open after reaching the line, whatever the notes' speed.</summary>
    public const double MinLateSeconds = 0.05;

    /// <summary>
    /// Samples of the notes' clock a first segment may pass the line by and still be met: as far as the
    /// line's tolerance, and never less than <see cref="MinLateSeconds"/>, which fast songs would
    /// otherwise shrink below a frame.
    /// </summary>
    private static double WindowSamples(RhythmGameController rgc) =>
        Math.Max(rgc.rhythmLine!.tolerant * rgc.Timeline.SamplesPerUnit, MinLateSeconds * rgc.SampleRate);

    private double WarningStart(RhythmGameController rgc) => StartSample - rgc.rhythmLine!.balengUp * rgc.Timeline.SamplesPerUnit;

    public override double NextJudgeMoment(RhythmGameController rgc)
    {
        if (check || heldBackInPass == rgc.Timeline.JudgePass || trackedEvent == null) return double.PositiveInfinity;
        if (longType != LongPressType.First) return longType == LongPressType.None ? double.PositiveInfinity : StartSample;
        if (!warned) return WarningStart(rgc);
        return arrived ? StartSample + WindowSamples(rgc) : StartSample;
    }

    public override void JudgeMoment(RhythmGameController rgc)
    {
        var disk = rgc.disk;
        switch (longType)
        {
            case LongPressType.End:
                disk?.BackToFree(false);
                JudgeFollower();
                break;
            case LongPressType.Middle:
                JudgeFollower();
                break;
            case LongPressType.First:
                if (!warned)
                {
                    // The roll warning: a smaller swipe starts a roll from here on.
                    warned = true;
                    if (disk != null && !disk.SwipeUp) disk.SwipeUp = true;
                    return;
                }
                if (rgc.Timeline.JudgeSample > StartSample + WindowSamples(rgc))
                {
                    Missed(rgc);
                    return;
                }
                arrived = true;
                // At the window's close only a spin already under way counts; a miss follows if there is none.
                if (!TryMatch(rgc) && rgc.Timeline.JudgeSample >= StartSample + WindowSamples(rgc)) Missed(rgc);
                break;
        }
    }

    /// <summary>A first segment is met if the wheel is spinning its way; the rest follow it unless the roll was given up.</summary>
    public override bool WillBeHit(Disk disk, float seconds) =>
        longType == LongPressType.First ? disk.WouldMatch(beatType, seconds) : longType != LongPressType.None && !disable;

    /// <summary>While the window is open, a spin the player starts meets the roll at once.</summary>
    internal void RecheckWindow(RhythmGameController rgc)
    {
        if (longType != LongPressType.First || check || !arrived || heldBackInPass == rgc.Timeline.JudgePass) return;
        if (rgc.Timeline.JudgeSample <= StartSample + WindowSamples(rgc)) TryMatch(rgc);
    }

    /// <summary>True while this first segment is close enough to the line to warn the wheel.</summary>
    internal bool Warning(RhythmGameController rgc) => longType == LongPressType.First && warned && !check;

    private bool TryMatch(RhythmGameController rgc)
    {
        var disk = rgc.disk;
        if (disk == null || !disk.Matched(beatType, out _)) return false;
        OnMatch();
        disk.SwipeUp = false;
        disk.CantStop = true;
        MarkJudged();
        rgc.Timeline.RefreshRollWarning();
        return true;
    }

    /// <summary>The first segment went past without a spin.</summary>
    private void Missed(RhythmGameController rgc)
    {
        var disk = rgc.disk;
        if (rgc.InGuide)
        {
            rgc.OnGuideMiss(this);
            check = true;
        }
        else if (rgc.SpGuide)
        {
            rgc.OnSpGuideMiss(this);
            heldBackInPass = rgc.Timeline.JudgePass;
        }
        else
        {
            OnMiss();
            if (disk != null) disk.SwipeUp = false;
            MarkJudged();
            GiveUpGroup(rgc);
            rgc.Timeline.RefreshRollWarning();
        }
    }

    /// <summary>Inner and last segments count on arrival, unless their group's first segment was missed.</summary>
    private void JudgeFollower()
    {
        if (disable) OnMiss();
        else OnMatch();
        MarkJudged();
    }

    private void GiveUpGroup(RhythmGameController rgc)
    {
        float until = count + index;
        var parent = rgc.actNotesParent;
        if (parent != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var n = parent.GetChild(i).SceneObject.GetComponent<NoteLongPress>();
                if (n != null && n.SceneObject.ActiveInHierarchy && n.index < until) n.Disable();
            }
        }
        if (laneController != null) laneController.DisableTo = until;
    }

    public override void OnMatch()
    {
        onMatch.Invoke();
        HideCurrentLook();
        ReturnAfter(GetDespawnTime());
        Controller.OnMatch(beatType, ComboType.Prefect, longType);
        PlayHitFeedback();
    }

    public override void OnMiss()
    {
        base.OnMiss();
        if (longType == LongPressType.First && longBg != null && longBg.ChildCount >= 2)
        {
            Utilitys.Hide01(longBg.GetChild(0).SceneObject);
            Utilitys.Show01(longBg.GetChild(1).SceneObject);
        }
        Controller.OnMiss(beatType, longType, this);
        onMiss.Invoke();
        HideCurrentLook();
        // A given-up segment's grey look ends at the line too, rather than crossing the wheel.
        if (disableObj != null && disableObj.ActiveSelf) disableObj.SetActive(false);
        ReturnAfter(GetDespawnTime() + 2f, unlessTakenOver: true);
    }

    public override void Disable()
    {
        CancelHit();
        onDisable.Invoke();
        HideCurrentLook();
        // Segments still on their way show that they were given up; one already at the line shows nothing.
        if (disableObj != null && !check) disableObj.SetActive(true);
        disable = true;
    }

    public override void UpdateComboLevel()
    {
        base.UpdateComboLevel();
        for (int i = 0; i < bgs.Length; i++) bgs[i].SetActive(i == curLv);
    }

    /// <summary>How long the hit or miss look stays: until the whole body has passed, for a first segment.</summary>
    public float GetDespawnTime()
    {
        if (longType != LongPressType.First) return 1f;
        var rgc = gameController ?? RhythmGameController.Instance;
        float laneZ = laneController?.Transform.Position.Z ?? Transform.Position.Z;
        float speed = rgc?.NoteSpeed ?? 1f;
        return (length + MathF.Abs(Transform.Position.Z - laneZ)) / speed;
    }

    public void Fu_Huo_De_Shi_Hou() => shit = true;

    /// <summary>Forces the whole group off the lane (a revive clears the fatal roll).</summary>
    public void Qiang_Zhi_Hui_Shou()
    {
        var rgc = gameController ?? RhythmGameController.Instance;
        if (rgc == null) return;
        float until = count + index;
        if (laneController != null) laneController.HideTo = until;
        var parent = rgc.actNotesParent;
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var n = parent.GetChild(i).SceneObject.GetComponent<NoteLongPress>();
            if (n == null || !n.SceneObject.ActiveInHierarchy || n.index >= until) continue;
            n.ReturnToPool();
            rgc.Cursor.Judged(n.index);
        }
    }

    public override void Rejudge()
    {
        base.Rejudge();
        warned = arrived = false;
    }

    /// <summary>Makes the group judgeable again (forced guidance rewinds to it).</summary>
    public void HeiHeiHei()
    {
        var rgc = gameController ?? RhythmGameController.Instance;
        Rejudge();
        var parent = rgc?.actNotesParent;
        if (parent == null) return;
        float until = count + index;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var n = parent.GetChild(i).SceneObject.GetComponent<NoteLongPress>();
            if (n != null && n.index < until) n.Rejudge();
        }
    }
}
