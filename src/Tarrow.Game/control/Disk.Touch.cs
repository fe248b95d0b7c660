using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The finger on the wheel: a touch on it, drags that turn it, and the release that may start a roll.</summary>
public sealed partial class Disk
{
    /// <summary>
    /// The finger on the wheel, one event at a time: a touch that begins on the wheel stops a roll
    /// (unless it cannot be stopped) and lets the wheel jump to its target; moves turn the wheel; the
    /// release checks for a swipe that starts a roll.
    /// </summary>
    private void TouchController(in InputEvent e)
    {
        if (e.Button != 0) return;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                fingerDown = true;
                fingerAt = e.Position;
                fingerTime = e.Time;
                if (!TouchEnable) return;
                CheckDisk(e.Position);
                if (Rolling && !CantStop) BackToFree(false);
                UpdateRotation(true);
                dragFrom = targetAngle;
                dragTurn = 0;
                break;
            case InputEventKind.PointerMove:
                if (!fingerDown) return;
                OnFingerEvent(e);
                break;
            case InputEventKind.PointerUp:
                if (!fingerDown) return;
                OnFingerEvent(e);
                fingerDown = false;
                if (!TouchEnable) return;
                CheckRoll(e.Time);
                onDisk = false;
                break;
        }
    }

    /// <summary>True when a ray from the gameplay camera through the point hits the wheel's touch area.</summary>
    public bool CheckDisk(Vector2 pos)
    {
        var cam = RhythmGameController.Instance?.mainCamera;
        onDisk = cam != null && Physics.Raycast(cam.ScreenPointToRay(pos), out _, float.PositiveInfinity, 1 << Layers.Default);
        return onDisk;
    }

    /// <summary>One move of the finger (or its release): feeds the swipe meter and turns the wheel by the move's width.</summary>
    private void OnFingerEvent(in InputEvent e)
    {
        var delta = e.Position - fingerAt;
        double from = fingerTime;
        fingerAt = e.Position;
        fingerTime = e.Time;
        if (!TouchEnable || !onDisk) return;
        swipe.Add(from, e.Time, delta.X, delta.Y);
        if (e.Position.X < 0 || e.Position.X > Screen.Width) return;
        float p = delta.X / Screen.Width * (GameSettings.Instance?.WheelSensitivity ?? 1f);
        dragTurn += TurnFor(p);
        SetTargetAngle(p);
    }

    public void SetTargetAngle(float p)
    {
        curSpeed = moveSpeed;
        targetAngle = Math.Clamp(targetAngle + TurnFor(p), -limit, limit);
    }

    /// <summary>Degrees a drag across <paramref name="p"/> of the screen's width turns the wheel, before the limit.</summary>
    private float TurnFor(float p) => p * limit * 2f / inputScale;

    public void SetPercent(float p) => targetAngle = p;

    public void SetTargetAngleTo(float to) => targetAngle = to;

    /// <summary>
    /// At a release: a fast enough swipe starts a roll its way (left when it went nowhere sideways),
    /// unless it is a firm drag onto a shape (see <see cref="DragKeepsShape"/>).
    /// </summary>
    private void CheckRoll(double now)
    {
        if (Rolling && CantStop) return;
        float threshold = SwipeUp ? swipeMiniSpeed2 : swipeMiniSpeed1;
        float speed = swipe.Speed(now, out float horizontal);
        if (speed > threshold && !DragKeepsShape()) Switch2RollState(horizontal <= 0 ? BeatType.RollLeft : BeatType.RollRight);
        swipe.Clear();
    }

    // Where the wheel's target stood when the finger went down, and how far the finger has turned it
    // since, before the limit: a drag's reach had the wheel no limit.
    private float dragFrom, dragTurn;

    /// <summary>
    /// A firm drag and a swipe are the same gesture by speed and length, so what comes next on the lane
    /// tells them apart: while the next note is a shape, a fast release that leaves the wheel in a shape's
    /// window keeps the shape, unless the drag went on past that window's far edge (a swipe meant to spin).
    /// With a roll next, or nothing, every fast swipe spins as before.
    /// </summary>
    private bool DragKeepsShape()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc == null || !rgc.playing || rgc.Notes.NextToJudge() is not (BeatType.Triangle or BeatType.Square)) return false;
        float target = AngleConver(targetAngle);
        (float Min, float Max) window;
        if (-triangleAngle.Y <= target && target <= -triangleAngle.X) window = (-triangleAngle.Y, -triangleAngle.X);
        else if (-squareAngle.Y <= target && target <= -squareAngle.X) window = (-squareAngle.Y, -squareAngle.X);
        else return false;
        float reach = dragFrom + dragTurn;
        bool pastFarEdge = dragTurn > 0 ? reach > window.Max : dragTurn < 0 && reach < window.Min;
        return !pastFarEdge;
    }
}
