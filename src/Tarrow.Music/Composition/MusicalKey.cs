namespace Tarrow.Music;

/// <summary>A key such as "A minor" or "D dorian": a root pitch class and the seven steps of its scale.</summary>
public sealed record MusicalKey(int Root, string Mode, int[] Scale)
{
    private static readonly Dictionary<string, int[]> Modes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
    };

    public static IEnumerable<string> ModeNames => Modes.Keys;

    /// <summary>Parses "A minor", "F# major", "Bb dorian"; null when the text is not a key.</summary>
    public static MusicalKey? TryParse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return null;
        int? root = Pitch.TryParseName(parts[0]);
        if (root is null || !Modes.TryGetValue(parts[1], out var scale)) return null;
        return new MusicalKey(root.Value, parts[1].ToLowerInvariant(), scale);
    }

    /// <summary>
    /// The MIDI note of a scale degree (1 = the key's root, 8 = its octave) counted from the root
    /// placed at <paramref name="baseRoot"/>, shifted by octaves and semitones.
    /// </summary>
    public int Degree(int baseRoot, int degree, int octaves, int semitones)
    {
        int d = degree - 1;
        return baseRoot + Scale[d % 7] + 12 * (d / 7) + 12 * octaves + semitones;
    }

    /// <summary>The key's root as a MIDI note in the octave starting at <paramref name="low"/>.</summary>
    public int RootFrom(int low) => Pitch.From(Root, low);
}
