using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>
/// Checks the game's songs and charts together: every composition reads, every chart reads and passes the
/// chart rules for its song's tempo, every song has a chart and every chart a song, a chart's name and audio
/// are its file's id, and its events lie within the song's rendered length. Each problem is one line naming
/// the file, the entry and the field.
/// </summary>
public static class ContentCheck
{
    public const string ChartExtension = ".chart.json";

    /// <summary>Every problem of the content folder, songs first, then charts, each in file order; empty when all is well.</summary>
    public static List<string> Run(string contentDir, ChartRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        rules ??= ChartRules.Default;
        var lines = new List<string>();
        string songsDir = ContentTools.SongsFolder(contentDir), chartsDir = ContentTools.ChartsFolder(contentDir);
        if (!Directory.Exists(songsDir)) lines.Add($"songs: the folder {songsDir} is missing");
        if (!Directory.Exists(chartsDir)) lines.Add($"charts: the folder {chartsDir} is missing");

        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(songsDir, errors);
        foreach (var e in errors) lines.Add("songs/" + e.Message);
        var songById = new Dictionary<string, Composition>(StringComparer.Ordinal);
        foreach (var song in songs) songById[song.Id] = song;
        // A song file that failed to read still counts as present, so its chart is not reported as orphaned.
        var songFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in ListFiles(songsDir, CompositionReader.Extension)) songFiles.Add(f);

        var chartIds = ListFiles(chartsDir, ChartExtension);
        foreach (var song in songs)
            if (!chartIds.Contains(song.Id))
                lines.Add($"songs/{song.File}: song, field 'id': has no chart (charts/{song.Id}{ChartExtension} is missing)");

        foreach (string id in chartIds)
        {
            string file = $"charts/{id}{ChartExtension}";
            Chart chart;
            try
            {
                chart = ChartFile.Parse(File.ReadAllText(Path.Combine(chartsDir, id + ChartExtension)), file);
            }
            catch (ChartFormatException e)
            {
                lines.Add(e.Message);
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add($"{file}: cannot be read ({e.Message})");
                continue;
            }
            if (!songById.ContainsKey(id) && !songFiles.Contains(id))
                lines.Add($"{file}: the chart, field \"name\": there is no song songs/{id}{CompositionReader.Extension}");
            lines.AddRange(ChartProblems(file, id, chart, songById.GetValueOrDefault(id), rules));
        }
        return lines;
    }

    /// <summary>
    /// What is wrong with <paramref name="chart"/>, read from <paramref name="file"/>, as the chart of the song
    /// <paramref name="id"/> (<paramref name="song"/>, null when that song did not read): its name, audio and rate,
    /// the chart rules at the song's tempo, and events within the song's length. One line per problem, naming
    /// the file, the entry and the field; empty when the game can play it.
    /// </summary>
    public static List<string> ChartProblems(string file, string id, Chart chart, Composition? song, ChartRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(chart);
        rules ??= ChartRules.Default;
        var lines = new List<string>();
        bool ownFile = Path.GetFileName(file) == id + ChartExtension;
        if (chart.Name != id)
            lines.Add(ownFile
                ? $"{file}: the chart, field \"name\": is \"{chart.Name}\"; a chart is named by its file's id \"{id}\""
                : $"{file}: the chart, field \"name\": is \"{chart.Name}\", the chart of another song; it cannot be played as \"{id}\"");
        if (chart.AudioName != id) lines.Add($"{file}: the chart, field \"audio\": is \"{chart.AudioName}\"; a chart plays its own song \"{id}\"");
        if (chart.SampleRate != SongTimeline.SampleRate)
            lines.Add($"{file}: the chart, field \"sampleRate\": is {chart.SampleRate}; songs are rendered at {SongTimeline.SampleRate}");

        string track = chart.FirstTrack is { } first ? $"track 0 (\"{first.EventId}\")" : "the chart";
        foreach (var p in ChartValidator.Validate(chart, song?.Bpm ?? 0, rules))
        {
            string entry = p.EventIndex < 0 ? track : $"{track}, event {p.EventIndex}";
            lines.Add(p.Field.Length > 0 ? $"{file}: {entry}, field \"{p.Field}\": {p.Message}" : $"{file}: {entry}: {p.Message}");
        }

        if (song is null || chart.FirstTrack is null) return lines;
        long length = SongTimeline.Build(song).LengthSamples;
        var events = chart.FirstTrack.Events;
        // Events are in start order: the first one past the end is named, the rest after it counted.
        int past = 0;
        while (past < events.Count && events[past].StartSample <= length) past++;
        if (past == events.Count) return lines;
        string what = events[past].IsText(ChartRules.EndMarker) ? "the end marker" : "the event";
        int more = events.Count - past - 1;
        string rest = more == 0 ? "" : $", and so do the {more} event{(more > 1 ? "s" : "")} after it";
        lines.Add($"{file}: {track}, event {past}, field \"start\": {what} at sample {events[past].StartSample} lies past the song's end (sample {length}){rest}");
        return lines;
    }

    /// <summary>The ids of the files in a folder with the given extension, in ordinal order.</summary>
    private static List<string> ListFiles(string folder, string extension)
    {
        var ids = new List<string>();
        if (!Directory.Exists(folder)) return ids;
        foreach (var path in Directory.GetFiles(folder, "*" + extension))
        {
            string name = Path.GetFileName(path);
            ids.Add(name[..^extension.Length]);
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }
}
