namespace Tarrow.Music;

/// <summary>A chord named like "Am", "F", "G7", "Cmaj7", "Dsus4": a root pitch class and its intervals.</summary>
public sealed record Chord(string Name, int Root, int[] Intervals)
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["5"] = [0, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
        ["dim"] = [0, 3, 6],
        ["aug"] = [0, 4, 8],
    };

    /// <summary>Parses a chord name; null when it is not one.</summary>
    public static Chord? TryParse(string name)
    {
        if (name.Length == 0) return null;
        int split = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        int? root = Pitch.TryParseName(name[..split]);
        if (root is null || !Qualities.TryGetValue(name[split..], out var intervals)) return null;
        return new Chord(name, root.Value, intervals);
    }

    /// <summary>The chord's third (or its suspended step) above the root, in semitones.</summary>
    public int Third => Intervals.Length > 2 ? Intervals[1] : 7;

    /// <summary>The chord's fifth above the root, in semitones.</summary>
    public int Fifth => Intervals.Length > 2 ? Intervals[2] : Intervals[^1];
}
