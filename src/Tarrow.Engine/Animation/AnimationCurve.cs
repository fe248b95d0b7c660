namespace Tarrow.Engine;

/// <summary>How a curve runs from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A cubic Hermite segment through the keys' tangents.</summary>
    Smooth,
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>Holds this key's value until the next key.</summary>
    Constant,
}

/// <summary>
/// One key of a curve. Tangents are slopes (value per second); NaN asks the curve to work one
/// out from the neighbouring keys.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Smooth,
    float InTangent = float.NaN, float OutTangent = float.NaN)
{
    public static Keyframe Linear(float time, float value) => new(time, value, KeyInterpolation.Linear);
    public static Keyframe Step(float time, float value) => new(time, value, KeyInterpolation.Constant);
    /// <summary>A smooth key that comes to rest (flat tangents).</summary>
    public static Keyframe Flat(float time, float value) => new(time, value, KeyInterpolation.Smooth, 0, 0);
}

/// <summary>
/// A value over time from keys; before the first key and after the last the end values hold.
/// Evaluating allocates nothing. Also serves as an ease: progress 0..1 in, eased value out.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly float[] inTangents;
    private readonly float[] outTangents;
    private readonly KeyInterpolation[] modes;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // A stable sort: two keys at one time make a jump, and their order says which side is which.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        int n = sorted.Length;
        times = new float[n];
        values = new float[n];
        inTangents = new float[n];
        outTangents = new float[n];
        modes = new KeyInterpolation[n];
        for (int i = 0; i < n; i++)
        {
            var k = sorted[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"Key {i} of a curve is not a finite number (time {k.Time}, value {k.Value}).", nameof(keys));
            times[i] = k.Time;
            values[i] = k.Value;
            modes[i] = k.Interpolation;
        }
        for (int i = 0; i < n; i++)
        {
            float auto = AutoTangent(i);
            inTangents[i] = float.IsNaN(sorted[i].InTangent) ? auto : sorted[i].InTangent;
            outTangents[i] = float.IsNaN(sorted[i].OutTangent) ? auto : sorted[i].OutTangent;
        }
    }

    public int KeyCount => times.Length;
    public Keyframe this[int index] => new(times[index], values[index], modes[index], inTangents[index], outTangents[index]);
    /// <summary>Time of the first key.</summary>
    public float StartTime => times[0];
    /// <summary>Time of the last key.</summary>
    public float EndTime => times[^1];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(Keyframe.Linear(t0, v0), Keyframe.Linear(t1, v1));

    /// <summary>A smooth S from (t0, v0) to (t1, v1), at rest at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(Keyframe.Flat(t0, v0), Keyframe.Flat(t1, v1));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, KeyInterpolation.Constant));

    // Catmull-Rom style slope through the neighbours; one-sided at the ends, so two auto keys make a line.
    private float AutoTangent(int i)
    {
        int n = times.Length;
        if (n < 2 || i == 0 || i == n - 1) return n < 2 ? 0 : i == 0 ? Slope(0, 1) : Slope(n - 2, n - 1);
        float dt = times[i + 1] - times[i - 1];
        return dt <= 0 ? 0 : (values[i + 1] - values[i - 1]) / dt;
    }

    private float Slope(int a, int b)
    {
        float dt = times[b] - times[a];
        return dt <= 0 ? 0 : (values[b] - values[a]) / dt;
    }

    public float Evaluate(float time)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int i = Segment(time);
        float t0 = times[i], t1 = times[i + 1];
        float dt = t1 - t0;
        if (dt <= 0) return values[i + 1];
        float v0 = values[i], v1 = values[i + 1];
        switch (modes[i])
        {
            case KeyInterpolation.Constant: return v0;
            case KeyInterpolation.Linear: return v0 + (v1 - v0) * ((time - t0) / dt);
            default:
            {
                float u = (time - t0) / dt, u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                return h00 * v0 + h10 * dt * outTangents[i] + h01 * v1 + h11 * dt * inTangents[i + 1];
            }
        }
    }

    // The last key at or before time (binary search; times are sorted).
    private int Segment(float time)
    {
        int lo = 0, hi = times.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
