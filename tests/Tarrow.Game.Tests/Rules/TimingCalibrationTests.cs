using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

/// <summary>The calibration's reading of a player's taps: each tap's error, the outliers left out, the suggested offset.</summary>
public class TimingCalibrationTests
{
    private const double Beat = 0.5;

    /// <summary>Taps on beats 1 to <paramref name="count"/>, each off its beat by what <paramref name="error"/> gives (seconds).</summary>
    private static TimingCalibration Tapped(int count, Func<int, double> error)
    {
        var c = new TimingCalibration(Beat);
        for (int i = 1; i <= count; i++) c.Add(i * Beat + error(i));
        return c;
    }

    [Theory]
    [InlineData(-0.024, -24)] // a constant lead
    [InlineData(0.037, 37)]   // a constant lag
    [InlineData(0.0126, 13)]  // rounded to the millisecond
    [InlineData(-0.0124, -12)]
    [InlineData(0, 0)]
    public void A_constant_error_is_the_suggestion(double error, int suggested)
    {
        var c = Tapped(TimingCalibration.TapsWanted, _ => error);
        Assert.True(c.Done);
        Assert.Equal(suggested, c.SuggestedOffsetMs);
        Assert.Equal(0, c.SpreadMs, 6);
    }

    [Fact]
    public void Jitter_averages_out_and_its_spread_is_shown()
    {
        // ±15 ms about a 30 ms lag.
        var c = Tapped(20, i => 0.030 + (i % 2 == 0 ? 0.015 : -0.015));
        Assert.Equal(30, c.SuggestedOffsetMs);
        Assert.Equal(15.4, c.SpreadMs, 1);
        Assert.Equal(20, c.Kept);
    }

    [Fact]
    public void Outliers_are_left_out_of_the_mean_and_do_not_count_towards_the_taps()
    {
        // A steady 20 ms lag with two stumbles: one tap 180 ms late, one 120 ms early.
        var c = Tapped(22, i => i == 5 ? 0.180 : i == 12 ? -0.120 : 0.020 + (i % 3 - 1) * 0.004);
        Assert.Equal(20, c.Kept);
        Assert.True(c.IsOutlier(4));
        Assert.True(c.IsOutlier(11));
        Assert.Equal(20, c.SuggestedOffsetMs);
        Assert.True(c.Done);
        // Once the suggestion stands, further taps change nothing until Retry.
        Assert.True(double.IsNaN(c.Add(30 * Beat - 0.012)));
        Assert.Equal(22, c.Errors.Count);
        Assert.Equal(20, c.SuggestedOffsetMs);
    }

    [Fact]
    public void Errors_are_measured_to_the_nearest_beat_and_taps_before_the_beat_starts_are_not_counted()
    {
        var c = new TimingCalibration(Beat);
        Assert.True(double.IsNaN(c.Add(-0.4)));
        Assert.Equal(-40, c.Add(2 * Beat - 0.040), 6); // early for beat 2, not late for beat 1
        Assert.Equal(240, c.Add(3 * Beat + 0.240), 6);
        Assert.Equal(2, c.Errors.Count);
        Assert.False(c.Done);
        c.Clear();
        Assert.Empty(c.Errors);
        Assert.Equal(0, c.Kept);
    }
}
