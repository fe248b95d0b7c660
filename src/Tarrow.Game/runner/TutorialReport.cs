/*
 * Reports a tutorial run from its guide log, as a JSON section for machines and as one line of
 * text for people. Both read the log when they are called, so events logged later are missing from
 * output already made. The judgement counts and the wait the run stopped at come from the caller,
 * which must set them before either method runs.
 */
using System.Text.Json;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

/// <summary>The tutorial's part of a report: what it met, how long each wait held, its rewinds, a skip.</summary>
public sealed class TutorialReport
{
    public TutorialReport(GuideLog log) => Log = log;

    public GuideLog Log { get; }
    public int Prefect { get; set; }
    public int Great { get; set; }
    /// <summary>The wait the run stopped at, when nobody could end it.</summary>
    public GuideLog.Wait? WaitingAt { get; set; }

    /// <summary>
    /// Writes a named property, so the writer must already be inside an open object; the caller
    /// opens and closes that one.
    /// </summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject("tutorial");
        json.WriteBoolean("finished", Log.Finished);
        json.WriteBoolean("skipped", Log.Skipped);
        json.WriteStartObject("judgements");
        json.WriteNumber("Prefect", Prefect);
        json.WriteNumber("Great", Great);
        json.WriteEndObject();
        json.WriteStartArray("commands");
        foreach (var (text, at) in Log.Commands)
        {
            json.WriteStartObject();
            json.WriteString("text", text);
            // Times are cut to three decimals, so 12.3456 is written as 12.346.
            json.WriteNumber("at", Math.Round(at, 3));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("waits");
        foreach (var w in Log.Waits) WriteWait(json, w);
        json.WriteEndArray();
        json.WriteStartArray("rewinds");
        foreach (var (at, note) in Log.Rewinds)
        {
            json.WriteStartObject();
            json.WriteNumber("at", Math.Round(at, 3));
            json.WriteString("note", note.ToString());
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // The key is written either way, as an explicit null when no wait was left open, so
        // readers can count on finding it.
        if (WaitingAt != null)
        {
            json.WritePropertyName("waitingAt");
            WriteWait(json, WaitingAt);
        }
        else json.WriteNull("waitingAt");
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes a bare object with no name, which lets it serve both as an array element and as the
    /// value after "waitingAt".
    /// </summary>
    private static void WriteWait(Utf8JsonWriter json, GuideLog.Wait w)
    {
        json.WriteStartObject();
        json.WriteString("command", w.Command);
        json.WriteString("move", w.Move.ToString());
        json.WriteNumber("at", Math.Round(w.At, 3));
        json.WriteNumber("frozen", Math.Round(w.Frozen, 3));
        json.WriteNumber("held", Math.Round(w.Held, 3));
        json.WriteString("ended", w.Ended);
        json.WriteEndObject();
    }

    /// <summary>
    /// Finished and skipped are tested separately, so both can show: "tutorial: finished, skipped,
    /// 3 waits, 1 rewinds".
    /// </summary>
    public string ToText() =>
        $"tutorial: {(Log.Finished ? "finished" : "not finished")}{(Log.Skipped ? ", skipped" : "")}, {Log.Waits.Count} waits, {Log.Rewinds.Count} rewinds" +
        (WaitingAt is { } w ? $", waiting at \"{w.Command}\" ({w.At:F2} s)" : "");
}
