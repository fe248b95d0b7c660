using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Keys, mouse, pads and touches for one frame. Hosts and test scripts post input as timed
/// <see cref="InputEvent"/>s (or set raw state, which counts as happening at the end of the coming
/// frame); <see cref="BeginFrame"/> takes the events that fall into the frame, in time order, as
/// <see cref="FrameEvents"/> for code that needs to know when things happened between frames, and turns
/// them into this frame's view with edges and deltas. A press and release between two frames still
/// counts as a press. The mouse's left button is touch 0.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private readonly Runtime runtime;
    private readonly bool[] keysRaw = new bool[(int)Key.Count];
    private readonly bool[] keysNow = new bool[(int)Key.Count];
    private readonly bool[] keysPrev = new bool[(int)Key.Count];
    private readonly bool[] keysPressed = new bool[(int)Key.Count];
    private readonly bool[] mouseRaw = new bool[MouseButtons];
    private readonly bool[] mouseNow = new bool[MouseButtons];
    private readonly bool[] mousePrev = new bool[MouseButtons];
    private readonly bool[] mousePressed = new bool[MouseButtons];
    private readonly bool[] padRaw = new bool[(int)PadButton.Count];
    private readonly bool[] padNow = new bool[(int)PadButton.Count];
    private readonly bool[] padPrev = new bool[(int)PadButton.Count];
    private readonly bool[] padPressed = new bool[(int)PadButton.Count];
    private readonly float[] padAxes = new float[(int)PadAxis.Count];
    private Vector2 mouseRawPos;
    private Vector2 mousePos;
    private Vector2 mousePrevPos;
    private float scrollRaw;
    private Touch touch0;

    // Posted events wait here until the frame they fall into; a posted age (seconds before the end of
    // the coming frame) is turned into a time when that frame begins.
    private struct Pending
    {
        public InputEvent Event;
        public double Age;
        public bool Aged;
        public long Order;
    }

    private Pending[] pending = new Pending[64];
    private int pendingCount;
    private long posted;
    private InputEvent[] frameEvents = new InputEvent[64];
    private long[] frameOrder = new long[64];
    private int frameCount;

    internal InputState(Runtime runtime) => this.runtime = runtime;

    public bool MultiTouchEnabled { get; set; } = true;
    public bool PadConnected { get; set; }
    public string PadName { get; set; } = "";

    // Host side -----------------------------------------------------------

    /// <summary>Posts an event at its own <see cref="InputEvent.Time"/>; it is delivered in the frame whose span holds that time (or the next one, if that frame has begun).</summary>
    public void Post(in InputEvent e) => Add(e, 0, aged: false);

    /// <summary>Posts an event that happened <paramref name="secondsBeforeFrame"/> before the end of the coming frame (hosts that time input with their own clock).</summary>
    public void PostRecent(in InputEvent e, double secondsBeforeFrame) => Add(e, Math.Max(0, secondsBeforeFrame), aged: true);

    private void Add(in InputEvent e, double age, bool aged)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new Pending { Event = e, Age = age, Aged = aged, Order = posted++ };
    }

    public void SetKey(Key key, bool down) => PostRecent(InputEvent.KeyChange(key, down), 0);

    public void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < MouseButtons)
            PostRecent(InputEvent.Pointer(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, button, LatestMousePosition), 0);
    }

    /// <summary>Mouse position in screen pixels, y up from the bottom edge.</summary>
    public void SetMousePosition(Vector2 position) => PostRecent(InputEvent.Pointer(InputEventKind.PointerMove, 0, position), 0);

    public void AddScroll(float amount) => PostRecent(new InputEvent(InputEventKind.Scroll, 0, Value: amount), 0);
    public void SetPadButton(PadButton b, bool down) => PostRecent(InputEvent.PadButtonChange(b, down), 0);
    public void SetPadAxis(PadAxis a, float value) => PostRecent(InputEvent.PadAxisChange(a, value), 0);

    /// <summary>Where the mouse is after everything posted so far.</summary>
    private Vector2 LatestMousePosition
    {
        get
        {
            for (int i = pendingCount - 1; i >= 0; i--)
                if (pending[i].Event.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp) return pending[i].Event.Position;
            return mouseRawPos;
        }
    }

    private readonly List<string> dropped = new();

    /// <summary>Files dropped onto the window (full paths) since the game last took them; the host adds them as they come.</summary>
    public void DropFiles(IEnumerable<string> paths) => dropped.AddRange(paths);

    /// <summary>Takes the files dropped onto the window, once; empty when none were.</summary>
    public List<string> TakeDroppedFiles()
    {
        var files = new List<string>(dropped);
        dropped.Clear();
        return files;
    }

    /// <summary>True while dropped files wait to be taken (checked each frame without allocating).</summary>
    public bool HasDroppedFiles => dropped.Count > 0;

    /// <summary>A rumble the game asked for and the host has not played yet: strength 0..1 and seconds.</summary>
    public (float Strength, float Seconds) PendingRumble { get; private set; }

    /// <summary>Asks the host to rumble the pad (a haptic pulse); the strongest request of a frame wins.</summary>
    public void RequestRumble(float strength, float seconds)
    {
        if (strength > PendingRumble.Strength) PendingRumble = (Math.Clamp(strength, 0f, 1f), seconds);
    }

    /// <summary>The host takes the pending rumble to play it.</summary>
    public (float Strength, float Seconds) TakeRumble()
    {
        var r = PendingRumble;
        PendingRumble = default;
        return r;
    }

    /// <summary>Lets go of everything at the end of the coming frame, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < keysRaw.Length; k++) if (keysRaw[k]) SetKey((Key)k, false);
        for (int b = 0; b < MouseButtons; b++) if (mouseRaw[b]) SetMouseButton(b, false);
        for (int b = 0; b < padRaw.Length; b++) if (padRaw[b]) SetPadButton((PadButton)b, false);
        for (int a = 0; a < padAxes.Length; a++) if (padAxes[a] != 0) SetPadAxis((PadAxis)a, 0);
    }

    // Frame ---------------------------------------------------------------

    /// <summary>The unscaled time at which this frame's span begins (the previous frame's end).</summary>
    public double FrameStartTime { get; private set; }
    /// <summary>The unscaled time at which this frame's span ends (the clock now).</summary>
    public double FrameEndTime { get; private set; }

    /// <summary>This frame's events, in the order they happened, with their times inside the frame's span.</summary>
    public ReadOnlySpan<InputEvent> FrameEvents => frameEvents.AsSpan(0, frameCount);

    /// <summary>Where in this frame's span a time lies: 0 at its start, 1 at its end (clamped).</summary>
    public float FractionOf(double time)
    {
        double span = FrameEndTime - FrameStartTime;
        if (span <= 0) return 1f;
        return (float)Math.Clamp((time - FrameStartTime) / span, 0, 1);
    }

    internal void BeginFrame()
    {
        double end = runtime.Clock.UnscaledTime;
        double start = end - runtime.Clock.UnscaledDeltaTime;
        FrameStartTime = start;
        FrameEndTime = end;
        TakeFrameEvents(start, end);

        Array.Copy(keysNow, keysPrev, keysNow.Length);
        Array.Copy(mouseNow, mousePrev, MouseButtons);
        Array.Copy(padNow, padPrev, padNow.Length);
        mousePrevPos = mousePos;
        Array.Clear(keysPressed);
        Array.Clear(mousePressed);
        Array.Clear(padPressed);
        for (int i = 0; i < frameCount; i++) Apply(frameEvents[i]);
        for (int i = 0; i < keysNow.Length; i++) keysNow[i] = keysRaw[i] || keysPressed[i];
        for (int i = 0; i < MouseButtons; i++) mouseNow[i] = mouseRaw[i] || mousePressed[i];
        for (int i = 0; i < padNow.Length; i++) padNow[i] = padRaw[i] || padPressed[i];
        mousePos = mouseRawPos;
        ScrollDelta = scrollRaw;
        scrollRaw = 0;
        UpdateTouch();
    }

    /// <summary>Moves the posted events that fall into (start, end] into this frame, sorted by time (then by posting order).</summary>
    private void TakeFrameEvents(double start, double end)
    {
        frameCount = 0;
        int kept = 0;
        for (int i = 0; i < pendingCount; i++)
        {
            ref var p = ref pending[i];
            double t = p.Aged ? end - p.Age : p.Event.Time;
            if (t > end)
            {
                pending[kept++] = p;
                continue;
            }
            if (t < start) t = start;
            if (frameCount == frameEvents.Length)
            {
                Array.Resize(ref frameEvents, frameEvents.Length * 2);
                Array.Resize(ref frameOrder, frameOrder.Length * 2);
            }
            frameEvents[frameCount] = p.Event with { Time = t };
            frameOrder[frameCount] = p.Order;
            frameCount++;
        }
        Array.Clear(pending, kept, pendingCount - kept);
        pendingCount = kept;
        // Insertion sort: a frame holds a handful of events, mostly in order already.
        for (int i = 1; i < frameCount; i++)
        {
            var e = frameEvents[i];
            long o = frameOrder[i];
            int j = i - 1;
            while (j >= 0 && (frameEvents[j].Time > e.Time || (frameEvents[j].Time == e.Time && frameOrder[j] > o)))
            {
                frameEvents[j + 1] = frameEvents[j];
                frameOrder[j + 1] = frameOrder[j];
                j--;
            }
            frameEvents[j + 1] = e;
            frameOrder[j + 1] = o;
        }
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                if (e.Code <= 0 || e.Code >= keysRaw.Length) break;
                bool down = e.Kind == InputEventKind.KeyDown;
                keysRaw[e.Code] = down;
                if (down) keysPressed[e.Code] = true;
                break;
            case InputEventKind.PointerDown:
            case InputEventKind.PointerUp:
                mouseRawPos = e.Position;
                if (e.Code is < 0 or >= MouseButtons) break;
                bool pressed = e.Kind == InputEventKind.PointerDown;
                mouseRaw[e.Code] = pressed;
                if (pressed) mousePressed[e.Code] = true;
                break;
            case InputEventKind.PointerMove:
                mouseRawPos = e.Position;
                break;
            case InputEventKind.PadButtonDown:
            case InputEventKind.PadButtonUp:
                if (e.Code < 0 || e.Code >= padRaw.Length) break;
                bool padDown = e.Kind == InputEventKind.PadButtonDown;
                padRaw[e.Code] = padDown;
                if (padDown) padPressed[e.Code] = true;
                break;
            case InputEventKind.PadAxis:
                if (e.Code >= 0 && e.Code < padAxes.Length) padAxes[e.Code] = float.IsFinite(e.Value) ? Math.Clamp(e.Value, -1f, 1f) : 0;
                break;
            case InputEventKind.Scroll:
                if (float.IsFinite(e.Value)) scrollRaw += e.Value;
                break;
        }
    }

    private void UpdateTouch()
    {
        float dt = runtime.Clock.UnscaledDeltaTime;
        bool down = mouseNow[0], wasDown = mousePrev[0];
        if (down && !wasDown) touch0 = new Touch(0, mousePos, Vector2.Zero, TouchPhase.Began, dt);
        else if (down)
        {
            var delta = mousePos - mousePrevPos;
            touch0 = new Touch(0, mousePos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt);
        }
        else if (wasDown) touch0 = new Touch(0, mousePos, mousePos - mousePrevPos, TouchPhase.Ended, dt);
    }

    // Game side -----------------------------------------------------------

    public bool GetKey(Key key) => keysNow[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysPrev[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keysNow.Length; i++) if (keysNow[i] && !keysPrev[i]) return true;
            return false;
        }
    }

    public Vector2 MousePosition => mousePos;
    public Vector2 MouseDelta => mousePos - mousePrevPos;
    public float ScrollDelta { get; private set; }
    public bool GetMouseButton(int b) => b is >= 0 and < MouseButtons && mouseNow[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < MouseButtons && mouseNow[b] && !mousePrev[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < MouseButtons && !mouseNow[b] && mousePrev[b];

    public bool GetPadButton(PadButton b) => padNow[(int)b];
    public bool GetPadButtonDown(PadButton b) => padNow[(int)b] && !padPrev[(int)b];
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

    /// <summary>Fingers on the screen this frame: 1 while the mouse's left button is down or was just released.</summary>
    public int TouchCount => mouseNow[0] || mousePrev[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        return touch0;
    }
}

/// <summary>Static facade over the current runtime's input.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;
    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static Vector2 MousePosition => State.MousePosition;
    public static float ScrollDelta => State.ScrollDelta;
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int i) => State.GetTouch(i);
    public static bool MultiTouchEnabled { get => State.MultiTouchEnabled; set => State.MultiTouchEnabled = value; }
    public static bool GetPadButton(PadButton b) => State.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => State.GetPadButtonDown(b);
    public static float GetPadAxis(PadAxis a) => State.GetPadAxis(a);
    public static bool PadConnected => State.PadConnected;
    /// <summary>This frame's input events in the order they happened, with their times.</summary>
    public static ReadOnlySpan<InputEvent> FrameEvents => State.FrameEvents;
    /// <summary>Where in this frame's span an event's time lies, 0 to 1.</summary>
    public static float FractionOf(double time) => State.FractionOf(time);
}
