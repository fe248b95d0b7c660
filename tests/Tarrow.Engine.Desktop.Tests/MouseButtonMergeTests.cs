using System.Diagnostics;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

public class MouseButtonMergeTests
{
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    private static (MouseButtonMerge Merge, List<string> Told) Make()
    {
        var told = new List<string>();
        var merge = new MouseButtonMerge(3, (b, down, at) => told.Add($"{(down ? "down" : "up")}@{at / Ms}"));
        return (merge, told);
    }

    [Fact]
    public void A_click_seen_by_both_is_told_once_and_a_tap_between_two_polls_is_still_told()
    {
        var (merge, told) = Make();
        // An ordinary click: the raw report comes first, the poll agrees.
        merge.Raw(new RawButton(0, true, 100 * Ms), windowTakesClicks: true);
        merge.Polled(0, true, 101 * Ms);
        merge.Raw(new RawButton(0, false, 180 * Ms), true);
        merge.Polled(0, false, 181 * Ms);
        // A tap pressed and let go while a frame was drawn: the polls never see it.
        merge.Polled(0, false, 300 * Ms);
        merge.Raw(new RawButton(0, true, 305 * Ms), true);
        merge.Raw(new RawButton(0, false, 306 * Ms), true);
        merge.Polled(0, false, 318 * Ms);
        Assert.Equal(new[] { "down@100", "up@180", "down@305", "up@306" }, told);
    }

    [Fact]
    public void Raw_reports_a_step_ahead_of_the_poll_never_double_a_change()
    {
        var (merge, told) = Make();
        merge.Raw(new RawButton(0, true, 10 * Ms), true);
        merge.Polled(0, true, 11 * Ms);
        // A quick second click: the poll has only seen the release when the raw press is already in.
        merge.Raw(new RawButton(0, false, 20 * Ms), true);
        merge.Raw(new RawButton(0, true, 24 * Ms), true);
        merge.Polled(0, false, 25 * Ms);
        merge.Polled(0, true, 41 * Ms);
        Assert.Equal(new[] { "down@10", "up@20", "down@24" }, told);
    }

    [Fact]
    public void Without_raw_reports_the_poll_stands_alone_and_a_press_the_raw_filter_left_out_is_taken_from_the_poll()
    {
        var (alone, toldAlone) = Make();
        alone.Polled(1, true, 50 * Ms);
        alone.Polled(1, false, 70 * Ms);
        Assert.Equal(new[] { "down@50", "up@70" }, toldAlone);

        // The click that focuses the window: its raw press came while the window took no clicks.
        var (merge, told) = Make();
        merge.Raw(new RawButton(0, true, 100 * Ms), windowTakesClicks: false);
        merge.Polled(0, true, 102 * Ms);
        Assert.Empty(told);
        merge.Polled(0, true, 102 * Ms + MouseButtonMerge.Grace);
        merge.Raw(new RawButton(0, false, 200 * Ms), true);
        Assert.Equal(new[] { "down@102", "up@200" }, told);
    }
}
