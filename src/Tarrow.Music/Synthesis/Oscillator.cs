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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] left, float[] right, int count, double dt, float gainLeft, float gainRight)
    {
        if (wave == Waveform.Saw)
        {
            // The common case gets its own loop without the shape switch.
            double t = phase;
            for (int i = 0; i < count; i++)
            {
                float y = (float)(2 * t - 1 - Blep(t, dt));
                left[i] += y * gainLeft;
                right[i] += y * gainRight;
                t += dt;
                if (t >= 1) t -= 1;
            }
            phase = t;
            return;
        }
        if (wave is Waveform.Square or Waveform.Pulse)
        {
            double t = phase, w = width;
            float level = wave == Waveform.Pulse ? 0.8f : 1f;
            for (int i = 0; i < count; i++)
            {
                double t2 = t - w;
                if (t2 < 0) t2 += 1;
                float y = (float)((t < w ? 1 : -1) + Blep(t, dt) - Blep(t2, dt)) * level;
                left[i] += y * gainLeft;
                right[i] += y * gainRight;
                t += dt;
                if (t >= 1) t -= 1;
            }
            phase = t;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            float y = Next(dt);
            left[i] += y * gainLeft;
            right[i] += y * gainRight;
        }
    }

    /// <summary>The next sample at <paramref name="dt"/> cycles per sample (frequency / rate, below 0.5).</summary>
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
}
