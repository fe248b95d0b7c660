namespace Tarrow.Kv;

/// <summary>Help a player can ask for; every one is off until asked for, and a run that had one on says so.</summary>
[Flags]
public enum Assists
{
    None = 0,
    /// <summary>A held turn key or the pad's stick puts the wheel on its target at once instead of easing there.</summary>
    Snap = 1,
    /// <summary>A shape the wheel reaches a little after its note (up to <see cref="AssistsInPlay.LateGraceSeconds"/>) still scores Great.</summary>
    LateGrace = 2,
}

/// <summary>The assists' names on the command line and in reports, and what the screens call them.</summary>
public static class AssistNames
{
    private static readonly (Assists Flag, string Name, string Title)[] All =
    {
        (Assists.Snap, "snap", "Snappy wheel"),
        (Assists.LateGrace, "late-grace", "Late grace"),
    };

    /// <summary>Every name, for a message that lists them ("snap, late-grace").</summary>
    public static string List => string.Join(", ", Array.ConvertAll(All, a => a.Name));

    /// <summary>The assist a command-line name means (exact, lower case), or false.</summary>
    public static bool TryParse(string name, out Assists assist)
    {
        foreach (var a in All)
        {
            if (a.Name != name) continue;
            assist = a.Flag;
            return true;
        }
        assist = Assists.None;
        return false;
    }

    /// <summary>The names of the assists in <paramref name="set"/>, in a fixed order.</summary>
    public static List<string> Names(Assists set) => Pick(set, a => a.Name);

    /// <summary>What the screens call the assists in <paramref name="set"/>.</summary>
    public static List<string> Titles(Assists set) => Pick(set, a => a.Title);

    private static List<string> Pick(Assists set, Func<(Assists Flag, string Name, string Title), string> part)
    {
        var list = new List<string>();
        foreach (var a in All)
            if ((set & a.Flag) != 0) list.Add(part(a));
        return list;
    }
}
