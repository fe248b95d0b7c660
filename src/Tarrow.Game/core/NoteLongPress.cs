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
    }

    public void SetLongPressInfo(float l, float c)
    {
        length = l;
        count = c;
    }

    protected override void Update()
    {
        base.Update();
        var rgc = gameController;
        if (rgc == null || !rgc.playing) return;
        CheckMatch();
        UpdateFirst();
    }

    private void CheckMatch()
    {
        var rgc = gameController;
        if (rgc == null || !rgc.Checking || check || Current > targetPosition.Z) return;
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
                if (Current < targetPosition.Z - rgc.rhythmLine!.tolerant)
                {
                    if (rgc.InGuide)
                    {
                        rgc.OnGuideMiss(this);
                        check = true;
                    }
                    else if (rgc.SpGuide)
                    {
                        rgc.OnSpGuideMiss(this);
                    }
                    else
                    {
                        OnMiss();
                        if (disk != null) disk.SwipeUp = false;
                        check = true;
                        GiveUpGroup(rgc);
                    }
                }
                else if (disk != null && disk.Matched(beatType, out _))
                {
                    OnMatch();
                    disk.SwipeUp = false;
                    disk.CantStop = true;
                    check = true;
                }
                break;
        }
    }

    /// <summary>Inner and last segments count on arrival, unless their group's first segment was missed.</summary>
    private void JudgeFollower()
    {
        if (disable) OnMiss();
        else OnMatch();
        check = true;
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

    /// <summary>Warns the wheel that a roll is near, so a smaller swipe starts it.</summary>
    private void UpdateFirst()
    {
        var rgc = gameController;
        if (rgc?.disk == null || longType != LongPressType.First || check || !SceneObject.ActiveInHierarchy) return;
        if (Current < targetPosition.Z + rgc.rhythmLine!.balengUp && !rgc.disk.SwipeUp) rgc.disk.SwipeUp = true;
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
        if (longType == LongPressType.First && longBg != null && longBg.ChildCount >= 2)
        {
            Utilitys.Hide01(longBg.GetChild(0).SceneObject);
            Utilitys.Show01(longBg.GetChild(1).SceneObject);
        }
        Controller.OnMiss(beatType, longType, this);
        onMiss.Invoke();
        HideCurrentLook();
        ReturnAfter(GetDespawnTime() + 2f, unlessTakenOver: true);
    }

    public override void Disable()
    {
        onDisable.Invoke();
        HideCurrentLook();
        if (disableObj != null) disableObj.SetActive(true);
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
            rgc.checkEventIdx += 1;
        }
    }

    /// <summary>Makes the group judgeable again (forced guidance rewinds to it).</summary>
    public void HeiHeiHei()
    {
        var rgc = gameController ?? RhythmGameController.Instance;
        check = false;
        var parent = rgc?.actNotesParent;
        if (parent == null) return;
        float until = count + index;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var n = parent.GetChild(i).SceneObject.GetComponent<NoteLongPress>();
            if (n != null && n.index < until) n.check = false;
        }
    }
}
