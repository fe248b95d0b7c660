namespace Tarrow.Kv;

/// <summary>
/// Taps to a steady beat and what they say about the player's timing. Each tap's error is its
/// distance to the nearest beat in milliseconds (early negative, late positive, within half a beat);
/// taps far from the others (a stumble, a tap on the off-beat) are left out, and the suggested audio
/// offset is the mean of the rest, rounded to the millisecond. The beat's clock is the music as the
/// device plays it (its own delay taken off), so the suggestion is the player's whole correction.
/// </summary>
public sealed class TimingCalibration
{
    /// <summary>Taps kept before a suggestion is offered.</summary>
    public const int TapsWanted = 20;

    /// <summary>A tap closer than this to the others' median is never left out, however steady they are.</summary>
    public const double OutlierFloorMs = 30;

    // 3 median absolute deviations, scaled to standard deviations of an even spread (1.4826).
    private const double OutlierDeviations = 3 * 1.4826;

    private readonly List<double> errors = new();
    private readonly List<bool> outliers = new();
    private readonly List<double> scratch = new(), sorted = new();
    private double meanMs, spreadMs;
    private int kept;

    public TimingCalibration(double beatSeconds)
    {
        if (!(beatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(beatSeconds), beatSeconds, "A beat lasts longer than 0 s.");
        BeatSeconds = beatSeconds;
    }

    public double BeatSeconds { get; }

    /// <summary>Every tap's error in milliseconds, in the order tapped.</summary>
    public IReadOnlyList<double> Errors => errors;

    /// <summary>Whether the tap at <paramref name="index"/> was left out of the mean.</summary>
    public bool IsOutlier(int index) => outliers[index];

    /// <summary>Taps that count.</summary>
    public int Kept => kept;

    /// <summary>Mean error of the kept taps, in milliseconds (0 before any).</summary>
    public double MeanMs => meanMs;

    /// <summary>Standard deviation of the kept taps' errors, in milliseconds.</summary>
    public double SpreadMs => spreadMs;

    /// <summary>Enough taps kept for a suggestion.</summary>
    public bool Done => kept >= TapsWanted;

    /// <summary>The audio offset the taps suggest: their mean error, rounded to the millisecond (halves away from zero).</summary>
    public int SuggestedOffsetMs => (int)Math.Round(meanMs, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Counts a tap at <paramref name="tapSeconds"/> on the beat's clock (beat 0 at 0 s) and returns its
    /// error in milliseconds; a tap before half a beat ahead of the first beat is not counted (NaN).
    /// </summary>
    public double Add(double tapSeconds)
    {
        if (!double.IsFinite(tapSeconds) || tapSeconds < -BeatSeconds / 2) return double.NaN;
        double nearest = Math.Round(tapSeconds / BeatSeconds) * BeatSeconds;
        double error = (tapSeconds - nearest) * 1000;
        errors.Add(error);
        outliers.Add(false);
        Recount();
        return error;
    }

    /// <summary>Forgets every tap (Retry).</summary>
    public void Clear()
    {
        errors.Clear();
        outliers.Clear();
        kept = 0;
        meanMs = spreadMs = 0;
    }

    private void Recount()
    {
        double median = Median(errors);
        scratch.Clear();
        for (int i = 0; i < errors.Count; i++) scratch.Add(Math.Abs(errors[i] - median));
        double limit = Math.Max(OutlierFloorMs, OutlierDeviations * Median(scratch));
        double sum = 0;
        kept = 0;
        for (int i = 0; i < errors.Count; i++)
        {
            outliers[i] = Math.Abs(errors[i] - median) > limit;
            if (outliers[i]) continue;
            sum += errors[i];
            kept++;
        }
        meanMs = kept > 0 ? sum / kept : 0;
        double squares = 0;
        for (int i = 0; i < errors.Count; i++)
            if (!outliers[i]) squares += (errors[i] - meanMs) * (errors[i] - meanMs);
        spreadMs = kept > 1 ? Math.Sqrt(squares / (kept - 1)) : 0;
    }

    // Sorts a copy: the taps keep their order.
    private double Median(List<double> values)
    {
        sorted.Clear();
        sorted.AddRange(values);
        sorted.Sort();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
