namespace Tarrow.Music;

/// <summary>One thing wrong with a chart: which chart, which event of its first track (−1 for the whole chart), what.</summary>
public readonly record struct ChartProblem(string Chart, int EventIndex, string Message)
{
    public override string ToString() =>
        EventIndex < 0 ? $"chart \"{Chart}\": {Message}" : $"chart \"{Chart}\", event {EventIndex}: {Message}";
}
