using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Turns raylib's keyboard, mouse and pad 0 into timed input events. <see cref="Pump"/> reads what
/// changed since the last look, right after each of raylib's event polls (the one the frame makes
/// and the extra ones the host makes while it waits for the next frame), and stamps each change with
/// the time it was seen; <see cref="Flush"/> hands them to the runtime just before a frame, each with
/// how long before the frame it happened. A key pressed and released between two polls is still
/// caught from raylib's queue of pressed keys, and a click from the X server's own reports (see
/// <see cref="X11Buttons"/>). The mouse's y is flipped so it counts up from the
/// window's bottom edge, like every screen point in the game.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly (PadButton Pad, GamepadButton Raylib)[] ButtonMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    // Axis moves smaller than this are the pad's noise, not the player.
    private const float AxisStep = 0.01f;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly MouseButtonMerge buttons;
    private X11Buttons? rawButtons;
    private readonly bool[] padButtons = new bool[(int)PadButton.Count];
    private readonly float[] padAxes = new float[(int)PadAxis.Count];
    private Vector2 mouse = new(float.NaN);
    private bool padWasConnected;
    private bool fullscreenAsked;

    private struct Seen
    {
        public InputEvent Event;
        public long At;
    }

    private Seen[] seen = new Seen[64];
    private int seenCount;

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    public DesktopInput() => buttons = new MouseButtonMerge(Buttons.Length, ButtonChanged);

    /// <summary>Reads the X server's own button reports from now on, where it has them (call once the window is open).</summary>
    public void WatchRawButtons(Logger? log) => rawButtons ??= X11Buttons.TryStart(log);

    /// <summary>Stops reading the X server's reports.</summary>
    public void StopRawButtons()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }

    /// <summary>The raylib key for an engine key (Null for None).</summary>
    internal static KeyboardKey ToRaylib(Key key) => key is > Key.None and < Key.Count ? KeyMap[(int)key] : KeyboardKey.Null;

    private static Key FromRaylib(KeyboardKey key)
    {
        for (int k = 1; k < KeyMap.Length; k++) if (KeyMap[k] == key) return (Key)k;
        return Key.None;
    }

    /// <summary>True once after F11 or Alt+Enter was pressed.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = fullscreenAsked;
        fullscreenAsked = false;
        return asked;
    }

    /// <summary>
    /// Looks at raylib's state after a poll and notes every change with the time it was seen. The
    /// mouse is scaled from window units to framebuffer pixels (they differ on high-DPI screens).
    /// </summary>
    public void Pump(int screenHeight)
    {
        long now = Stopwatch.GetTimestamp();
        // Keys pressed and let go again within one poll show only in raylib's queue.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = FromRaylib(pressed);
            if (key == Key.None || keys[(int)key] || Raylib.IsKeyDown(pressed)) continue;
            Note(InputEvent.KeyChange(key, true), now);
            Note(InputEvent.KeyChange(key, false), now);
            if (key == Key.F11 || (key == Key.Enter && AltHeld())) fullscreenAsked = true;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[k]);
            if (down == keys[k]) continue;
            keys[k] = down;
            Note(InputEvent.KeyChange((Key)k, down), now);
            if (down && ((Key)k == Key.F11 || ((Key)k == Key.Enter && AltHeld()))) fullscreenAsked = true;
        }

        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        float sx = windowWidth > 0 ? Raylib.GetRenderWidth() / (float)windowWidth : 1;
        float sy = windowHeight > 0 ? Raylib.GetRenderHeight() / (float)windowHeight : 1;
        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X * sx, screenHeight - m.Y * sy);
        if (position != mouse)
        {
            mouse = position;
            Note(InputEvent.Pointer(InputEventKind.PointerMove, 0, position), now);
        }
        if (rawButtons != null)
        {
            // A press counts while the pointer is over the window (a window over ours takes the pointer away
            // from it); the focus is not asked, as without a window manager no window ever gets it.
            bool takesClicks = Raylib.IsCursorOnScreen();
            while (rawButtons.TryTake(out var report)) buttons.Raw(report, takesClicks);
        }
        for (int b = 0; b < Buttons.Length; b++) buttons.Polled(b, Raylib.IsMouseButtonDown(Buttons[b]), now);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Note(new InputEvent(InputEventKind.Scroll, 0, Value: wheel), now);

        PumpPad(now);
    }

    private void ButtonChanged(int button, bool down, long at) =>
        Note(InputEvent.Pointer(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, button, mouse), at);

    private bool AltHeld() => keys[(int)Key.LeftAlt] || keys[(int)Key.RightAlt];

    private void PumpPad(long now)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != padWasConnected)
        {
            padWasConnected = pad;
            Log.Info(pad ? $"Game pad connected: {Raylib.GetGamepadName_(0)}" : "Game pad disconnected.");
            if (!pad) ReleasePad(now);
        }
        if (!pad) return;
        for (int i = 0; i < ButtonMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, ButtonMap[i].Raylib);
            int b = (int)ButtonMap[i].Pad;
            if (down == padButtons[b]) continue;
            padButtons[b] = down;
            Note(InputEvent.PadButtonChange(ButtonMap[i].Pad, down), now);
        }
        // Sticks read up as positive; triggers rest at 0 and reach 1 fully pulled.
        Axis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), now);
        Axis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY), now);
        Axis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), now);
        Axis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY), now);
        Axis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2, now);
        Axis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2, now);
    }

    private void Axis(PadAxis axis, float value, long now)
    {
        if (MathF.Abs(value - padAxes[(int)axis]) < AxisStep && !(value == 0 && padAxes[(int)axis] != 0)) return;
        padAxes[(int)axis] = value;
        Note(InputEvent.PadAxisChange(axis, value), now);
    }

    private void ReleasePad(long now)
    {
        for (int b = 0; b < padButtons.Length; b++)
        {
            if (!padButtons[b]) continue;
            padButtons[b] = false;
            Note(InputEvent.PadButtonChange((PadButton)b, false), now);
        }
        for (int a = 0; a < padAxes.Length; a++)
        {
            if (padAxes[a] == 0) continue;
            padAxes[a] = 0;
            Note(InputEvent.PadAxisChange((PadAxis)a, 0), now);
        }
    }

    private void Note(in InputEvent e, long at)
    {
        if (seenCount == seen.Length) Array.Resize(ref seen, seen.Length * 2);
        seen[seenCount++] = new Seen { Event = e, At = at };
    }

    /// <summary>Hands what was seen since the last frame to the runtime, each with how long before now it happened.</summary>
    public void Flush(InputState input)
    {
        if (Raylib.IsFileDropped()) input.DropFiles(TakeDroppedFiles());
        long now = Stopwatch.GetTimestamp();
        input.PadConnected = padWasConnected;
        if (padWasConnected && input.PadName.Length == 0) input.PadName = Raylib.GetGamepadName_(0);
        else if (!padWasConnected) input.PadName = "";
        for (int i = 0; i < seenCount; i++)
            input.PostRecent(seen[i].Event, (now - seen[i].At) / (double)Stopwatch.Frequency);
        seenCount = 0;
    }

    /// <summary>The paths raylib holds for files dropped onto the window since the last look, then lets them go.</summary>
    private static unsafe List<string> TakeDroppedFiles()
    {
        var files = new List<string>();
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) files.Add(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        return files;
    }

    /// <summary>Forgets what is held (the window lost focus, and the runtime lets go of everything).</summary>
    public void Forget()
    {
        Array.Clear(keys);
        buttons.Forget();
        seenCount = 0;
    }
}
