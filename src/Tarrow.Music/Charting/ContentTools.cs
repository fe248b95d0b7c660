using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>Content chores: writing the generated charts of every song into the content folder.</summary>
public static class ContentTools
{
    /// <summary>The song whose chart is written by hand: the tutorial's.</summary>
    public const string HandChartedSong = "Guide";

    public static string SongsFolder(string contentDir) => Path.Combine(contentDir, "songs");
    public static string ChartsFolder(string contentDir) => Path.Combine(contentDir, "charts");
    public static string ChartPath(string contentDir, string id) => Path.Combine(ChartsFolder(contentDir), id + ".chart.json");

    /// <summary>
    /// Generates and writes <c>charts/ID.chart.json</c> for every song of <paramref name="contentDir"/> but the
    /// tutorial's; returns the files written. A song file that does not load stops the run with its message.
    /// </summary>
    public static List<string> GenerateCharts(string contentDir)
    {
        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(SongsFolder(contentDir), errors);
        if (errors.Count > 0) throw errors[0];
        var written = new List<string>();
        foreach (var song in songs)
        {
            if (song.Id == HandChartedSong) continue;
            string path = ChartPath(contentDir, song.Id);
            ChartFile.Write(path, ChartGenerator.Generate(song));
            written.Add(path);
        }
        return written;
    }
}
