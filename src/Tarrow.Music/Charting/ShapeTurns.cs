namespace Tarrow.Music;

/// <summary>
/// Gives each shape note of a chart its shape in time order, so the wheel can always make the change: a change
/// closer to the note before than the wheel turns (with a margin) keeps the shape, and a run of one shape
/// longer than the style allows turns the other way, leaving a note out where the turn needs the time.
/// </summary>
internal sealed class ShapeTurns(ChartRules rules, double maxRunSeconds, double sampleRate)
{
    private readonly double change = rules.ShapeChangeSeconds() + ChartGenerator.TurnMargin;
    private long previous, runStart;

    /// <summary>The shape the wheel stands at, 0 after a roll (when it is ready for either).</summary>
    public int Current { get; private set; }

    /// <summary>After a roll the wheel rests ready for whichever shape comes next.</summary>
    public void Rest() => Current = 0;

    /// <summary>The shape to place at <paramref name="sample"/> for a note that asks for <paramref name="wanted"/>, or 0 to leave it out.</summary>
    public int Place(long sample, int wanted)
    {
        if (Current != 0)
        {
            bool longRun = (sample - runStart) / sampleRate >= maxRunSeconds;
            if (longRun) wanted = Current == ChartRules.Triangle ? ChartRules.Square : ChartRules.Triangle;
            if (wanted != Current && (sample - previous) / sampleRate < change)
            {
                // Too soon to turn: keep the shape, or in a long run leave this note out to make room for the turn.
                if (longRun) return 0;
                wanted = Current;
            }
        }
        if (wanted != Current) runStart = sample;
        Current = wanted;
        previous = sample;
        return wanted;
    }
}
