using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>One song of the content folder with its chart's note counts (all zero when it has no readable chart).</summary>
public sealed record SongListing(string Id, string Title, string Artist, int Bpm, double LengthSeconds, ChartCounts Notes, bool HasChart);

/// <summary>The songs of the content folder, in play order: the tutorial first, then by tempo as difficulty rises.</summary>
public static class SongList
{
    /// <summary>Songs that do not read are left out (<see cref="ContentCheck"/> reports them).</summary>
    public static List<SongListing> Build(string contentDir, ChartRules? rules = null)
    {
        var songs = CompositionReader.LoadFolder(ContentTools.SongsFolder(contentDir), new List<CompositionException>());
        var list = new List<SongListing>(songs.Count);
        foreach (var song in songs)
        {
            var counts = default(ChartCounts);
            bool hasChart = false;
            string path = ContentTools.ChartPath(contentDir, song.Id);
            if (File.Exists(path))
            {
                try
                {
                    counts = ChartCounts.Of(ChartFile.Read(path), rules);
                    hasChart = true;
                }
                catch (ChartFormatException) { }
            }
            list.Add(new SongListing(song.Id, song.Title, song.Artist, song.Bpm, SongTimeline.Build(song).LengthSeconds, counts, hasChart));
        }
        list.Sort(static (a, b) =>
        {
            bool ga = a.Id == ContentTools.HandChartedSong, gb = b.Id == ContentTools.HandChartedSong;
            if (ga != gb) return ga ? -1 : 1;
            return a.Bpm != b.Bpm ? a.Bpm.CompareTo(b.Bpm) : string.CompareOrdinal(a.Id, b.Id);
        });
        return list;
    }

    /// <summary>The list as aligned text lines, a header first, for a console.</summary>
    public static List<string> Format(IReadOnlyList<SongListing> songs)
    {
        var lines = new List<string>(songs.Count + 1)
        {
            string.Format(CultureInfo.InvariantCulture, "{0,-18} {1,-36} {2,-26} {3,4} {4,6} {5,5} {6,5} {7,6} {8,8} {9,6}",
                "id", "title", "artist", "bpm", "length", "tri", "sq", "rolls", "segments", "happy"),
        };
        foreach (var s in songs)
        {
            int seconds = (int)Math.Round(s.LengthSeconds);
            string notes = s.HasChart
                ? string.Format(CultureInfo.InvariantCulture, "{0,5} {1,5} {2,6} {3,8} {4,6}",
                    s.Notes.Triangles, s.Notes.Squares, s.Notes.RollGroups, s.Notes.RollSegments, s.Notes.HappyTimes)
                : "  (no chart)";
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,-18} {1,-36} {2,-26} {3,4} {4,3}:{5:00} {6}",
                s.Id, s.Title, s.Artist, s.Bpm, seconds / 60, seconds % 60, notes));
        }
        return lines;
    }
}
