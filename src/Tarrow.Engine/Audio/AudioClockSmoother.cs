namespace Tarrow.Engine;

/// <summary>
/// Turns the bursty count of frames a device has pulled into a smooth clock. Callbacks arrive in bursts
/// (a 20 ms period is filled by two 512-frame calls back to back), so the raw count jumps by ±10 ms; the
/// device consumes frames at a steady rate, so the count is modelled as <c>rate × time + offset</c> and
/// the offset is averaged over many callbacks (about ±0.1 ms). A jump far off the line (an underrun, a
/// stall) resets the offset. Estimates never run backwards and stop soon after the callbacks stop.
/// The audio thread calls <see cref="Observe"/>, the main thread <see cref="Estimate"/>; times are passed
/// in, in seconds of one stopwatch.
/// </summary>
public sealed class AudioClockSmoother
{
    private readonly double rate;
    private readonly double resetFrames;
    private readonly double maxAheadFrames;
    private double offset;
    private long lastObserved;
    private int observations;
    private double lastEstimate = double.NegativeInfinity;

    /// <param name="rate">Frames per second the device consumes.</param>
    /// <param name="maxAheadFrames">How far past the last observed count an estimate may run (one device period or so).</param>
    public AudioClockSmoother(double rate, double maxAheadFrames)
    {
        this.rate = rate;
        this.maxAheadFrames = maxAheadFrames;
        resetFrames = rate * 0.05;
    }

    /// <summary>How strongly each callback pulls the offset toward it; 0.02 averages over about 50 callbacks.</summary>
    public double Smoothing { get; init; } = 0.02;

    /// <summary>The device has now pulled <paramref name="frames"/> frames in all, at <paramref name="seconds"/>.</summary>
    public void Observe(long frames, double seconds)
    {
        double seen = frames - rate * seconds;
        double current = Volatile.Read(ref offset);
        int n = observations;
        double next;
        if (n == 0 || Math.Abs(seen - current) > resetFrames) next = seen;
        // The first callbacks carry the most weight so the clock settles within a few of them.
        else next = current + (seen - current) * Math.Max(Smoothing, 1.0 / (n + 1));
        Volatile.Write(ref offset, next);
        Volatile.Write(ref lastObserved, frames);
        Volatile.Write(ref observations, n + 1);
    }

    /// <summary>True once at least one callback was observed.</summary>
    public bool HasObservations => Volatile.Read(ref observations) > 0;

    /// <summary>The smoothed frame count at <paramref name="seconds"/>; never less than a previous estimate.</summary>
    public double Estimate(double seconds)
    {
        if (Volatile.Read(ref observations) == 0) return Math.Max(0, lastEstimate);
        double est = rate * seconds + Volatile.Read(ref offset);
        double cap = Volatile.Read(ref lastObserved) + maxAheadFrames;
        if (est > cap) est = cap;
        if (est < lastEstimate) est = lastEstimate;
        lastEstimate = est;
        return est;
    }
}
