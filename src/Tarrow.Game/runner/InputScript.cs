using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarrow.Engine;

namespace Tarrow.Game.Runner;

/// <summary>One timed action of a scripted play, in song seconds.</summary>
/// <param name="Speed">A drag's speed in pixels a second, or 0 for eight moves a 60 Hz frame apart.</param>
public sealed record ScriptAction(double At, string Kind, float X = 0, float Y = 0, float Value = 0, string Text = "", bool Down = false, float Speed = 0);

/// <summary>
/// A timed list of actions, the format --input reads and --record writes:
/// <code>{ "actions": [ { "at": 1.5, "turn": -60 }, { "at": 2, "drag": 140 }, { "at": 3, "swipe": "left", "speed": 2000 },
///   { "at": 4, "tap": [540, 960] }, { "at": 5, "down": [500, 400] }, { "at": 5.1, "move": [560, 400] }, { "at": 5.2, "up": true },
///   { "at": 6, "key": "A", "down": true }, { "at": 7, "drag": -300, "speed": 900 },
///   { "at": 8, "stick": -1 }, { "at": 9, "pad": "LeftShoulder", "down": true } ] }</code>
/// Turns set the wheel's target angle; drags and swipes are pixel movements of a finger on the wheel;
/// "stick" is where the pad's left stick stands across (−1 left to 1 right) and "pad" a pad button going down or up.
/// A "tutorial" list beside "actions" plays the new player's tutorial, its times on the tutorial's own clock.
/// </summary>
public static class InputScript
{
    /// <summary>The actions of a song, in song seconds (the file's "actions" list).</summary>
    public static List<ScriptAction> Read(string path) => ReadFile(path).Song;

    /// <summary>
    /// Both lists of a file: "actions" for a song, in song seconds, and "tutorial" for the new player's
    /// tutorial, in seconds of the tutorial's clock. A file needs at least one of them.
    /// </summary>
    public static (List<ScriptAction> Song, List<ScriptAction> Tutorial) ReadFile(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not an input file: not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}.", e);
        }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: not an input file: it must be a JSON object with an \"actions\" list.");
        var song = List(doc.RootElement, "actions", path);
        var tutorial = List(doc.RootElement, "tutorial", path);
        if (song == null && tutorial == null) throw new InvalidDataException($"{path}: needs an \"actions\" list (or a \"tutorial\" list).");
        return (song ?? new List<ScriptAction>(), tutorial ?? new List<ScriptAction>());
    }

    private static List<ScriptAction>? List(JsonElement root, string field, string path)
    {
        if (!root.TryGetProperty(field, out var list)) return null;
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{path}: \"{field}\" must be a list.");
        var actions = new List<ScriptAction>();
        int i = 0;
        foreach (var a in list.EnumerateArray())
        {
            string where = $"{path}: {(field == "actions" ? "action" : "tutorial action")} {i++}";
            if (!a.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{where}, field \"at\": a time in seconds is needed.");
            double t = at.GetDouble();
            if (a.TryGetProperty("turn", out var turn)) actions.Add(new ScriptAction(t, "turn", Value: Number(turn, where, "turn")));
            else if (a.TryGetProperty("drag", out var drag))
            {
                float speed = a.TryGetProperty("speed", out var ds) ? Number(ds, where, "speed") : 0;
                if (speed < 0) throw new InvalidDataException($"{where}, field \"speed\": pixels a second, more than 0.");
                actions.Add(new ScriptAction(t, "drag", Value: Number(drag, where, "drag"), Speed: speed));
            }
            else if (a.TryGetProperty("swipe", out var swipe))
            {
                float speed = a.TryGetProperty("speed", out var sp) ? Number(sp, where, "speed") : 2500;
                var dir = swipe.GetString();
                if (dir is not ("left" or "right")) throw new InvalidDataException($"{where}, field \"swipe\": \"left\" or \"right\".");
                actions.Add(new ScriptAction(t, "swipe", Value: speed, Text: dir));
            }
            else if (a.TryGetProperty("tap", out var tap)) actions.Add(Point(t, "tap", tap, where));
            else if (a.TryGetProperty("down", out var down) && down.ValueKind == JsonValueKind.Array) actions.Add(Point(t, "down", down, where));
            else if (a.TryGetProperty("move", out var move)) actions.Add(Point(t, "move", move, where));
            else if (a.TryGetProperty("up", out _)) actions.Add(new ScriptAction(t, "up"));
            else if (a.TryGetProperty("key", out var key))
            {
                if (!Enum.TryParse<Key>(key.GetString(), out var k)) throw new InvalidDataException($"{where}, field \"key\": unknown key \"{key.GetString()}\".");
                bool isDown = a.TryGetProperty("down", out var d) && d.ValueKind == JsonValueKind.True;
                actions.Add(new ScriptAction(t, "key", Text: k.ToString(), Down: isDown));
            }
            else if (a.TryGetProperty("pad", out var pad))
            {
                if (pad.ValueKind != JsonValueKind.String || !Enum.TryParse<PadButton>(pad.GetString(), out var b) || b == PadButton.Count || !Enum.IsDefined(b))
                    throw new InvalidDataException($"{where}, field \"pad\": a pad button ({string.Join(", ", PadButtons)}), not {pad.GetRawText()}.");
                if (!a.TryGetProperty("down", out var d) || d.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new InvalidDataException($"{where}, field \"down\": true or false, whether the pad button goes down or up.");
                actions.Add(new ScriptAction(t, "pad", Text: b.ToString(), Down: d.ValueKind == JsonValueKind.True));
            }
            else if (a.TryGetProperty("stick", out var stick))
            {
                float x = Number(stick, where, "stick");
                if (x is < -1 or > 1) throw new InvalidDataException($"{where}, field \"stick\": from -1 (left) to 1 (right), not {stick.GetRawText()}.");
                actions.Add(new ScriptAction(t, "stick", Value: x));
            }
            else throw new InvalidDataException($"{where}: needs one of turn, drag, swipe, tap, down, move, up, key, pad or stick.");
        }
        // Actions at the same moment keep the file's order (a stick let go and pushed the other way, say).
        return actions.OrderBy(p => p.At).ToList();
    }

    private static readonly string[] PadButtons = Enum.GetNames<PadButton>().Where(n => n != nameof(PadButton.Count)).ToArray();

    private static float Number(JsonElement e, string where, string field) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new InvalidDataException($"{where}, field \"{field}\": a number is needed.");

    private static ScriptAction Point(double t, string kind, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new InvalidDataException($"{where}, field \"{kind}\": [x, y] in screen pixels.");
        return new ScriptAction(t, kind, e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>Writes recorded actions in the same format: a song's, and a tutorial's when there are any.</summary>
    public static void Write(string path, IReadOnlyList<ScriptAction> actions, IReadOnlyList<ScriptAction>? tutorial = null)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        WriteList(json, "actions", actions);
        if (tutorial is { Count: > 0 }) WriteList(json, "tutorial", tutorial);
        json.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter json, string field, IReadOnlyList<ScriptAction> actions)
    {
        json.WriteStartArray(field);
        foreach (var a in actions)
        {
            json.WriteStartObject();
            json.WriteNumber("at", Math.Round(a.At, 4));
            switch (a.Kind)
            {
                case "down" or "move" or "tap":
                    json.WriteStartArray(a.Kind);
                    json.WriteNumberValue(MathF.Round(a.X, 1));
                    json.WriteNumberValue(MathF.Round(a.Y, 1));
                    json.WriteEndArray();
                    break;
                case "up": json.WriteBoolean("up", true); break;
                case "key": json.WriteString("key", a.Text); json.WriteBoolean("down", a.Down); break;
                case "pad": json.WriteString("pad", a.Text); json.WriteBoolean("down", a.Down); break;
                case "stick": json.WriteNumber("stick", MathF.Round(a.Value, 3)); break;
                case "turn": json.WriteNumber("turn", a.Value); break;
                case "drag":
                    json.WriteNumber("drag", a.Value);
                    if (a.Speed > 0) json.WriteNumber("speed", a.Speed);
                    break;
                case "swipe": json.WriteString("swipe", a.Text); json.WriteNumber("speed", a.Value); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
