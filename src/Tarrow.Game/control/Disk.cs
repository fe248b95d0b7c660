using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The wheel: turns horizontal drags that start on it into a target angle and eases toward it,
/// starts rolls on fast swipes, tells the judges whether its position matches a note and with
/// which grade, and shows the tutorial hand. Its angle is the local z rotation of <see cref="node"/>.
/// </summary>
public sealed partial class Disk : Behaviour
{
    /// <summary>An input routine: handles one of the frame's input events, at the moment it happened.</summary>
    public delegate void Controller(in InputEvent e);

    public enum TypeOfController { None = 0, Touch = 1, Keyboard = 2 }

    public Transform? node;
    public float moveSpeed = 10;
    public float limit = 60;
    public float inputScale = 0.6f;
    public float swipeMiniSpeed1 = 1500;
    public float swipeMiniSpeed2 = 800;
    public float rollMinSpeed = 1500;
    public float rollSpeed = 720;
    public float rollAcceleration = 720;
    /// <summary>Square window (x, y): matched when the screen's up, seen in the wheel's frame (−angle), lies between them.</summary>
    public Vector2 squareAngle = new(-90, -30);
    public Vector2 squareAnglePrefect = new(-75, -45);
    public Vector2 triangleAngle = new(30, 90);
    public Vector2 triangleAnglePrefect = new(45, 75);
    public readonly SceneEvent onBackToFree = new();
    public readonly SceneEvent onToRollRight = new();
    public readonly SceneEvent onToRollLeft = new();
    public Animator? guideHandAnim;
    public SceneObject? guid1, guid2, guid14, guid24;

    public bool TouchEnable { get; set; } = true;
    public bool SwipeUp { get; set; }
    public bool CantStop { get; set; }
    public BeatType DisableRolling { get; set; } = BeatType.None;
    public bool DisableRoll;

    private BeatType state = BeatType.None;
    private float curRollSpeed;
    private float targetAngle;
    private float dest;
    private float curSpeed;
    /// <summary>The finger's recent moves, from which a release's swipe speed and direction are measured.</summary>
    private readonly SwipeMeter swipe = new();
    private bool onDisk;
    private Controller? controller;
    private TypeOfController typeOfController;

    public float CurrentAngle => node == null ? 0 : AngleConver(node.LocalEulerAngles.Z);
    public bool Rolling => state is BeatType.RollLeft or BeatType.RollRight;
    public float TargetAngle => targetAngle;
    /// <summary>Which input routine is installed.</summary>
    public TypeOfController ControllerType => typeOfController;

    public BeatType State
    {
        get
        {
            if (Rolling) return state;
            float t = CurrentAngle;
            if (-triangleAngle.Y <= t && t <= -triangleAngle.X) return BeatType.Triangle;
            if (-squareAngle.Y <= t && t <= -squareAngle.X) return BeatType.Square;
            return BeatType.None;
        }
    }

    /// <summary>An angle in (−180, 180]: the remainder with the sign of the angle, folded.</summary>
    public static float AngleConver(float a)
    {
        float r = a % 360f;
        return r >= 180f && r <= 360f ? r - 360f : r;
    }

    protected override void Start()
    {
        InitCtrl();
        ResetDick();
    }

    private void InitCtrl()
    {
        typeOfController = TypeOfController.Touch;
        controller += TouchController;
    }

    public void Switch2RollState(BeatType s)
    {
        if (s == DisableRolling) return;
        if (s == BeatType.RollRight)
        {
            curRollSpeed = rollMinSpeed;
            onToRollRight.Invoke();
        }
        else if (s == BeatType.RollLeft)
        {
            onToRollLeft.Invoke();
            curRollSpeed = rollMinSpeed;
        }
        state = s;
        HoldControls();
    }

    public void ToRollLeft()
    {
        onToRollLeft.Invoke();
        curRollSpeed = rollMinSpeed;
    }

    public void ToRollRight()
    {
        onToRollRight.Invoke();
        curRollSpeed = rollMinSpeed;
    }

    /// <summary>Spins a roll on by <paramref name="dt"/> seconds, speeding up to <see cref="rollSpeed"/> if it started slower.</summary>
    private void OnRoll(float dt)
    {
        if (DisableRoll || node == null || dt <= 0) return;
        float turn;
        if (curRollSpeed < rollSpeed && rollAcceleration > 0)
        {
            float toFull = (rollSpeed - curRollSpeed) / rollAcceleration;
            float speeding = MathF.Min(dt, toFull);
            turn = curRollSpeed * speeding + 0.5f * rollAcceleration * speeding * speeding + rollSpeed * (dt - speeding);
            curRollSpeed = dt >= toFull ? rollSpeed : curRollSpeed + rollAcceleration * dt;
        }
        else
        {
            turn = curRollSpeed * dt;
        }
        float step = turn * (state == BeatType.RollLeft ? -1f : 1f);
        node.LocalRotation = node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathUtil.Deg2Rad);
    }

    private void UpdateRotation(bool f) => UpdateRotation(f, 0);

    /// <summary>Eases the wheel <paramref name="dt"/> seconds toward its target, or jumps there when <paramref name="f"/>.</summary>
    private void UpdateRotation(bool f, float dt)
    {
        if (node == null) return;
        if (MathUtil.Approximately(CurrentAngle, targetAngle)) return;
        float angle = f ? targetAngle : dest + (targetAngle - dest) * EaseWeight(curSpeed, dt);
        dest = angle;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// The share of the way to the target the wheel covers this frame: the smoothstep of
    /// speed × frame time that a 60 Hz frame takes, compounded for the frame's real length. A fixed
    /// per-frame smoothstep would turn the wheel slower on faster displays (at 144 Hz it covers a
    /// third less in the 0.2 s before a note); this keeps every display at the 60 Hz feel.
    /// </summary>
    public static float EaseWeight(float speed, float frameSeconds)
    {
        const float ReferenceFrame = 1f / 60f;
        float t = MathUtil.Clamp01(speed * ReferenceFrame);
        float perReferenceFrame = t * t * (3f - 2f * t);
        if (perReferenceFrame >= 1f) return 1f;
        return 1f - MathF.Pow(1f - perReferenceFrame, MathF.Max(0f, frameSeconds) / ReferenceFrame);
    }

    public void BackToFree(bool to0)
    {
        DisableRoll = false;
        if (to0)
        {
            targetAngle = 0;
            curSpeed = moveSpeed;
            UpdateRotation(true);
        }
        else if (Rolling)
        {
            targetAngle = GetNextMatchAngle();
            curSpeed = moveSpeed;
            UpdateRotation(true);
        }
        if (Rolling)
        {
            state = BeatType.None;
            onBackToFree.Invoke();
        }
        DisableRolling = BeatType.None;
        CantStop = false;
        HoldControls();
    }

    public void ResetDick()
    {
        BackToFree(true);
        SwipeUp = false;
        CantStop = false;
        onDisk = false;
        swipe.Clear();
        RhythmGameController.Instance?.resetHappyTimeEvent?.Invoke();
    }

    /// <summary>Whether the wheel as it stands matches a note kind, and with which grade.</summary>
    public bool Matched(BeatType tp, out ComboType level)
    {
        float t = CurrentAngle;
        level = ComboType.None;
        switch (tp)
        {
            case BeatType.Triangle:
                return MatchShape(t, triangleAngle, triangleAnglePrefect, out level);
            case BeatType.Square:
                return MatchShape(t, squareAngle, squareAnglePrefect, out level);
            case BeatType.RollLeft:
                level = ComboType.Prefect;
                return state == BeatType.RollLeft;
            case BeatType.RollRight:
                level = ComboType.Prefect;
                return state == BeatType.RollRight;
            default:
                return false;
        }
    }

    private bool MatchShape(float t, Vector2 window, Vector2 prefect, out ComboType level)
    {
        level = ComboType.None;
        if (Rolling) return false;
        if (!(-window.Y <= t && t <= -window.X)) return false;
        level = -prefect.Y <= t && t <= -prefect.X ? ComboType.Prefect : ComboType.Great;
        return true;
    }

    /// <summary>
    /// Whether the wheel will match a note of this kind <paramref name="seconds"/> from now if nothing
    /// more is done: an easing wheel goes on easing toward its target and a spin goes on spinning. A
    /// spinning wheel reaches a shape only through the end of a roll it met (which cannot be stopped
    /// and snaps the wheel to the angle the next shape needs), so a shape after such a roll counts as
    /// met and one during a free spin does not. Hit sounds are put ahead of their notes by this.
    /// </summary>
    public bool WouldMatch(BeatType tp, float seconds)
    {
        switch (tp)
        {
            case BeatType.RollLeft or BeatType.RollRight:
                return state == tp;
            case BeatType.Triangle or BeatType.Square:
                if (Rolling) return CantStop;
                float angle = MathUtil.Approximately(CurrentAngle, targetAngle)
                    ? targetAngle
                    : dest + (targetAngle - dest) * EaseWeight(curSpeed, seconds);
                var window = tp == BeatType.Triangle ? triangleAngle : squareAngle;
                float t = AngleConver(angle);
                return -window.Y <= t && t <= -window.X;
            default:
                return false;
        }
    }

    /// <summary>Where the wheel should rest after a roll: ready for the next shape or roll to come.</summary>
    public float GetNextMatchAngle()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc == null || !rgc.playing) return 0;
        float lim = rgc.disk?.limit ?? limit;
        var events = rgc.allEvents;
        var lane = rgc.noteLanes.Count > 0 ? rgc.noteLanes[0] : null;
        for (int i = Math.Max(0, rgc.checkEventIdx); i < events.Count; i++)
        {
            int v = events[i].GetIntValue();
            var type = lane?.GetLongPressType(i) ?? LongPressType.None;
            if (v == 2) return lim;
            if (v == 1) return -lim;
            if (v >= rgc.rollLeftRange.X && v <= rgc.rollLeftRange.Y && type == LongPressType.First) return lim;
            if (v >= rgc.rollRightRange.X && v <= rgc.rollRightRange.Y && type == LongPressType.First) return -lim;
        }
        return 0;
    }

    // Tutorial hand ----------------------------------------------------------------

    public void ShowHandGuide()
    {
        if (guideHandAnim == null) return;
        guideHandAnim.Transform.Parent?.SceneObject.SetActive(true);
        guideHandAnim.Play("Out", 0, 1f);
    }

    public void PlayHandGuide(string name) => guideHandAnim?.Play(name, 0, 0f);

    public void HideHandGuide() => guideHandAnim?.Transform.Parent?.SceneObject.SetActive(false);
}
