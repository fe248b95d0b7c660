/*
 * Feeds small hand-written charts to ChartValidator.Validate and checks which problems come back,
 * and in what order. A helper turns a compact string into a one-track chart, so each case shows
 * its timing and payloads on one line. Faults in a chart are returned as a list of problems with
 * an event index, whereas rules that cannot tell the kinds of note apart make Validate throw.
 */
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Music.Tests.Charting;

public sealed class ChartValidatorTests
{
    /// <summary>
    /// A chart from "start:payload" tokens at 1000 Hz (so starts are milliseconds): a number is an int
    /// payload, "T" + text a text payload, "-" none.
    /// </summary>
    private static Chart Chart(string events)
    {
        var list = new List<ChartEvent>();
        foreach (var token in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            int start = int.Parse(parts[0]);
            string p = parts[1];
            // The "-" is matched as a whole payload first, so "-2" still reaches int.Parse as a
            // negative number, and a lone "T" gives an empty text. A text cannot hold a space or a
            // colon, since both are separators here.
            list.Add(p == "-" ? ChartEvent.Empty(start, start)
                : p[0] == 'T' ? ChartEvent.WithText(start, start, p[1..])
                : ChartEvent.WithInt(start, start, int.Parse(p)));
        }
        return new Chart("Song", "Song", 1000, new[] { new ChartTrack("notes", list) });
    }

    // Shapes 0.4 s apart, a roll-left group split by a tutorial text, a happy time around a roll-right group.
    private const string Good =
        "0:1 400:1 800:2 1200:2 2500:100 2600:TShow 2700:100 2900:100 3000:88 3200:201 3400:201 3600:88 4000:T1000";

    /// <summary>
    /// An empty expectation means the chart must pass; otherwise exactly one problem must be found,
    /// so a new case has to break a single rule. Event numbers count from 0 and include texts and
    /// markers. Segments in a row with the same payload form a roll group, so 100, 101, 101 is a
    /// group of one followed by a group of two. At 120 bpm a beat is 0.5 s, which is why a roll 0.4
    /// s after a shape fails there, while the same spacing passes at tempo 0.
    /// </summary>
    [Theory]
    [InlineData("good chart", Good, 120, "")]
    [InlineData("happy time closing after the end", "0:1 400:88 800:2 1000:T1000 1200:88", 120, "")]
    [InlineData("no tempo skips the beat rule", "0:1 400:100 600:100 1000:T1000", 0, "")]
    [InlineData("zero payload", "0:1 400:0 1000:T1000", 120, "event 1: has payload 0, which is no note")]
    [InlineData("long-press template value", "0:1 400:5 1000:T1000", 120, "event 1: has payload 5")]
    [InlineData("negative payload", "0:-2 1000:T1000", 120, "event 0: has payload -2")]
    [InlineData("circle", "0:1 400:3 1000:T1000", 120, "event 1: is a circle note (3)")]
    [InlineData("roll of one segment", "0:1 2000:100 2200:101 2400:101 3000:T1000", 120, "event 1: is a roll of one segment (group 100)")]
    [InlineData("roll of one at the end", "0:1 2000:200 2200:200 2400:201 3000:T1000", 120, "event 3: is a roll of one segment (group 201)")]
    [InlineData("odd happy-time markers", "0:88 400:1 800:88 900:88 1000:T1000", 120, "event 3: opens a happy time (88) that no marker closes")]
    [InlineData("empty happy time", "0:1 400:88 400:88 1000:T1000", 120, "event 2: closes the happy time opened by event 1 at the same sample")]
    [InlineData("no end marker", "0:1 400:1", 120, "chart \"Song\": has no end marker \"1000\"")]
    [InlineData("two end markers", "0:1 500:T1000 900:T1000", 120, "event 2: is a second end marker \"1000\" (the first is event 1)")]
    [InlineData("end before the last note", "0:1 500:T1000 900:2", 120, "event 1: ends the song at sample 500, not after the last note (event 2 at sample 900)")]
    [InlineData("end on the last note", "0:1 900:2 900:T1000", 120, "event 2: ends the song at sample 900")]
    [InlineData("shape change too quick", "0:1 200:2 1000:T1000", 120, "event 1: changes shape 0.200 s after event 0; the wheel needs 0.317 s to turn")]
    [InlineData("roll right after a shape", "0:1 400:100 600:100 1000:T1000", 120, "event 1: starts a roll 0.400 s after the shape of event 0, less than a beat (0.500 s)")]
    [InlineData("two notes on one sample", "0:1 0:1 1000:T1000", 120, "event 1: starts on the same sample as the note before it (event 0)")]
    [InlineData("empty text", "0:1 100:T 1000:T1000", 120, "event 1: has an empty text")]
    public void ChartProblemsNameTheEventAndTheFault(string name, string events, double bpm, string expected)
    {
        var problems = ChartValidator.Validate(Chart(events), bpm);
        if (expected.Length == 0)
        {
            Assert.True(problems.Count == 0, $"{name}: {string.Join("; ", problems)}");
            return;
        }
        Assert.True(problems.Count == 1, $"{name}: {string.Join("; ", problems)}");
        Assert.Contains(expected, problems[0].ToString());
    }

    [Fact]
    public void ProblemsComeInEventOrderAndAllAtOnce()
    {
        var problems = ChartValidator.Validate(Chart("0:1 100:2 200:7 300:88"), 120);
        // Index −1 is the missing end marker, which belongs to no event and sorts first; then come
        // the shape change after only 0.1 s, the payload 7 and the unclosed happy time.
        Assert.Equal(new[] { -1, 1, 2, 3 }, problems.Select(p => p.EventIndex).ToArray());
    }

    [Fact]
    public void ChartWithoutTracksIsAProblem()
    {
        var problems = ChartValidator.Validate(new Chart("Empty", "Empty", 44100, Array.Empty<ChartTrack>()));
        Assert.Equal("chart \"Empty\": has no track", Assert.Single(problems).ToString());
    }

    [Fact]
    public void ShapeChangeTimeFollowsTheWheelsEasing()
    {
        // Nineteen frames at 60 a second is 0.3167 s, the time quoted in the quick shape change
        // case above.
        Assert.Equal(19 / 60.0, ChartRules.Default.ShapeChangeSeconds(), 9);
        // A wheel that eases twice as fast needs about a quarter of the frames (the smoothstep weight is nearly quadratic).
        Assert.Equal(5 / 60.0, (ChartRules.Default with { WheelMoveSpeed = 20 }).ShapeChangeSeconds(), 9);
    }

    [Theory]
    [InlineData(100, 199, 150, 250, "overlap")]
    [InlineData(5, 50, 200, 299, "tap values")]
    [InlineData(100, 199, 80, 90, "88")]
    public void RulesThatCannotClassifyAreRefused(float lMin, float lMax, float rMin, float rMax, string expected)
    {
        var rules = ChartRules.Default with { RollLeftRange = new(lMin, lMax), RollRightRange = new(rMin, rMax) };
        // The Good chart passes under the default rules, so the exception comes from the changed
        // ranges: the first pair shares 150 to 199, and the last takes in 88, the happy-time
        // marker.
        var e = Assert.Throws<ArgumentException>(() => ChartValidator.Validate(Chart(Good), 120, rules));
        Assert.Contains(expected, e.Message);
    }
}
