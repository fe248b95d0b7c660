using System.Numerics;

namespace Tarrow.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>The pointer's state as handlers see it; one instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>The wheel's movement this frame; positive y is away from the player.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that takes drag events, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The graphic the pointer is over this frame.</summary>
    public Graphic? PointerCurrentRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once a press turned into a drag: releasing will not click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Seconds of unscaled time when the press began.</summary>
    public float PressTime { get; internal set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    internal void Reset()
    {
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
    }
}
