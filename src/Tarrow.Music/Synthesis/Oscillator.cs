using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// A band-limited oscillator: saw, square and pulse with PolyBLEP corrections at their jumps, a
/// triangle from the integrated band-limited square, and a sine. Phase runs 0..1 in doubles so
/// long notes keep their pitch.
/// </summary>
public struct Oscillator
{
    private double phase;
    private double tri;
    private readonly Waveform wave;
    private readonly double width;

    public Oscillator(Waveform wave, double startPhase, double pulseWidth = 0.3)
    {
        this.wave = wave;
        phase = startPhase;
        width = wave == Waveform.Pulse ? pulseWidth : 0.5;
        // The triangle integrates the square from its lowest point, so it starts centred.
        tri = -1 + 4 * (startPhase < 0.5 ? startPhase : 1 - startPhase);
    }

    /// <summary>Adds <paramref name="count"/> samples at a fixed rate into a stereo pair with the given gains.</summary>
    /// <remarks>
    /// Saw, square, pulse and sine depend on nothing but their phase, so each sample's phase is
    /// worked out from the call's first (sample i is i steps on) and the shape is drawn from it,
    /// several samples at once; the jump corrections are only
    /// worked out where a jump falls. A lane does exactly the steps the one-at-a-time tail does, so
    /// how wide the vectors are never changes a sample. Only the triangle, which integrates, goes
    /// sample by sample.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] left, float[] right, int count, double dt, float gainLeft, float gainRight)
    {
        if (wave == Waveform.Triangle)
        {
            for (int k = 0; k < count; k++)
            {
                float y = Next(dt);
                left[k] += y * gainLeft;
                right[k] += y * gainRight;
            }
            return;
        }
        // Within a call (a few dozen samples) single precision places each sample's phase to well under
        // a millionth of a cycle; the running phase between calls stays in double precision.
        float t0 = (float)phase;
        var edge = new Edges(dt, wave == Waveform.Saw ? 0 : width);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lanes = Lanes;
            var gl = new Vector<float>(gainLeft);
            var gr = new Vector<float>(gainRight);
            var start = new Vector<float>(t0);
            for (; i <= count - Vector<float>.Count; i += Vector<float>.Count)
            {
                var y = Shape(Wrap(start + (new Vector<float>(i) + lanes) * edge.Dt), edge);
                (new Vector<float>(left, i) + y * gl).CopyTo(left, i);
                (new Vector<float>(right, i) + y * gr).CopyTo(right, i);
            }
        }
        for (; i < count; i++)
        {
            float y = Shape(Wrap(t0 + i * edge.Dt), edge);
            left[i] += y * gainLeft;
            right[i] += y * gainRight;
        }
        phase += count * dt;
        phase -= Math.Floor(phase);
    }

    private static readonly Vector<float> Lanes = MakeLanes();

    private static Vector<float> MakeLanes()
    {
        var lanes = new float[Vector<float>.Count];
        for (int k = 0; k < lanes.Length; k++) lanes[k] = k;
        return new Vector<float>(lanes);
    }

    private static float Wrap(float t) => t - MathF.Floor(t);

    private static Vector<float> Wrap(Vector<float> t) => t - Vector.Floor(t);

    /// <summary>The step per sample and where the corrections apply, in single precision.</summary>
    private readonly struct Edges
    {
        public readonly float Dt, InvDt, End, Width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Edges(double dt, double width)
        {
            Dt = (float)dt;
            InvDt = (float)(1 / dt);
            End = (float)(1 - dt);
            Width = (float)width;
        }
    }

    /// <summary>One sample of saw, square, pulse or sine at phase <paramref name="t"/> in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly float Shape(float t, Edges e)
    {
        switch (wave)
        {
            case Waveform.Saw:
                return 2 * t - 1 - Blep(t, e);
            case Waveform.Sine:
            {
                float u = t < 0.5f ? t : t - 1;
                float y = u * 8 * (1 - Math.Abs(u) * 2);
                return (y * Math.Abs(y) - y) * 0.225f + y;
            }
            default:
            {
                float t2 = t - e.Width;
                if (t2 < 0) t2 += 1;
                float y = (t < e.Width ? 1f : -1f) + Blep(t, e) - Blep(t2, e);
                return wave == Waveform.Pulse ? y * 0.8f : y;
            }
        }
    }

    /// <summary><see cref="Shape(float, Edges)"/> for several phases at once, step for step the same.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly Vector<float> Shape(Vector<float> t, Edges e)
    {
        var one = Vector<float>.One;
        switch (wave)
        {
            case Waveform.Saw:
            {
                var y = t * 2 - one;
                // Away from the jump the correction is exactly zero, so it is only worked out near one.
                return NearEdge(t, e) ? y - Blep(t, e) : y;
            }
            case Waveform.Sine:
            {
                var u = Vector.ConditionalSelect(Vector.LessThan(t, new Vector<float>(0.5f)), t, t - one);
                var y = u * 8 * (one - Vector.Abs(u) * 2);
                return (y * Vector.Abs(y) - y) * 0.225f + y;
            }
            default:
            {
                var w = new Vector<float>(e.Width);
                var t2 = t - w;
                t2 = Vector.ConditionalSelect(Vector.LessThan(t2, Vector<float>.Zero), t2 + one, t2);
                var y = Vector.ConditionalSelect(Vector.LessThan(t, w), one, -one);
                if (NearEdge(t, e) || NearEdge(t2, e)) y = y + Blep(t, e) - Blep(t2, e);
                return wave == Waveform.Pulse ? y * 0.8f : y;
            }
        }
    }

    /// <summary>The next sample at <paramref name="dt"/> cycles per sample (frequency / rate, below 0.5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        double t = phase;
        double y;
        switch (wave)
        {
            case Waveform.Saw:
                y = 2 * t - 1 - Blep(t, dt);
                break;
            case Waveform.Sine:
                y = Sine(t);
                break;
            default:
            {
                double sq = t < width ? 1 : -1;
                double t2 = t - width;
                if (t2 < 0) t2 += 1;
                sq += Blep(t, dt) - Blep(t2, dt);
                if (wave != Waveform.Triangle)
                {
                    y = wave == Waveform.Pulse ? sq * 0.8 : sq;
                    break;
                }
                // Leaky integration of the square; the leak removes drift without bending the ramps.
                tri = tri * 0.9995 + 4 * dt * sq;
                y = tri;
                break;
            }
        }
        phase = t + dt;
        if (phase >= 1) phase -= 1;
        return (float)y;
    }

    /// <summary>
    /// sin(2 pi t) for t in [0, 1) from a polynomial (error below 0.1 %): several times cheaper
    /// than Math.Sin and exactly the same on every machine the game runs on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sine(double t)
    {
        // A parabola through each half-wave, then one sharpening step.
        double u = t < 0.5 ? t : t - 1;
        double y = 8 * u * (1 - 2 * Math.Abs(u));
        return 0.225 * (y * Math.Abs(y) - y) + y;
    }

    /// <summary>The PolyBLEP residual: a two-sample polynomial that smooths a unit jump at phase 0.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            double x = t / dt;
            return x + x - x * x - 1;
        }
        if (t > 1 - dt)
        {
            double x = (t - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, Edges e)
    {
        if (t < e.Dt)
        {
            float x = t * e.InvDt;
            return x + x - x * x - 1;
        }
        if (t > e.End)
        {
            float x = (t - 1) * e.InvDt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NearEdge(Vector<float> t, Edges e) =>
        Vector.LessThanAny(t, new Vector<float>(e.Dt)) || Vector.GreaterThanAny(t, new Vector<float>(e.End));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> Blep(Vector<float> t, Edges e)
    {
        var one = Vector<float>.One;
        var x = t * e.InvDt;
        var start = x + x - x * x - one;
        var y = (t - one) * e.InvDt;
        var end = y * y + y + y + one;
        var near = Vector.ConditionalSelect(Vector.GreaterThan(t, new Vector<float>(e.End)), end, Vector<float>.Zero);
        return Vector.ConditionalSelect(Vector.LessThan(t, new Vector<float>(e.Dt)), start, near);
    }
}
