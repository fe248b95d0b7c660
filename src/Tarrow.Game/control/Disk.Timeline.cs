using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The wheel through a frame, in time: the frame's input events are handled at the moments they
/// happened, and between them the wheel eases or spins for exactly the time that passed. Judging
/// moves the wheel to each note's moment before it asks where the wheel stands (<see cref="AdvanceTo"/>),
/// so what the player did between two frames counts where it happened, at any frame rate. Whatever
/// is left of the frame is played out after every Update.
/// </summary>
public sealed partial class Disk
{
    // Stick travel below this is treated as rest, so a worn pad does not drift the wheel.
    private const float StickDeadZone = 0.2f;

    private int frameSeen = -1;
    private float frameAt;
    private int nextInput;
    private bool fingerDown;
    private Vector2 fingerAt;
    private double fingerTime;
    private bool leftHeld, rightHeld, leftPressedLast, keyHeld;
    private float stickX;
    private bool stickHeld;
    private bool holding;

    /// <summary>Where in this frame the next input event not yet handled lies (0 to 1), or 2 when none is left.</summary>
    public float NextInputFraction
    {
        get
        {
            BeginFrameIfNew();
            var events = Input.FrameEvents;
            return nextInput < events.Length ? Input.FractionOf(events[nextInput].Time) : 2f;
        }
    }

    /// <summary>How far through this frame the wheel has been moved, 0 to 1.</summary>
    public float FrameFraction
    {
        get
        {
            BeginFrameIfNew();
            return frameAt;
        }
    }

    /// <summary>
    /// Moves the wheel to <paramref name="fraction"/> of this frame, handling on the way every input
    /// event that happened up to then. A fraction already passed changes nothing.
    /// </summary>
    public void AdvanceTo(float fraction)
    {
        BeginFrameIfNew();
        var events = Input.FrameEvents;
        while (nextInput < events.Length)
        {
            float at = Input.FractionOf(events[nextInput].Time);
            if (at > fraction) break;
            MoveTo(at);
            float before = CurrentAngle;
            Handle(events[nextInput++]);
            // A drag or a snap moves the wheel at the event's moment.
            WatchPerfectWindows(before, at, at, eased: false);
        }
        MoveTo(fraction);
    }

    protected override void LateUpdate()
    {
        AdvanceTo(1f);
        // A control held while input was off takes hold once it is on again.
        HoldControls();
    }

    private void BeginFrameIfNew()
    {
        int frame = Time.FrameCount;
        if (frame == frameSeen) return;
        frameSeen = frame;
        frameAt = 0;
        nextInput = 0;
    }

    /// <summary>Eases or spins the wheel on to <paramref name="fraction"/> of this frame.</summary>
    private void MoveTo(float fraction)
    {
        if (fraction <= frameAt) return;
        float dt = (fraction - frameAt) * Time.DeltaTime;
        float from = frameAt, before = CurrentAngle;
        bool eased = !Rolling;
        frameAt = fraction;
        if (eased) UpdateRotation(false, dt);
        else OnRoll(dt);
        WatchPerfectWindows(before, from, fraction, eased);
    }

    private void Handle(in InputEvent e)
    {
        controller?.Invoke(e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                bool down = e.Kind == InputEventKind.KeyDown;
                var keys = GameSettings.Instance;
                var turnLeft = keys?.Binding(WheelAction.TurnLeft) ?? Key.Left;
                var turnRight = keys?.Binding(WheelAction.TurnRight) ?? Key.Right;
                if (e.Key == turnLeft)
                {
                    leftHeld = down;
                    if (down) leftPressedLast = true;
                }
                else if (e.Key == turnRight)
                {
                    rightHeld = down;
                    if (down) leftPressedLast = false;
                }
                else if (down && e.Key == (keys?.Binding(WheelAction.RollLeft) ?? Key.A)) KeyRoll(BeatType.RollLeft);
                else if (down && e.Key == (keys?.Binding(WheelAction.RollRight) ?? Key.D)) KeyRoll(BeatType.RollRight);
                if (e.Key == turnLeft || e.Key == turnRight) HoldControls();
                break;
            case InputEventKind.PadButtonDown:
                if (e.PadButton == PadButton.LeftShoulder) KeyRoll(BeatType.RollLeft);
                else if (e.PadButton == PadButton.RightShoulder) KeyRoll(BeatType.RollRight);
                break;
            case InputEventKind.PadAxis:
                if (e.Axis == PadAxis.LeftX) ReadStick(e.Value);
                break;
        }
    }

    private void ReadStick(float x)
    {
        if (x == stickX) return;
        stickX = x;
        HoldControls();
    }

    /// <summary>
    /// Left or Right held keeps the target at −limit or +limit (with both held, the one pressed last;
    /// neither: back to 0 once let go),
    /// and the pad's stick out of its dead zone sets the target directly; either stops a roll that can
    /// be stopped. This holds at every moment, so it is applied again whenever the wheel's state changes.
    /// </summary>
    private void HoldControls()
    {
        if (!TouchEnable || holding) return;
        holding = true;
        bool steered = false;
        if (leftHeld || rightHeld)
        {
            StopRollForInput();
            curSpeed = moveSpeed;
            bool left = leftHeld && (!rightHeld || leftPressedLast);
            targetAngle = left ? -limit : limit;
            keyHeld = steered = true;
        }
        else if (keyHeld)
        {
            keyHeld = false;
            targetAngle = 0;
            steered = true;
        }

        if (MathF.Abs(stickX) > StickDeadZone)
        {
            StopRollForInput();
            curSpeed = moveSpeed;
            targetAngle = stickX * limit;
            stickHeld = steered = true;
        }
        else if (stickHeld)
        {
            stickHeld = false;
            targetAngle = 0;
            steered = true;
        }
        // The snappy-wheel assist: keys and the stick put the wheel where they point at once (a spin that
        // cannot be stopped keeps spinning).
        if (steered && !Rolling && GameSettings.Instance is { SnapWheel: true }) UpdateRotation(true);
        holding = false;
    }

    private void StopRollForInput()
    {
        if (Rolling && !CantStop) BackToFree(false);
    }

    /// <summary>A/D and the pad's shoulders start a roll straight away.</summary>
    private void KeyRoll(BeatType direction)
    {
        if (TouchEnable) Switch2RollState(direction);
    }
}
