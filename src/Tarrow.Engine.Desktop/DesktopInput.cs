using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Copies raylib's keyboard, mouse and pad 0 into the runtime's input each frame. The mouse's y
/// is flipped so it counts up from the window's bottom edge, like every screen point in the game.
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

    private bool padWasConnected;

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

    /// <summary>The raylib key for an engine key (Null for None).</summary>
    internal static KeyboardKey ToRaylib(Key key) => key is > Key.None and < Key.Count ? KeyMap[(int)key] : KeyboardKey.Null;

    /// <summary>Reads this frame's input; the mouse is scaled from window units to framebuffer pixels (they differ on high-DPI screens).</summary>
    public void Poll(InputState input, int screenHeight)
    {
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, Raylib.IsKeyDown(KeyMap[k]));

        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        float sx = windowWidth > 0 ? Raylib.GetRenderWidth() / (float)windowWidth : 1;
        float sy = windowHeight > 0 ? Raylib.GetRenderHeight() / (float)windowHeight : 1;
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X * sx, screenHeight - mouse.Y * sy));
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != padWasConnected)
        {
            padWasConnected = pad;
            input.PadConnected = pad;
            input.PadName = pad ? Raylib.GetGamepadName_(0) : "";
            Log.Info(pad ? $"Game pad connected: {input.PadName}" : "Game pad disconnected.");
            if (!pad) ReleasePad(input);
        }
        if (!pad) return;
        for (int i = 0; i < ButtonMap.Length; i++) input.SetPadButton(ButtonMap[i].Pad, Raylib.IsGamepadButtonDown(0, ButtonMap[i].Raylib));
        // Sticks read up as positive; triggers rest at 0 and reach 1 fully pulled.
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        input.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2);
        input.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2);
    }

    private static void ReleasePad(InputState input)
    {
        for (int i = 0; i < ButtonMap.Length; i++) input.SetPadButton(ButtonMap[i].Pad, false);
        for (int a = 0; a < (int)PadAxis.Count; a++) input.SetPadAxis((PadAxis)a, 0);
    }
}
