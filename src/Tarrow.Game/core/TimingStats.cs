namespace Tarrow.Kv;

/// <summary>
/// The mean and spread of a set of timing errors with the stray ones left out: an error further from
/// the median than three median deviations (scaled to standard deviations of an even spread), and
/// never closer than <see cref="OutlierFloorMs"/>, is a stumble or a shape met from rest, not the
/// player's timing. The calibration's taps and a song's hits are read the same way.
/// </summary>
public sealed class TimingStats
{
    /// <summary>An error closer than this to the others' median is never left out, however steady they are.</summary>
    public const double OutlierFloorMs = 30;

    // 3 median absolute deviations, scaled to standard deviations of an even spread (1.4826).
    private const double OutlierDeviations = 3 * 1.4826;

    private readonly List<bool> outliers = new();
    private readonly List<double> scratch = new(), sorted = new();

    /// <summary>Mean of the errors kept, in milliseconds (0 without any).</summary>
    public double MeanMs { get; private set; }

    /// <summary>Standard deviation of the errors kept, in milliseconds (0 for fewer than two).</summary>
    public double SpreadMs { get; private set; }

    /// <summary>Errors kept.</summary>
    public int Kept { get; private set; }

    /// <summary>Whether the error at <paramref name="index"/> of the last <see cref="Read"/> was left out.</summary>
    public bool IsOutlier(int index) => outliers[index];

    /// <summary>Reads a set of errors in milliseconds: which are stray, and the mean and spread of the rest.</summary>
    public void Read(IReadOnlyList<double> errors)
    {
        outliers.Clear();
        double median = Median(errors);
        scratch.Clear();
        for (int i = 0; i < errors.Count; i++) scratch.Add(Math.Abs(errors[i] - median));
        double limit = Math.Max(OutlierFloorMs, OutlierDeviations * Median(scratch));
        double sum = 0;
        int kept = 0;
        for (int i = 0; i < errors.Count; i++)
        {
            bool stray = Math.Abs(errors[i] - median) > limit;
            outliers.Add(stray);
            if (stray) continue;
            sum += errors[i];
            kept++;
        }
        double mean = kept > 0 ? sum / kept : 0, squares = 0;
        for (int i = 0; i < errors.Count; i++)
            if (!outliers[i]) squares += (errors[i] - mean) * (errors[i] - mean);
        Kept = kept;
        MeanMs = mean;
        SpreadMs = kept > 1 ? Math.Sqrt(squares / (kept - 1)) : 0;
    }

    // Sorts a copy: the errors keep their order.
    private double Median(IReadOnlyList<double> values)
    {
        sorted.Clear();
        for (int i = 0; i < values.Count; i++) sorted.Add(values[i]);
        sorted.Sort();
        int n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
