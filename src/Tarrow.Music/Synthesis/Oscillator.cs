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
    /// worked out from the call's first (sample i is i steps on) and several samples are computed
    /// at once. A lane does exactly the steps the one-at-a-time tail does, so how wide the vectors
    /// are never changes a sample. Only the triangle, which integrates, goes sample by sample.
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
        double t0 = phase, invDt = 1 / dt;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lanes = Lanes;
            var gl = new Vector<float>(gainLeft);
            var gr = new Vector<float>(gainRight);
            for (; i <= count - Vector<float>.Count; i += Vector<float>.Count)
            {
                var low = Shape(Wrap(new Vector<double>(t0) + (new Vector<double>(i) + lanes) * dt), dt, invDt);
                var high = Shape(Wrap(new Vector<double>(t0) + (new Vector<double>(i + Vector<double>.Count) + lanes) * dt), dt, invDt);
                var y = Vector.Narrow(low, high);
                (new Vector<float>(left, i) + y * gl).CopyTo(left, i);
                (new Vector<float>(right, i) + y * gr).CopyTo(right, i);
            }
        }
        for (; i < count; i++)
        {
            float y = (float)Shape(Wrap(t0 + (double)i * dt), dt, invDt);
            left[i] += y * gainLeft;
            right[i] += y * gainRight;
        }
        phase = Wrap(t0 + (double)count * dt);
    }

    private static readonly Vector<double> Lanes = MakeLanes();

    private static Vector<double> MakeLanes()
    {
        var lanes = new double[Vector<double>.Count];
        for (int k = 0; k < lanes.Length; k++) lanes[k] = k;
        return new Vector<double>(lanes);
    }

    private static double Wrap(double t) => t - Math.Floor(t);

    private static Vector<double> Wrap(Vector<double> t) => t - Vector.Floor(t);

    /// <summary>One sample of saw, square, pulse or sine at phase <paramref name="t"/> in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly double Shape(double t, double dt, double invDt)
    {
        switch (wave)
        {
            case Waveform.Saw:
                return 2 * t - 1 - Blep(t, dt, invDt);
            case Waveform.Sine:
                return Sine(t);
            default:
            {
                double t2 = t - width;
                if (t2 < 0) t2 += 1;
                double y = (t < width ? 1 : -1) + Blep(t, dt, invDt) - Blep(t2, dt, invDt);
                return wave == Waveform.Pulse ? y * 0.8 : y;
            }
        }
    }

    /// <summary><see cref="Shape(double, double, double)"/> for several phases at once, step for step the same.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly Vector<double> Shape(Vector<double> t, double dt, double invDt)
    {
        switch (wave)
        {
            case Waveform.Saw:
                return t * 2 - Vector<double>.One - Blep(t, dt, invDt);
            case Waveform.Sine:
            {
                var u = Vector.ConditionalSelect(Vector.LessThan(t, new Vector<double>(0.5)), t, t - Vector<double>.One);
                var y = u * 8 * (Vector<double>.One - Vector.Abs(u) * 2);
                return (y * Vector.Abs(y) - y) * 0.225 + y;
            }
            default:
            {
                var t2 = t - new Vector<double>(width);
                t2 = Vector.ConditionalSelect(Vector.LessThan(t2, Vector<double>.Zero), t2 + Vector<double>.One, t2);
                var sq = Vector.ConditionalSelect(Vector.LessThan(t, new Vector<double>(width)), Vector<double>.One, -Vector<double>.One);
                var y = sq + Blep(t, dt, invDt) - Blep(t2, dt, invDt);
                return wave == Waveform.Pulse ? y * 0.8 : y;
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
    private static double Blep(double t, double dt) => Blep(t, dt, 1 / dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt, double invDt)
    {
        if (t < dt)
        {
            double x = t * invDt;
            return x + x - x * x - 1;
        }
        if (t > 1 - dt)
        {
            double x = (t - 1) * invDt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<double> Blep(Vector<double> t, double dt, double invDt)
    {
        var x = t * invDt;
        var start = x + x - x * x - Vector<double>.One;
        var y = (t - Vector<double>.One) * invDt;
        var end = y * y + y + y + Vector<double>.One;
        var near = Vector.ConditionalSelect(Vector.GreaterThan(t, new Vector<double>(1 - dt)), end, Vector<double>.Zero);
        return Vector.ConditionalSelect(Vector.LessThan(t, new Vector<double>(dt)), start, near);
    }
}
