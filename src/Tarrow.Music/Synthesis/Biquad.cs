using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarrow.Music;

/// <summary>
/// A second-order filter in direct form I with normalised coefficients (a0 = 1). The feedback
/// terms come last, each one fused multiply-add, so a sample waits on the one before it for a
/// single rounding step and the filter runs at the speed of its arithmetic, not its dependencies.
/// </summary>
public struct Biquad
{
    public readonly double B0, B1, B2, A1, A2;
    private readonly double minusA1, minusA2;
    private double x1, x2, y1, y2;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        B0 = b0;
        B1 = b1;
        B2 = b2;
        A1 = a1;
        A2 = a2;
        minusA1 = -a1;
        minusA2 = -a2;
        x1 = x2 = y1 = y2 = 0;
    }

    /// <summary>A shelf of <paramref name="gainDb"/> above (high) or below (low) <paramref name="frequency"/>, slope 1.</summary>
    public static Biquad Shelf(bool high, double frequency, double gainDb, int sampleRate = SongTimeline.SampleRate)
    {
        double a = Math.Pow(10, gainDb / 40);
        double w = 2 * Math.PI * frequency / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / 2 * Math.Sqrt(2);
        double s = 2 * Math.Sqrt(a) * alpha;
        double sign = high ? 1 : -1;
        double b0 = a * ((a + 1) + sign * (a - 1) * cos + s);
        double b1 = -2 * sign * a * ((a - 1) + sign * (a + 1) * cos);
        double b2 = a * ((a + 1) + sign * (a - 1) * cos - s);
        double a0 = (a + 1) - sign * (a - 1) * cos + s;
        double a1 = 2 * sign * ((a - 1) - sign * (a + 1) * cos);
        double a2 = (a + 1) - sign * (a - 1) * cos - s;
        return new Biquad(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
    }

    /// <summary>A Butterworth high-pass at <paramref name="frequency"/>.</summary>
    public static Biquad HighPass(double frequency, int sampleRate = SongTimeline.SampleRate)
    {
        double w = 2 * Math.PI * frequency / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071067811865476);
        double a0 = 1 + alpha;
        return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        double y = Math.FusedMultiplyAdd(minusA1, y1, Math.FusedMultiplyAdd(minusA2, y2, B0 * x + B1 * x1 + B2 * x2 + 1e-25));
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    /// <summary>
    /// Filters a block in place, the same samples as <see cref="Process(double)"/> one at a time; the
    /// state stays in registers for the whole block instead of going back to memory every sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<double> block)
    {
        var f = this;
        for (int i = 0; i < block.Length; i++) block[i] = f.Process(block[i]);
        this = f;
    }
}

/// <summary>The same biquad on both channels at once, left and right in the two lanes of one vector.</summary>
public struct StereoBiquad
{
    // The feedback coefficients are kept negated, as the fused steps add them.
    private readonly Vector128<double> b0, b1, b2, a1, a2;
    private Vector128<double> x1, x2, y1, y2;

    public StereoBiquad(Biquad f)
    {
        b0 = Vector128.Create(f.B0);
        b1 = Vector128.Create(f.B1);
        b2 = Vector128.Create(f.B2);
        a1 = Vector128.Create(-f.A1);
        a2 = Vector128.Create(-f.A2);
        x1 = x2 = y1 = y2 = Vector128<double>.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<double> Process(Vector128<double> x)
    {
        var y = Vector128.FusedMultiplyAdd(a1, y1, Vector128.FusedMultiplyAdd(a2, y2, b0 * x + b1 * x1 + b2 * x2 + Vector128.Create(1e-25)));
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    /// <summary>Filters a block of frames in place, as <see cref="Biquad.Process(Span{double})"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<Vector128<double>> block)
    {
        var f = this;
        for (int i = 0; i < block.Length; i++) block[i] = f.Process(block[i]);
        this = f;
    }
}
