/*
 * Lists a song's parts and maps them to and from lower-case names; the numeric order also serves
 * as array index and sort order.
 */
namespace Tarrow.Music;

/// <summary>The parts a song is written for, in the fixed order the renderer sums them.</summary>
public enum Instrument { Kick, Snare, Hat, Clap, Bass, Pad, Lead, Arp }

public static class InstrumentNames
{
    /// <summary>
    /// Must match the number of enum members, because loops cast 0 to Count - 1 to Instrument.
    /// </summary>
    public const int Count = 8;

    public static string Name(Instrument i) => i switch
    {
        Instrument.Kick => "kick",
        Instrument.Snare => "snare",
        Instrument.Hat => "hat",
        Instrument.Clap => "clap",
        Instrument.Bass => "bass",
        Instrument.Pad => "pad",
        Instrument.Lead => "lead",
        _ => "arp",
    };

    public static Instrument? TryParse(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Name((Instrument)i) == name) return (Instrument)i;
        return null;
    }

    /// <summary>
    /// Relies on the four drum parts coming before Bass in the enum.
    /// </summary>
    public static bool IsDrum(Instrument i) => i <= Instrument.Clap;
}
