using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The wheel's keyboard and pad controls, beside the finger.</summary>
public sealed partial class Disk
{
    // Stick travel below this is treated as rest, so a worn pad does not drift the wheel.
    private const float StickDeadZone = 0.2f;
    private bool keyHeld;
    private bool stickHeld;

    /// <summary>
    /// Left / Right hold the target at −limit / +limit and let go back to 0; A and D (and the
    /// pad's shoulders) start rolls; the pad's left stick sets the target angle directly.
    /// </summary>
    private void UpdateDesktopControls()
    {
        if (!TouchEnable) return;
        bool left = Input.GetKey(Key.Left), right = Input.GetKey(Key.Right);
        if (left != right)
        {
            StopRollForInput();
            curSpeed = moveSpeed;
            targetAngle = left ? -limit : limit;
            keyHeld = true;
        }
        else if (keyHeld)
        {
            keyHeld = false;
            targetAngle = 0;
        }

        if (Input.PadConnected)
        {
            float x = Input.GetPadAxis(PadAxis.LeftX);
            if (MathF.Abs(x) > StickDeadZone)
            {
                StopRollForInput();
                curSpeed = moveSpeed;
                targetAngle = x * limit;
                stickHeld = true;
            }
            else if (stickHeld)
            {
                stickHeld = false;
                targetAngle = 0;
            }
        }

        if (Input.GetKeyDown(Key.A) || Input.GetPadButtonDown(PadButton.LeftShoulder)) KeyRoll(BeatType.RollLeft);
        if (Input.GetKeyDown(Key.D) || Input.GetPadButtonDown(PadButton.RightShoulder)) KeyRoll(BeatType.RollRight);
    }

    private void StopRollForInput()
    {
        if (Rolling && !CantStop) BackToFree(false);
    }

    private void KeyRoll(BeatType direction)
    {
        if (DisableRolling == direction) return;
        if (direction == BeatType.RollLeft) onToRollLeft.Invoke();
        else onToRollRight.Invoke();
        state = direction;
        curRollSpeed = rollMinSpeed;
    }
}
