namespace Tarrow.Music;

/// <summary>The three charts an imported song gets.</summary>
public enum ChartLevel { Easy, Normal, Hard }

public static class ChartLevels
{
    public static readonly ChartLevel[] All = [ChartLevel.Easy, ChartLevel.Normal, ChartLevel.Hard];

    /// <summary>The chart style's difficulty (0 to 1) of each level: the easy chart as busy as our gentle songs, the hard one as our fastest.</summary>
    public static double Difficulty(this ChartLevel level) => level switch
    {
        ChartLevel.Easy => 0.15,
        ChartLevel.Normal => 0.5,
        _ => 0.9,
    };

    /// <summary>The level's name as the menu and the command line write it.</summary>
    public static string Name(this ChartLevel level) => level switch
    {
        ChartLevel.Easy => "easy",
        ChartLevel.Normal => "normal",
        _ => "hard",
    };

    public static ChartLevel? Parse(string text) => text.ToLowerInvariant() switch
    {
        "easy" => ChartLevel.Easy,
        "normal" => ChartLevel.Normal,
        "hard" => ChartLevel.Hard,
        _ => null,
    };
}
