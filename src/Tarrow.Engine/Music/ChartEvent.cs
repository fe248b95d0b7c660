namespace Tarrow.Engine;

/// <summary>What a chart event carries besides its time.</summary>
public enum ChartPayloadKind
{
    None,
    Int,
    Text,
}

/// <summary>
/// One timed event of a chart track: a start and an end sample in the song's audio and an integer,
/// a text or no payload. Immutable, so the lists built from a chart can share its events.
/// </summary>
public sealed class ChartEvent
{
    private readonly int intValue;
    private readonly string? textValue;

    private ChartEvent(int startSample, int endSample, ChartPayloadKind kind, int intValue, string? textValue)
    {
        if (startSample < 0)
            throw new ArgumentOutOfRangeException(nameof(startSample), startSample, "A chart event cannot start before sample 0.");
        if (endSample < startSample)
            throw new ArgumentOutOfRangeException(nameof(endSample), endSample, $"A chart event cannot end (sample {endSample}) before it starts (sample {startSample}).");
        StartSample = startSample;
        EndSample = endSample;
        Kind = kind;
        this.intValue = intValue;
        this.textValue = textValue;
    }

    public static ChartEvent WithInt(int startSample, int endSample, int value) =>
        new(startSample, endSample, ChartPayloadKind.Int, value, null);

    public static ChartEvent WithText(int startSample, int endSample, string text) =>
        new(startSample, endSample, ChartPayloadKind.Text, 0, text ?? throw new ArgumentNullException(nameof(text)));

    public static ChartEvent Empty(int startSample, int endSample) =>
        new(startSample, endSample, ChartPayloadKind.None, 0, null);

    /// <summary>Position in the song's audio, in samples at the chart's sample rate.</summary>
    public int StartSample { get; }
    public int EndSample { get; }
    public ChartPayloadKind Kind { get; }
    public bool HasIntValue => Kind == ChartPayloadKind.Int;
    public bool HasTextValue => Kind == ChartPayloadKind.Text;

    /// <summary>The integer payload; an event without one reads as 0.</summary>
    public int GetIntValue() => intValue;

    /// <summary>The text payload, or null when the event has none.</summary>
    public string? GetTextValue() => textValue;

    /// <summary>True when the event's text payload is exactly <paramref name="text"/>.</summary>
    public bool IsText(string text) => textValue is not null && string.Equals(textValue, text, StringComparison.Ordinal);

    public bool PayloadEquals(ChartEvent other) =>
        Kind == other.Kind && intValue == other.intValue && string.Equals(textValue, other.textValue, StringComparison.Ordinal);

    public override string ToString() => Kind switch
    {
        ChartPayloadKind.Int => $"[{StartSample}..{EndSample}] int {intValue}",
        ChartPayloadKind.Text => $"[{StartSample}..{EndSample}] text \"{textValue}\"",
        _ => $"[{StartSample}..{EndSample}]",
    };
}
