namespace Tarrow.Music;

/// <summary>Pitch helpers: note names and placing a pitch class in a range.</summary>
public static class Pitch
{
    /// <summary>"C" = 0 ... "B" = 11, with one optional '#' or 'b'; null when not a note name.</summary>
    public static int? TryParseName(string name)
    {
        if (name.Length is < 1 or > 2) return null;
        int pc = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (pc < 0) return null;
        if (name.Length == 2)
        {
            if (name[1] == '#') pc++;
            else if (name[1] == 'b') pc--;
            else return null;
        }
        return (pc + 12) % 12;
    }

    /// <summary>The MIDI note of pitch class <paramref name="pc"/> in [low, low + 12).</summary>
    public static int From(int pc, int low) => low + ((pc - low) % 12 + 12) % 12;

    /// <summary>Frequency in Hz of a MIDI note (A4 = 69 = 440 Hz).</summary>
    public static double Frequency(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
}
