using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Keys, mouse, pads and touches for one frame. A host (or a test script) writes the raw state
/// at any time; <see cref="BeginFrame"/> turns it into this frame's view with edges and deltas.
/// The mouse's left button is touch 0.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private readonly Runtime runtime;
    private readonly bool[] keysRaw = new bool[(int)Key.Count];
    private readonly bool[] keysNow = new bool[(int)Key.Count];
    private readonly bool[] keysPrev = new bool[(int)Key.Count];
    private readonly bool[] mouseRaw = new bool[MouseButtons];
    private readonly bool[] mouseNow = new bool[MouseButtons];
    private readonly bool[] mousePrev = new bool[MouseButtons];
    private readonly bool[] padRaw = new bool[(int)PadButton.Count];
    private readonly bool[] padNow = new bool[(int)PadButton.Count];
    private readonly bool[] padPrev = new bool[(int)PadButton.Count];
    private readonly float[] padAxes = new float[(int)PadAxis.Count];
    private readonly bool[] keyPressedRaw = new bool[(int)Key.Count];
    private Vector2 mouseRawPos;
    private Vector2 mousePos;
    private Vector2 mousePrevPos;
    private float scrollRaw;
    private Touch touch0;
    private Vector2 touchStart;
    private float touchAge;

    internal InputState(Runtime runtime) => this.runtime = runtime;

    /// <summary>Raised once per finger per frame while it is down, and once when it lifts.</summary>
    public event Action<FingerEvent>? FingerUpdated;

    public bool MultiTouchEnabled { get; set; } = true;
    public bool PadConnected { get; set; }
    public string PadName { get; set; } = "";

    // Host side -----------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        keysRaw[(int)key] = down;
        // A press and release between two frames still counts as a press.
        if (down) keyPressedRaw[(int)key] = true;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < MouseButtons) mouseRaw[button] = down;
    }

    /// <summary>Mouse position in screen pixels, y up from the bottom edge.</summary>
    public void SetMousePosition(Vector2 position) => mouseRawPos = position;

    public void AddScroll(float amount) => scrollRaw += amount;
    public void SetPadButton(PadButton b, bool down) => padRaw[(int)b] = down;
    public void SetPadAxis(PadAxis a, float value) => padAxes[(int)a] = Math.Clamp(value, -1f, 1f);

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

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keysRaw);
        Array.Clear(mouseRaw);
        Array.Clear(padRaw);
        Array.Clear(padAxes);
    }

    // Frame ---------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Copy(keysNow, keysPrev, keysNow.Length);
        for (int i = 0; i < keysNow.Length; i++) keysNow[i] = keysRaw[i] || keyPressedRaw[i];
        Array.Clear(keyPressedRaw);
        Array.Copy(mouseNow, mousePrev, MouseButtons);
        Array.Copy(mouseRaw, mouseNow, MouseButtons);
        Array.Copy(padNow, padPrev, padNow.Length);
        Array.Copy(padRaw, padNow, padNow.Length);
        mousePrevPos = mousePos;
        mousePos = mouseRawPos;
        ScrollDelta = scrollRaw;
        scrollRaw = 0;
        UpdateTouch();
    }

    private void UpdateTouch()
    {
        float dt = runtime.Clock.UnscaledDeltaTime;
        bool down = mouseNow[0], wasDown = mousePrev[0];
        if (down && !wasDown)
        {
            touchStart = mousePos;
            touchAge = 0;
            touch0 = new Touch(0, mousePos, Vector2.Zero, TouchPhase.Began, dt);
        }
        else if (down)
        {
            touchAge += dt;
            var delta = mousePos - mousePrevPos;
            touch0 = new Touch(0, mousePos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt);
        }
        else if (wasDown)
        {
            touchAge += dt;
            touch0 = new Touch(0, mousePos, mousePos - mousePrevPos, TouchPhase.Ended, dt);
        }
        else
        {
            return;
        }
        FingerUpdated?.Invoke(new FingerEvent(0, touch0.Position, touch0.DeltaPosition, touchStart, touch0.Phase, touchAge));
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
}
