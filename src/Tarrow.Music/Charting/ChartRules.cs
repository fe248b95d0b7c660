namespace Tarrow.Music;

/// <summary>
/// What a chart's payloads mean and what the wheel can physically do, for the chart generator and the
/// validator. The roll ranges must match the gameplay scene's <c>rollLeftRange</c> and <c>rollRightRange</c>;
/// the wheel figures are its defaults.
/// </summary>
public sealed record ChartRules
{
    public static ChartRules Default { get; } = new();

    public const int Triangle = 1;
    public const int Square = 2;
    public const int Circle = 3;
    /// <summary>Opens and closes a happy-time section, in pairs.</summary>
    public const int HappyTimeMarker = 88;
    /// <summary>The text of the one end-of-song marker.</summary>
    public const string EndMarker = "1000";

    /// <summary>Payloads of roll-left long presses; one value per group, so neighbouring groups differ.</summary>
    public PayloadRange RollLeftRange { get; init; } = new(100, 199);
    public PayloadRange RollRightRange { get; init; } = new(200, 299);

    /// <summary>The wheel's easing rate toward its target (its default <c>moveSpeed</c>).</summary>
    public float WheelMoveSpeed { get; init; } = 10f;
    /// <summary>Where the wheel rests for a shape, degrees either side of up (its default <c>limit</c>).</summary>
    public float WheelLimit { get; init; } = 60f;
    /// <summary>
    /// How far from up, in degrees, the wheel must have turned toward the other shape to match it: the
    /// inner edge of the shape windows. The scene's windows start at or inside this angle.
    /// </summary>
    public float ShapeWindowEdge { get; init; } = 30f;
    /// <summary>The frame rate the wheel's easing is stepped at.</summary>
    public float FrameRate { get; init; } = 60f;

    public bool IsRoll(int value) => RollLeftRange.Contains(value) || RollRightRange.Contains(value);

    public bool IsShape(int value) => value == Triangle || value == Square;

    /// <summary>
    /// Seconds the wheel needs to turn from one shape's rest angle into the other shape's window when
    /// the target jumps at once: its per-frame smoothstep easing at <see cref="WheelMoveSpeed"/>, stepped
    /// at <see cref="FrameRate"/>. With the defaults it is 19 frames, about 0.32 s.
    /// </summary>
    public double ShapeChangeSeconds()
    {
        float dt = 1f / FrameRate;
        float t = Math.Clamp(WheelMoveSpeed * dt, 0f, 1f);
        float weight = t * t * (3f - 2f * t);
        if (weight <= 0f) return double.PositiveInfinity;
        float angle = -WheelLimit;
        int frames = 0;
        while (angle < ShapeWindowEdge && frames < 100_000)
        {
            angle += (WheelLimit - angle) * weight;
            frames++;
        }
        return frames / (double)FrameRate;
    }

    /// <summary>Why these rules cannot classify a chart, or null when they can.</summary>
    public string? Problem()
    {
        if (RollLeftRange.Min > RollLeftRange.Max || RollRightRange.Min > RollRightRange.Max) return "a roll range is empty";
        if (RollLeftRange.Overlaps(RollRightRange)) return $"the roll ranges {RollLeftRange} and {RollRightRange} overlap";
        // Tap values and their templates (1 to 9) and the happy-time marker must keep their meaning.
        var reserved = new PayloadRange(int.MinValue, 9);
        if (RollLeftRange.Overlaps(reserved) || RollRightRange.Overlaps(reserved)) return "a roll range reaches the tap values 1 to 9";
        if (IsRoll(HappyTimeMarker)) return "a roll range holds the happy-time marker 88";
        if (ShapeWindowEdge >= WheelLimit || ShapeWindowEdge <= -WheelLimit) return "the shape window edge lies beyond the wheel's limit";
        return null;
    }
}
