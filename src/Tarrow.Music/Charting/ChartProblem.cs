namespace Tarrow.Music;

/// <summary>
/// One thing wrong with a chart: which chart, which event of its first track (−1 for the whole chart), the
/// field of that event (or of the chart) that holds the fault, and what.
/// </summary>
public readonly record struct ChartProblem(string Chart, int EventIndex, string Message, string Field = "")
{
    public override string ToString() =>
        EventIndex < 0 ? $"chart \"{Chart}\": {Message}" : $"chart \"{Chart}\", event {EventIndex}: {Message}";
}
