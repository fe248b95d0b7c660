using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// When the wheel came into each shape's perfect window, on the notes' clock: a hit's timing is how long
/// before (or after) its note the wheel got there. An easing wheel's crossing is found inside the step
/// that made it (the ease is exponential, so the moment solves exactly); a drag or a snap counts at the
/// moment it moved the wheel. Only watching: nothing here changes where the wheel goes.
/// </summary>
public sealed partial class Disk
{
    /// <summary>The notes' clock at a fraction of this frame; set by the level so that a crossing can be dated.</summary>
    public Func<float, double>? MomentAt { get; set; }

    private double triangleSince = double.NaN, squareSince = double.NaN;

    /// <summary>The notes' clock (samples) since which the wheel has stood in <paramref name="shape"/>'s perfect window, or NaN when it does not.</summary>
    public double PerfectSince(BeatType shape) => shape == BeatType.Triangle ? triangleSince : shape == BeatType.Square ? squareSince : double.NaN;

    /// <summary>
    /// Seconds the wheel, left to ease on, still needs to reach <paramref name="shape"/>'s perfect window;
    /// NaN when its target lies outside the window (it will not get there by itself).
    /// </summary>
    public float SecondsToPerfect(BeatType shape) => SecondsInto(PerfectWindow(shape), 0f);

    /// <summary>
    /// Seconds the wheel, left to ease on, still needs to stand in <paramref name="shape"/>'s window (where it
    /// matches at all); 0 when it stands there, NaN when it will not get there by itself (spinning, or its
    /// target lies outside). The moment aimed at is a hair inside the edge, so the wheel matches there.
    /// </summary>
    public float SecondsToWindow(BeatType shape)
    {
        var w = shape == BeatType.Triangle ? triangleAngle : squareAngle;
        return SecondsInto((-w.Y, -w.X), 0.01f);
    }

    private float SecondsInto((float Min, float Max) window, float inset)
    {
        float now = CurrentAngle, target = AngleConver(targetAngle);
        if (Rolling) return float.NaN;
        if (now >= window.Min && now <= window.Max) return 0f;
        if (target < window.Min || target > window.Max) return float.NaN;
        float edge = now < window.Min ? MathF.Min(window.Min + inset, target) : MathF.Max(window.Max - inset, target);
        return EaseSecondsTo(now, target, edge);
    }

    /// <summary>
    /// Seconds a wheel easing to <paramref name="shape"/>'s side takes from the edge of its good window to the
    /// edge of its perfect one: the latest a hit can be and still score Great. The ease covers a fixed share
    /// of what is left each moment, so this is the same from rest and from the other shape.
    /// </summary>
    public float GreatLateSeconds(BeatType shape)
    {
        var perfect = PerfectWindow(shape);
        var good = shape == BeatType.Triangle ? triangleAngle : squareAngle;
        float target = shape == BeatType.Triangle ? -limit : limit;
        // Approached from the rest position: the window edges nearer to 0.
        float goodEdge = target < 0 ? -good.X : -good.Y, perfectEdge = target < 0 ? perfect.Max : perfect.Min;
        return EaseSecondsTo(goodEdge, target, perfectEdge, moveSpeed);
    }

    private (float Min, float Max) PerfectWindow(BeatType shape)
    {
        var p = shape == BeatType.Triangle ? triangleAnglePrefect : squareAnglePrefect;
        return (-p.Y, -p.X);
    }

    /// <summary>Seconds the ease takes from <paramref name="from"/> to <paramref name="edge"/> on its way to <paramref name="target"/>.</summary>
    private float EaseSecondsTo(float from, float target, float edge) => EaseSecondsTo(from, target, edge, curSpeed);

    private static float EaseSecondsTo(float from, float target, float edge, float speed)
    {
        const float ReferenceFrame = 1f / 60f;
        float left = 1f - EaseWeight(speed, ReferenceFrame);
        float ratio = (edge - target) / (from - target);
        if (!(left > 0f && left < 1f) || !(ratio > 0f && ratio <= 1f)) return 0f;
        return ReferenceFrame * MathF.Log(ratio) / MathF.Log(left);
    }

    /// <summary>After the wheel moved from <paramref name="before"/> over the part of the frame from <paramref name="fromFraction"/> to <paramref name="toFraction"/>.</summary>
    private void WatchPerfectWindows(float before, float fromFraction, float toFraction, bool eased)
    {
        Watch(BeatType.Triangle, ref triangleSince, before, fromFraction, toFraction, eased);
        Watch(BeatType.Square, ref squareSince, before, fromFraction, toFraction, eased);
    }

    private void Watch(BeatType shape, ref double since, float before, float fromFraction, float toFraction, bool eased)
    {
        var w = PerfectWindow(shape);
        float now = CurrentAngle;
        bool inside = !Rolling && now >= w.Min && now <= w.Max;
        if (!inside)
        {
            since = double.NaN;
            return;
        }
        if (!double.IsNaN(since)) return;
        bool wasInside = before >= w.Min && before <= w.Max;
        float at = toFraction;
        if (eased && !wasInside)
        {
            // Inside the step: the ease's own moment of crossing the window's edge.
            float edge = before < w.Min ? w.Min : w.Max;
            float step = (toFraction - fromFraction) * Time.DeltaTime;
            float into = EaseSecondsTo(before, AngleConver(targetAngle), edge);
            if (step > 0) at = fromFraction + (toFraction - fromFraction) * Math.Clamp(into / step, 0f, 1f);
        }
        since = MomentAt?.Invoke(at) ?? double.NaN;
    }
}
