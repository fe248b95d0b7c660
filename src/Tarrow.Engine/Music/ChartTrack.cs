namespace Tarrow.Engine;

/// <summary>A named list of chart events in start order; the event id is what callbacks register for.</summary>
public sealed class ChartTrack
{
    private readonly ChartEvent[] events;

    public ChartTrack(string eventId, IReadOnlyList<ChartEvent> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        ArgumentNullException.ThrowIfNull(events);
        EventId = eventId;
        this.events = new ChartEvent[events.Count];
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i] ?? throw new ArgumentException($"Event {i} of track \"{eventId}\" is missing.", nameof(events));
            if (i > 0 && e.StartSample < this.events[i - 1].StartSample)
                throw new ArgumentException(
                    $"Event {i} of track \"{eventId}\" starts at sample {e.StartSample}, before event {i - 1} (sample {this.events[i - 1].StartSample}); events must be in start order.",
                    nameof(events));
            this.events[i] = e;
        }
    }

    public string EventId { get; }

    public IReadOnlyList<ChartEvent> Events => events;

    public int Count => events.Length;

    public ChartEvent this[int index] => events[index];

    /// <summary>Index of the first event starting at or after <paramref name="sample"/> (Count when none does).</summary>
    public int FirstAtOrAfter(long sample)
    {
        int lo = 0, hi = events.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (events[mid].StartSample < sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
