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
    public const double OutlierFloorMs = TimingStats.OutlierFloorMs;

    private readonly List<double> errors = new();
    private readonly TimingStats stats = new();

    public TimingCalibration(double beatSeconds)
    {
        if (!(beatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(beatSeconds), beatSeconds, "A beat lasts longer than 0 s.");
        BeatSeconds = beatSeconds;
    }

    public double BeatSeconds { get; }

    /// <summary>Every tap's error in milliseconds, in the order tapped.</summary>
    public IReadOnlyList<double> Errors => errors;

    /// <summary>Whether the tap at <paramref name="index"/> was left out of the mean.</summary>
    public bool IsOutlier(int index) => stats.IsOutlier(index);

    /// <summary>Taps that count.</summary>
    public int Kept => stats.Kept;

    /// <summary>Mean error of the kept taps, in milliseconds (0 before any).</summary>
    public double MeanMs => stats.MeanMs;

    /// <summary>Standard deviation of the kept taps' errors, in milliseconds.</summary>
    public double SpreadMs => stats.SpreadMs;

    /// <summary>Enough taps kept for a suggestion.</summary>
    public bool Done => Kept >= TapsWanted;

    /// <summary>The audio offset the taps suggest: their mean error, rounded to the millisecond (halves away from zero).</summary>
    public int SuggestedOffsetMs => (int)Math.Round(MeanMs, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Counts a tap at <paramref name="tapSeconds"/> on the beat's clock (beat 0 at 0 s) and returns its
    /// error in milliseconds; a tap before half a beat ahead of the first beat is not counted (NaN), nor
    /// is one once the suggestion stands: what the player reads is what Apply keeps, even when the key
    /// that moves to Apply is one they tap with.
    /// </summary>
    public double Add(double tapSeconds)
    {
        if (Done || !double.IsFinite(tapSeconds) || tapSeconds < -BeatSeconds / 2) return double.NaN;
        double nearest = Math.Round(tapSeconds / BeatSeconds) * BeatSeconds;
        double error = (tapSeconds - nearest) * 1000;
        errors.Add(error);
        stats.Read(errors);
        return error;
    }

    /// <summary>Forgets every tap (Retry).</summary>
    public void Clear()
    {
        errors.Clear();
        stats.Read(errors);
    }
}
