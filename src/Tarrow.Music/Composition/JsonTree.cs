/*
 * Turns UTF-8 JSON bytes into a tree of nodes that carry their one-based line and column. Parse
 * first indexes the line starts, then moves one forward-only reader through the bytes while
 * ReadValue calls itself for nested values. Position turns the reader's byte offsets into lines
 * and columns with that index. Syntax errors leave as a CompositionException carrying the file
 * name and place, so callers need not handle JsonException.
 */
using System.Text.Json;

namespace Tarrow.Music;

public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers where it stood in the file, so a strict reader can name
/// the line and column of a wrong field. Objects keep their keys in file order.
/// </summary>
public sealed class JsonTree
{
    private JsonTree(JsonKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public JsonKind Kind { get; }
    public int Line { get; }
    public int Column { get; }
    public string Text { get; private set; } = "";
    public double Number { get; private set; }
    public List<JsonTree> Items { get; } = new();
    public List<KeyValuePair<string, JsonTree>> Members { get; } = new();
    /// <summary>Position of each member's key, in the order of <see cref="Members"/>.</summary>
    public List<(int Line, int Column)> KeyPositions { get; } = new();

    public string KindName => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => "a text",
        JsonKind.Number => "a number",
        JsonKind.True or JsonKind.False => "true/false",
        _ => "null",
    };

    /// <summary>
    /// Scans in file order, so the first of two equal keys wins, though both stay in Members. The
    /// match is case-sensitive, and null means the key is absent, while a JSON null comes back as a
    /// node of kind Null.
    /// </summary>
    public JsonTree? Get(string key)
    {
        foreach (var m in Members)
            if (m.Key == key) return m.Value;
        return null;
    }

    /// <summary>Parses JSON with comments and trailing commas; a syntax error names its line and column.</summary>
    public static JsonTree Parse(byte[] utf8, string file)
    {
        var lineStarts = LineStarts(utf8);
        // The depth limit also bounds the recursion in ReadValue.
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (!reader.Read()) throw new CompositionException(file, "song", "", "the file is empty");
            var root = ReadValue(ref reader, lineStarts);
            // Reading once more makes the reader go on to the end of the input; without it,
            // content after the root value would go unnoticed.
            if (reader.Read()) throw Error(file, "text after the end of the song", reader.TokenStartIndex, lineStarts);
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero, hence the + 1; a missing position
            // becomes -1 + 1 = 0.
            throw new CompositionException(file, "song", "", "not valid JSON: " + FirstSentence(e.Message),
                (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1);
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, which lets
    /// the loops below step to the next key, item or closing bracket with a single Read. The reader
    /// is a struct, so it must go by ref or the nested progress would be lost.
    /// </summary>
    private static JsonTree ReadValue(ref Utf8JsonReader reader, List<long> lineStarts)
    {
        // Taken before any child is read, because TokenStartIndex moves with the reader.
        var (line, column) = Position(reader.TokenStartIndex, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTree(JsonKind.Object, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    var keyPos = Position(reader.TokenStartIndex, lineStarts);
                    reader.Read();
                    node.Members.Add(new(key, ReadValue(ref reader, lineStarts)));
                    // Added once per member, so index i here belongs to Members[i].
                    node.KeyPositions.Add(keyPos);
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonTree(JsonKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lineStarts));
                return node;
            }
            case JsonTokenType.String:
                return new JsonTree(JsonKind.String, line, column) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new JsonTree(JsonKind.Number, line, column) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JsonTree(JsonKind.True, line, column);
            case JsonTokenType.False:
                return new JsonTree(JsonKind.False, line, column);
            default:
                return new JsonTree(JsonKind.Null, line, column);
        }
    }

    private static CompositionException Error(string file, string problem, long offset, List<long> lineStarts)
    {
        var (line, column) = Position(offset, lineStarts);
        return new CompositionException(file, "song", "", problem, line, column);
    }

    private static List<long> LineStarts(byte[] utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    /// <summary>
    /// Binary search for the last line start at or before the offset. Columns count bytes, so a
    /// non-ASCII character earlier in the line moves the column by more than one.
    /// </summary>
    private static (int Line, int Column) Position(long offset, List<long> lineStarts)
    {
        int lo = 0, hi = lineStarts.Count - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress; rounding down with lo = 0 and hi = 1
            // could loop forever.
            int mid = (lo + hi + 1) / 2;
            if (lineStarts[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        return (lo + 1, (int)(offset - lineStarts[lo]) + 1);
    }

    private static string FirstSentence(string message)
    {
        // JsonException appends its own zero-based position to the message; it is cut off because
        // the one-based position is passed separately.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        return text.TrimEnd('.', ' ');
    }
}
