using System.Numerics;

namespace Tarrow.Engine;

public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    /// <summary>A mouse button (0 left, which is touch 0; 1 right; 2 middle) went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,
    PointerMove,
    PointerUp,
    PadButtonDown,
    PadButtonUp,
    /// <summary>A pad axis took <see cref="InputEvent.Value"/>.</summary>
    PadAxis,
    /// <summary>The mouse wheel turned by <see cref="InputEvent.Value"/> notches.</summary>
    Scroll,
}

/// <summary>
/// One change of input and the moment it happened, in seconds of the runtime's unscaled clock, so
/// that what a player did between two frames can be placed where it happened (the wheel, judging).
/// <see cref="Code"/> is the key, the mouse button, the pad button or the pad axis, by kind.
/// Positions are screen pixels with y up from the bottom edge.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, double Time, int Code = 0, Vector2 Position = default, float Value = 0)
{
    public Key Key => (Key)Code;
    public int Button => Code;
    public PadButton PadButton => (PadButton)Code;
    public PadAxis Axis => (PadAxis)Code;

    public static InputEvent KeyChange(Key key, bool down, double time = 0) =>
        new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, time, (int)key);

    public static InputEvent Pointer(InputEventKind kind, int button, Vector2 position, double time = 0) => new(kind, time, button, position);

    public static InputEvent PadButtonChange(PadButton button, bool down, double time = 0) =>
        new(down ? InputEventKind.PadButtonDown : InputEventKind.PadButtonUp, time, (int)button);

    public static InputEvent PadAxisChange(PadAxis axis, float value, double time = 0) => new(InputEventKind.PadAxis, time, (int)axis, default, value);
}
