using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The press-and-release drag record of <see cref="InputController"/>.</summary>
public enum DragState { None = 0, DragDown = 1, DragUp = 2 }

/// <summary>
/// Turns the primary pointer (the mouse's left button, or the first touch) into drag input that
/// any component may read: a horizontal steering value that starts at 0 wherever the pointer goes
/// down and drifts toward the pointer's place on the screen as it moves (<see cref="InputPercent"/>),
/// a free two-dimensional offset of the latest movement (<see cref="FreeOffset"/>), and a simple
/// press-and-release drag. It does not step itself: its owner calls <see cref="InputUpdate"/>,
/// <see cref="UpdateEasyDrag"/> and, at the end of the frame, <see cref="ResetEasyDragPerframe"/>.
/// </summary>
public sealed class InputController : Behaviour
{
    public const float DEFAULT_NORMALIZE_SPEED = 2f;
    public const float DEFAULT_SENSITIVITY = 1.2f;

    /// <summary>Horizontal steering: 0 at the press point, ±2.5 × (sensitivity + 1) at the screen's edges once the offset has drained.</summary>
    public static float InputPercent;
    /// <summary>Pixels between the pointer and the mean of its last three positions.</summary>
    public static float InputDeltaMovement;
    public static bool IfInputEnable = true, IfInputPause;
    /// <summary>Movement (pixels) below which the recentring offset is left alone.</summary>
    public static float InputMargin = 0.001f;
    /// <summary>Offsets at most this large (pixels) snap to 0 while recentring.</summary>
    public static float OffsetMargin = 1f;
    /// <summary>Recentring speed, in tenths of the screen width per second.</summary>
    public static float NormalizeSpeed = DEFAULT_NORMALIZE_SPEED;
    /// <summary>Steering gain.</summary>
    public static float Sensitivity = DEFAULT_SENSITIVITY;
    public static Vector2 FreeOffset;
    public static InputController? instance;

    public float MoveRangeX = 0.005f, MoveRangeY = 0.005f;
    public float MoveLimitX = 0.5f, MoveLimitY = 0.5f;

    private float screenWidth, screenHeight;
    private float inputOffset, inputPosition, offsetNormalize;
    private FloatBuffer lastPosition = new(3), freeLastPosX = new(3), freeLastPosY = new(3);
    private Vector2 freeBeginPos, freeCurPos;
    private DragState dragState;
    private Vector2 beginDragPos, endDragPos;
    private bool ifUpdateDrag;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        lastPosition = new FloatBuffer(3);
        freeLastPosX = new FloatBuffer(3);
        freeLastPosY = new FloatBuffer(3);
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public DragState DragState => dragState;

    /// <summary>The mouse if it is within twice the screen's size of it, else the first touch so placed, else the origin.</summary>
    public Vector3 InputPosition
    {
        get
        {
            var mouse = Input.MousePosition;
            if (ifPosValid(new Vector3(mouse, 0))) return new Vector3(mouse, 0);
            if (Input.TouchCount > 0)
            {
                var touch = new Vector3(Input.GetTouch(0).Position, 0);
                if (ifPosValid(touch)) return touch;
            }
            return Vector3.Zero;
        }
    }

    public bool ifPosValid(Vector3 pos) =>
        pos.X >= -2 * screenWidth && pos.X <= 2 * screenWidth && pos.Y >= -2 * screenHeight && pos.Y <= 2 * screenHeight;

    public void InputUpdate()
    {
        HorizonInputUpdate();
        FreeInputUpdate();
    }

    private void HorizonInputUpdate()
    {
        float w = screenWidth;
        offsetNormalize = NormalizeSpeed * w / 10f;
        if (Input.GetMouseButtonDown(0))
        {
            float x = InputPosition.X;
            inputPosition = x;
            inputOffset = lastPosition.IsEmpty ? x - w / 2 : x - lastPosition.Value + inputOffset;
            lastPosition.Clear();
            lastPosition.Reset(x);
            InputDeltaMovement = 0;
        }
        if (Input.GetMouseButton(0))
        {
            float x = InputPosition.X;
            inputPosition = x;
            InputDeltaMovement = MathF.Abs(x - lastPosition.Average);
            if (InputDeltaMovement >= InputMargin)
            {
                if (MathF.Abs(inputOffset) <= OffsetMargin) inputOffset = 0;
                else inputOffset -= MathF.Sign(inputOffset) * offsetNormalize * Time.SmoothDeltaTime;
            }
            lastPosition.Add(x);
            InputPercent = (((x - inputOffset) / w * 2 - 1) * (Sensitivity + 1) + 1) * 0.5f * 5 - 2.5f;
        }
        if (Input.GetMouseButtonUp(0))
        {
            inputPosition = InputPosition.X;
            lastPosition.Clear();
            InputDeltaMovement = 0;
        }
    }

    private void FreeInputUpdate()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var p = InputPosition;
            freeBeginPos = new Vector2(p.X, p.Y);
            freeLastPosX.Clear();
            freeLastPosY.Clear();
            freeLastPosX.Reset(p.X);
            freeLastPosY.Reset(p.Y);
            FreeOffset = Vector2.Zero;
        }
        else if (Input.GetMouseButton(0))
        {
            var p = InputPosition;
            freeCurPos = new Vector2(p.X, p.Y);
            FreeOffset = new Vector2(p.X - freeLastPosX.Average, p.Y - freeLastPosY.Average);
            freeLastPosX.Add(p.X);
            freeLastPosY.Add(p.Y);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            freeLastPosX.Clear();
            freeLastPosY.Clear();
            FreeOffset = Vector2.Zero;
        }
        FreeOffset = new Vector2(Math.Clamp(FreeOffset.X * MoveRangeX, -MoveLimitX, MoveLimitX),
            Math.Clamp(FreeOffset.Y * MoveRangeY, -MoveLimitY, MoveLimitY));
    }

    public void BeginCheckDrag()
    {
        ResetEasyDrag();
        ifUpdateDrag = true;
    }

    public void EndCheckDrag()
    {
        ResetEasyDrag();
        ifUpdateDrag = false;
    }

    public void UpdateEasyDrag()
    {
        if (!ifUpdateDrag) return;
        if (dragState == DragState.None && Input.GetMouseButtonDown(0))
        {
            var p = InputPosition;
            beginDragPos = new Vector2(p.X, p.Y);
            dragState = DragState.DragDown;
        }
        else if (dragState == DragState.DragDown && Input.GetMouseButtonUp(0))
        {
            var p = InputPosition;
            endDragPos = new Vector2(p.X, p.Y);
            dragState = DragState.DragUp;
        }
    }

    /// <summary>For the end of a frame: a finished drag is forgotten once it has been read.</summary>
    public void ResetEasyDragPerframe()
    {
        if (dragState == DragState.DragUp) ResetEasyDrag();
    }

    public void ResetEasyDrag()
    {
        dragState = DragState.None;
        beginDragPos = endDragPos = Vector2.Zero;
    }

    /// <summary>Writes the finished drag's movement into <paramref name="data"/>; true only between its release and the next per-frame reset.</summary>
    public bool IfEasyDragFinished(ref Vector2 data)
    {
        data = endDragPos - beginDragPos;
        return dragState == DragState.DragUp;
    }

    public void Reset()
    {
        InputPercent = 0;
        FreeOffset = Vector2.Zero;
        ResetInputParam(DEFAULT_NORMALIZE_SPEED, DEFAULT_SENSITIVITY);
        ResetInputPrivateParam();
        IfInputEnable = true;
        IfInputPause = false;
    }

    public void ResetInputParam(float normSpeed, float sens)
    {
        NormalizeSpeed = normSpeed;
        Sensitivity = sens;
    }

    public void ResetInputPrivateParam()
    {
        inputOffset = 0;
        inputPosition = screenWidth / 2;
        lastPosition.Clear();
        freeLastPosX.Clear();
        freeLastPosY.Clear();
    }

    public void EnableInput(bool ifEnable)
    {
        if (ifEnable)
        {
            InputPercent = 0;
            ResetInputPrivateParam();
        }
        IfInputEnable = ifEnable;
    }

    public void PauseInput(bool ifPause)
    {
        if (!ifPause)
        {
            InputPercent = 0;
            ResetInputPrivateParam();
        }
        IfInputPause = ifPause;
    }

    public bool IfEnableInput() => IfInputEnable;
    public bool IfPauseInput() => IfInputPause;

    /// <summary>A fixed ring of the latest few values.</summary>
    public sealed class FloatBuffer
    {
        public readonly float[] bufferList;
        /// <summary>Where the most recent value is.</summary>
        public int index;

        public FloatBuffer(int num)
        {
            if (num <= 0)
            {
                Log.Error("num should bigger than 0!");
                num = 1;
            }
            bufferList = new float[num];
            index = num - 1;
            IsEmpty = true;
        }

        public bool IsEmpty { get; private set; }

        public void Add(float f)
        {
            index = (index + 1) % bufferList.Length;
            bufferList[index] = f;
            IsEmpty = false;
        }

        public float Value => bufferList[index];

        /// <summary>The mean over the whole ring; zeros not yet overwritten count.</summary>
        public float Average
        {
            get
            {
                float sum = 0;
                for (int i = 0; i < bufferList.Length; i++) sum += bufferList[i];
                return sum / bufferList.Length;
            }
        }

        public void Reset(float f)
        {
            Array.Fill(bufferList, f);
            index = bufferList.Length - 1;
            IsEmpty = false;
        }

        public void Clear()
        {
            Reset(0);
            IsEmpty = true;
        }
    }
}
