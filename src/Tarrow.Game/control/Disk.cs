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
    public delegate void Controller();

    public enum TypeOfController { None = 0, Touch = 1, Keyboard = 2 }

    private const int QueueLength = 16;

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
    private readonly Queue<float> speedQueue = new(QueueLength + 1);
    private readonly Queue<float> disQueue = new(QueueLength + 1);
    private bool onDisk;
    private Controller? controller;
    private TypeOfController typeOfController;
    private Action<FingerEvent>? fingerHandler;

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

    protected override void OnEnable()
    {
        fingerHandler ??= OnFingerEvent;
        Runtime.Input.FingerUpdated += fingerHandler;
    }

    protected override void OnDisable()
    {
        if (fingerHandler != null) Runtime.Input.FingerUpdated -= fingerHandler;
    }

    protected override void Update()
    {
        controller?.Invoke();
        if (!Rolling) UpdateRotation(false);
        else OnRoll();
        UpdateDesktopControls();
    }

    private void TouchController()
    {
        if (!TouchEnable || Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            CheckDisk(touch.Position);
            if (Rolling && !CantStop) BackToFree(false);
            UpdateRotation(true);
        }
        if (touch.Phase == TouchPhase.Ended)
        {
            CheckRoll();
            onDisk = false;
        }
    }

    /// <summary>True when a ray from the gameplay camera through the point hits the wheel's touch area.</summary>
    public bool CheckDisk(Vector2 pos)
    {
        var cam = RhythmGameController.Instance?.mainCamera;
        onDisk = cam != null && Physics.Raycast(cam.ScreenPointToRay(pos), out _, float.PositiveInfinity, 1 << Layers.Default);
        return onDisk;
    }

    private void OnFingerEvent(FingerEvent e)
    {
        if (!TouchEnable || !onDisk) return;
        float dt = Time.DeltaTime;
        float speed = dt > 0 ? e.ScreenDelta.Length() / dt : 0;
        if (speedQueue.Count >= QueueLength)
        {
            speedQueue.Dequeue();
            disQueue.Dequeue();
        }
        speedQueue.Enqueue(speed);
        disQueue.Enqueue(e.ScreenDelta.X);
        if (e.ScreenPosition.X < 0 || e.ScreenPosition.X > Screen.Width) return;
        SetTargetAngle(e.ScreenDelta.X / Screen.Width);
    }

    public void SetTargetAngle(float p)
    {
        curSpeed = moveSpeed;
        targetAngle = Math.Clamp(targetAngle + p * limit * 2f / inputScale, -limit, limit);
    }

    public void SetPercent(float p) => targetAngle = p;

    public void SetTargetAngleTo(float to) => targetAngle = to;

    private void CheckRoll()
    {
        if (Rolling && CantStop) return;
        float threshold = SwipeUp ? swipeMiniSpeed2 : swipeMiniSpeed1;
        if (speedQueue.Count > 0 && Mean(speedQueue) > threshold)
            Switch2RollState(Mean(disQueue) <= 0 ? BeatType.RollLeft : BeatType.RollRight);
        speedQueue.Clear();
        disQueue.Clear();
    }

    private static float Mean(Queue<float> q)
    {
        float sum = 0;
        foreach (var v in q) sum += v;
        return sum / q.Count;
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

    private void OnRoll()
    {
        if (DisableRoll || node == null) return;
        float dt = Time.DeltaTime;
        if (curRollSpeed < rollSpeed) curRollSpeed += rollAcceleration * dt;
        float step = curRollSpeed * dt * (state == BeatType.RollLeft ? -1f : 1f);
        node.LocalRotation = node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathUtil.Deg2Rad);
    }

    private void UpdateRotation(bool f)
    {
        if (node == null) return;
        if (MathUtil.Approximately(CurrentAngle, targetAngle)) return;
        float angle;
        if (f)
        {
            angle = targetAngle;
        }
        else
        {
            angle = dest + (targetAngle - dest) * EaseWeight(curSpeed, Time.DeltaTime);
        }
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
    }

    public void ResetDick()
    {
        BackToFree(true);
        SwipeUp = false;
        CantStop = false;
        onDisk = false;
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
