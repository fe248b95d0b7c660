/*
 * Runs ContentCheck over a throwaway content folder that is sound until a test breaks it, and over
 * the shipped content as well. xUnit builds a new instance of the class for each test case, so the
 * constructor writes a fresh song and generates its chart, and Dispose removes the folder
 * afterwards. The breakage test takes a named fault, applies it by editing, deleting or copying a
 * file, and expects a report line that points at the place.
 */
using System.Text;
using Tarrow.Engine;

namespace Tarrow.Music.Tests.Charting;

/// <summary>A tiny content folder (one song and its chart) broken one way at a time.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps test cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarrow-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        Directory.CreateDirectory(ContentTools.SongsFolder(dir));
        File.WriteAllText(SongPath, SongText.Tiny());
        // The song must be on disk by now, since its chart is generated from it.
        ContentTools.GenerateCharts(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string SongPath => Path.Combine(ContentTools.SongsFolder(dir), SongText.File);
    private string ChartPath => ContentTools.ChartPath(dir, "Tiny");

    private void EditChart(Func<string, string> edit) => File.WriteAllText(ChartPath, edit(File.ReadAllText(ChartPath)));

    /// <summary>Replaces the first shape note's payload.</summary>
    private static string FirstNote(string json, string payload)
    {
        // The trailing space in the pattern keeps 1 from matching the start of a number such as
        // 100. The pattern is nine characters long but only eight are replaced, so that space
        // stays. A 1 is taken in preference to a 2 wherever they stand, and if neither is there
        // the slice throws.
        int at = json.IndexOf("\"int\": 1 ", StringComparison.Ordinal);
        if (at < 0) at = json.IndexOf("\"int\": 2 ", StringComparison.Ordinal);
        return json[..at] + payload + json[(at + 8)..];
    }

    [Fact]
    public void A_sound_folder_has_no_problems()
    {
        Assert.Empty(ContentCheck.Run(dir));
        var song = Assert.Single(SongList.Build(dir));
        Assert.Equal(("Tiny", "Tiny", "Test Band", 120, true), (song.Id, song.Title, song.Artist, song.Bpm, song.HasChart));
        Assert.True(song.Notes.Shapes > 0);
        Assert.Equal(1, song.Notes.HappyTimes);
        Assert.Equal(2, SongList.Format(SongList.Build(dir)).Count);
    }

    [Fact]
    public void The_shipped_content_has_no_problems_and_lists_every_song()
    {
        Assert.Empty(ContentCheck.Run(ContentFolder.Path));
        var list = SongList.Build(ContentFolder.Path);
        Assert.Equal(ContentFolder.Songs.Count, list.Count);
        Assert.Equal(ContentTools.HandChartedSong, list[0].Id);
        Assert.All(list, s => Assert.True(s.HasChart && s.Notes.Shapes > 0, s.Id));
    }

    /// <summary>
    /// The first string picks the case in the switch below, the second is part of the expected
    /// line. A name without a case leaves the folder sound, so the test fails for want of a
    /// matching line.
    /// </summary>
    public static TheoryData<string, string> Breakages() => new()
    {
        { "song bpm", "songs/Tiny.song.json: song, field 'bpm':" },
        { "chart payload", "charts/Tiny.chart.json: track 0 (\"notes\"), event 0, field \"int\": has payload 7, which is no note" },
        { "chart field type", "charts/Tiny.chart.json: track 0 (\"notes\"), event 0, field \"int\": must be a whole number" },
        { "chart name", "charts/Tiny.chart.json: the chart, field \"name\": is \"Other\"; a chart is named by its file's id \"Tiny\"" },
        { "missing chart", "songs/Tiny.song.json: song, field 'id': has no chart (charts/Tiny.chart.json is missing)" },
        { "chart without song", "charts/Lost.chart.json: the chart, field \"name\": there is no song songs/Lost.song.json" },
        { "end past the song", "field \"start\": the end marker at sample 9999999 lies past the song's end" },
        { "no end marker", "charts/Tiny.chart.json: track 0 (\"notes\"), field \"events\": has no end marker \"1000\"" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_problem_names_the_file_the_entry_and_the_field(string breakage, string expected)
    {
        switch (breakage)
        {
            case "song bpm": File.WriteAllText(SongPath, SongText.Tiny(bpm: 0)); break;
            case "chart payload": EditChart(j => FirstNote(j, "\"int\": 7")); break;
            case "chart field type": EditChart(j => FirstNote(j, "\"int\": \"1\"")); break;
            case "chart name": EditChart(j => j.Replace("\"name\": \"Tiny\"", "\"name\": \"Other\"")); break;
            case "missing chart": File.Delete(ChartPath); break;
            case "chart without song": File.Copy(ChartPath, ContentTools.ChartPath(dir, "Lost")); break;
            case "end past the song": EditChart(j => RewriteEnd(j, 9999999)); break;
            case "no end marker": EditChart(j => RewriteEnd(j, -1)); break;
        }
        var lines = ContentCheck.Run(dir);
        // One matching line is enough, and others may be reported beside it; the copied Lost
        // chart, for example, still carries the name "Tiny" inside.
        Assert.True(lines.Any(l => l.Contains(expected, StringComparison.Ordinal)), $"{breakage}:\n{string.Join("\n", lines)}");
    }

    /// <summary>Moves the end marker to a sample, or drops it for −1.</summary>
    private static string RewriteEnd(string json, int sample)
    {
        var chart = ChartFile.Parse(json, "Tiny.chart.json");
        var events = new List<ChartEvent>();
        foreach (var e in chart.FirstTrack!.Events)
            if (!e.IsText(ChartRules.EndMarker)) events.Add(e);
        // The marker goes at the end of the list, so the events stay in order only if the sample
        // is not before the start of the last one.
        if (sample >= 0) events.Add(ChartEvent.WithText(sample, sample, ChartRules.EndMarker));
        return ChartFile.ToJson(new Chart(chart.Name, chart.AudioName, chart.SampleRate, [new ChartTrack("notes", events)]));
    }
}
