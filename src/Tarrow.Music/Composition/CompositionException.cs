namespace Tarrow.Music;

/// <summary>
/// A song file that cannot be used. The message names the file, the entry and the field,
/// and the line and column when the reader knows them, so a typo is found at once.
/// </summary>
public sealed class CompositionException : Exception
{
    public CompositionException(string file, string entry, string field, string problem, int line = 0, int column = 0)
        : base(Format(file, entry, field, problem, line, column))
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
        Line = line;
        Column = column;
    }

    public string File { get; }
    /// <summary>The entry that holds the fault, such as "song" or "sections[2] (Chorus)".</summary>
    public string Entry { get; }
    /// <summary>The field inside the entry, such as "bpm" or "patterns.kick".</summary>
    public string Field { get; }
    public string Problem { get; }
    /// <summary>1-based line, 0 when unknown.</summary>
    public int Line { get; }
    public int Column { get; }

    private static string Format(string file, string entry, string field, string problem, int line, int column)
    {
        var where = line > 0 ? $" (line {line}, column {column})" : "";
        var name = field.Length > 0 ? $"{entry}, field '{field}'" : entry;
        return $"{file}: {name}: {problem}{where}";
    }
}
