/*
 * Converts charts between their JSON text and `Chart` objects. Reading runs from the file text
 * through `Parse` into `ReadChart`, `ReadTrack` and `ReadEvent`, each of which checks its JSON
 * object's shape before taking values from it. The first problem found stops the read with a
 * `ChartFormatException`, so a caller gets a whole chart or none. Writing goes the other way:
 * `ToJson` builds the full text and `Write` puts it on disk. The class keeps no state between
 * calls, only fixed options and key lists.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarrow.Engine;

/// <summary>
/// Reads and writes chart files (<c>content/charts/ID.chart.json</c>). The shape:
/// <code>
/// { "name": "SongId", "audio": "SongId", "sampleRate": 44100,
///   "tracks": [ { "id": "notes", "events": [ { "start": 0, "end": 0, "int": 1 }, { "start": 9, "end": 9, "text": "1000" } ] } ] }
/// </code>
/// Reading is strict: an unknown or repeated key, a missing field, a wrong type, an event out of start order,
/// an end before its start or an event with both payloads is an error naming the file, the event and the field.
/// Comments are allowed, since the tutorial chart is written by hand. Writing gives one event per line, so
/// charts diff well, and reading a written chart gives the same chart back.
/// </summary>
public static class ChartFile
{
    /// <summary>
    /// A chart nests five levels deep (chart, tracks, track, events, event), well within the depth
    /// of 16. Deeper input or a trailing comma raises a `JsonException`, which `Parse` turns into a
    /// chart error.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 16,
    };

    /// <summary>
    /// `CheckKeys` matches these names exactly, case included, and lists them in its error message.
    /// A new field must be added here as well as to the reading method and `ToJson`, or reading
    /// rejects it as unknown.
    /// </summary>
    private static readonly string[] ChartKeys = { "name", "audio", "sampleRate", "tracks" };
    private static readonly string[] TrackKeys = { "id", "events" };
    private static readonly string[] EventKeys = { "start", "end", "int", "text" };

    /// <summary>Reads a chart file; throws <see cref="ChartFormatException"/> naming the file when it cannot.</summary>
    public static Chart Read(string path)
    {
        string json;
        // A missing file or folder is an `IOException` too, so it is wrapped here. Other
        // exceptions, such as the one for an empty path, pass through unchanged.
        try { json = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartFormatException(path, $"cannot be read ({e.Message})", e);
        }
        return Parse(json, path);
    }

    /// <summary>Reads a chart from its JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static Chart Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException e)
        {
            throw new ChartFormatException(source, $"is not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}", e);
        }
        // The elements are only valid until the document is disposed. That is fine here because
        // the finished chart holds plain strings and integers, no `JsonElement`.
        using (doc) return ReadChart(doc.RootElement, source);
    }

    /// <summary>Writes a chart file, replacing any old one only once the new one is complete.</summary>
    public static void Write(string path, Chart chart)
    {
        // Taking the full path first gives a bare file name a folder too, the current directory.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target so that the move stays within one folder. If
        // writing it fails, the old chart is still untouched.
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToJson(chart), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The chart as the text of a chart file.</summary>
    public static string ToJson(Chart chart)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(Quote(chart.Name)).Append(",\n");
        sb.Append("  \"audio\": ").Append(Quote(chart.AudioName)).Append(",\n");
        sb.Append("  \"sampleRate\": ").Append(chart.SampleRate).Append(",\n");
        sb.Append("  \"tracks\": [");
        for (int t = 0; t < chart.Tracks.Count; t++)
        {
            var track = chart.Tracks[t];
            // The comma goes before every item but the first, so none trails the last one; the
            // reader rejects trailing commas.
            sb.Append(t == 0 ? "\n" : ",\n");
            sb.Append("    {\n");
            sb.Append("      \"id\": ").Append(Quote(track.EventId)).Append(",\n");
            sb.Append("      \"events\": [");
            for (int i = 0; i < track.Count; i++)
            {
                var e = track[i];
                sb.Append(i == 0 ? "\n" : ",\n");
                sb.Append("        { \"start\": ").Append(e.StartSample).Append(", \"end\": ").Append(e.EndSample);
                // The kind decides, not the value: an integer payload of 0 is written as `"int":
                // 0` and reads back as an integer event, while an event without payload gets only
                // its start and end.
                if (e.HasIntValue) sb.Append(", \"int\": ").Append(e.GetIntValue());
                else if (e.HasTextValue) sb.Append(", \"text\": ").Append(Quote(e.GetTextValue()!));
                sb.Append(" }");
            }
            sb.Append(track.Count == 0 ? "]\n" : "\n      ]\n");
            sb.Append("    }");
        }
        sb.Append(chart.Tracks.Count == 0 ? "]\n" : "\n  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The relaxed encoder leaves most non-ASCII letters readable but still escapes quotes,
    /// backslashes and control characters. It returns the text without surrounding quotes, so they
    /// are added here.
    /// </summary>
    private static string Quote(string s) =>
        "\"" + JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    // Reading -------------------------------------------------------------

    private static Chart ReadChart(JsonElement root, string source)
    {
        const string where = "the chart";
        RequireObject(root, where, source);
        // Keys are checked before any field is read, so a misspelt name is reported as unknown
        // rather than the right one as missing. `RequireObject` must come first, since listing the
        // properties of a non-object throws `InvalidOperationException`.
        CheckKeys(root, ChartKeys, where, source);
        string name = RequireString(root, "name", where, source, allowEmpty: false);
        string audio = RequireString(root, "audio", where, source, allowEmpty: false);
        int sampleRate = RequireInt(root, "sampleRate", where, source);
        if (sampleRate <= 0) throw Fail(source, where, "sampleRate", $"must be above 0 (is {sampleRate})");
        var tracksElement = Require(root, "tracks", where, source);
        if (tracksElement.ValueKind != JsonValueKind.Array) throw Fail(source, where, "tracks", "must be an array of tracks");
        // This guarantees that `FirstTrack` is not null on a chart that was read from JSON.
        if (tracksElement.GetArrayLength() == 0) throw Fail(source, where, "tracks", "must hold at least one track");

        var tracks = new List<ChartTrack>(tracksElement.GetArrayLength());
        int t = 0;
        foreach (var trackElement in tracksElement.EnumerateArray())
        {
            tracks.Add(ReadTrack(trackElement, t, source));
            t++;
        }
        return new Chart(name, audio, sampleRate, tracks);
    }

    private static ChartTrack ReadTrack(JsonElement element, int trackIndex, string source)
    {
        // Errors name the track by index alone until its id has been read, then by both, as in
        // `track 0 ("notes")`.
        string where = $"track {trackIndex}";
        RequireObject(element, where, source);
        CheckKeys(element, TrackKeys, where, source);
        string id = RequireString(element, "id", where, source, allowEmpty: false);
        where = $"track {trackIndex} (\"{id}\")";
        var eventsElement = Require(element, "events", where, source);
        if (eventsElement.ValueKind != JsonValueKind.Array) throw Fail(source, where, "events", "must be an array of events");

        var events = new List<ChartEvent>(eventsElement.GetArrayLength());
        int i = 0;
        foreach (var e in eventsElement.EnumerateArray())
        {
            string at = $"{where}, event {i}";
            var evt = ReadEvent(e, at, source);
            // Comparing with the previous event is enough to keep the whole list in order. Equal
            // starts pass: 0, 9, 9 is accepted, while 0, 9, 5 fails at event 2.
            if (i > 0 && evt.StartSample < events[i - 1].StartSample)
                throw Fail(source, at, "start", $"{evt.StartSample} is before the start of event {i - 1} ({events[i - 1].StartSample}); events must be in start order");
            events.Add(evt);
            i++;
        }
        return new ChartTrack(id, events);
    }

    private static ChartEvent ReadEvent(JsonElement element, string where, string source)
    {
        RequireObject(element, where, source);
        CheckKeys(element, EventKeys, where, source);
        int start = RequireInt(element, "start", where, source);
        int end = RequireInt(element, "end", where, source);
        // The `ChartEvent` constructor refuses the same ranges, but checking here gives an error
        // that names the source, event and field. An end equal to the start is allowed.
        if (start < 0) throw Fail(source, where, "start", $"must not be negative (is {start})");
        if (end < start) throw Fail(source, where, "end", $"{end} is before the event's start ({start})");
        // Presence counts, not value: `"int": null` is a payload of the wrong type and fails,
        // rather than meaning no payload.
        bool hasInt = element.TryGetProperty("int", out var intElement);
        bool hasText = element.TryGetProperty("text", out var textElement);
        if (hasInt && hasText) throw Fail(source, where, "int", "an event has an \"int\" or a \"text\" payload, not both");
        if (hasInt)
        {
            if (intElement.ValueKind != JsonValueKind.Number || !intElement.TryGetInt32(out int v))
                throw Fail(source, where, "int", $"must be a whole number (is {Show(intElement)})");
            return ChartEvent.WithInt(start, end, v);
        }
        if (hasText)
        {
            // JSON null is refused here, so `GetString` cannot return null below. An empty string
            // is accepted and stays a text payload.
            if (textElement.ValueKind != JsonValueKind.String)
                throw Fail(source, where, "text", $"must be a string (is {Show(textElement)})");
            return ChartEvent.WithText(start, end, textElement.GetString()!);
        }
        return ChartEvent.Empty(start, end);
    }

    private static void RequireObject(JsonElement element, string where, string source)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ChartFormatException(source, $"{where} must be a JSON object (is {Show(element)})");
    }

    private static void CheckKeys(JsonElement element, string[] allowed, string where, string source)
    {
        // Keys are few; a linear scan keeps the seen-set small and ordered.
        var seen = new List<string>();
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(source, where, p.Name, $"is not a known field (known: {string.Join(", ", allowed)})");
            if (seen.Contains(p.Name)) throw Fail(source, where, p.Name, "appears twice");
            seen.Add(p.Name);
        }
    }

    /// <summary>
    /// A field that is present but null passes; the callers' type checks reject it.
    /// </summary>
    private static JsonElement Require(JsonElement element, string field, string where, string source) =>
        element.TryGetProperty(field, out var value) ? value : throw Fail(source, where, field, "is missing");

    private static string RequireString(JsonElement element, string field, string where, string source, bool allowEmpty)
    {
        var value = Require(element, field, where, source);
        if (value.ValueKind != JsonValueKind.String) throw Fail(source, where, field, $"must be a string (is {Show(value)})");
        string s = value.GetString()!;
        if (!allowEmpty && s.Length == 0) throw Fail(source, where, field, "must not be empty");
        return s;
    }

    /// <summary>
    /// The kind is tested first because `TryGetInt32` throws on anything but a number. It returns
    /// false for fractions and for values outside the `int` range, so 1.5 and 3000000000 both fail.
    /// </summary>
    private static int RequireInt(JsonElement element, string field, string where, string source)
    {
        var value = Require(element, field, where, source);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v))
            throw Fail(source, where, field, $"must be a whole number (is {Show(value)})");
        return v;
    }

    /// <summary>
    /// Objects and arrays are only named, which keeps messages short. Other values appear as
    /// written, so the string `"5"` keeps its quotes and can be told from the number 5.
    /// </summary>
    private static string Show(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write `throw Fail(...)` inside
    /// an expression, as `Require` does.
    /// </summary>
    private static ChartFormatException Fail(string source, string where, string field, string problem) =>
        new(source, $"{where}, field \"{field}\": {problem}");
}
