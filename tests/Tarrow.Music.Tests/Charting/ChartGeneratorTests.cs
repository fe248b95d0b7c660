using Tarrow.Engine;
using Xunit.Abstractions;

namespace Tarrow.Music.Tests.Charting;

public sealed class ChartGeneratorTests(ITestOutputHelper output)
{
    public static TheoryData<string> GeneratedSongs()
    {
        var data = new TheoryData<string>();
        foreach (var song in ContentFolder.Songs)
            if (song.Id != ContentTools.HandChartedSong) data.Add(song.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(GeneratedSongs))]
    public void Generated_chart_passes_the_validator(string id)
    {
        var song = ContentFolder.Song(id);
        var chart = ChartGenerator.Generate(song);
        var problems = ChartValidator.Validate(chart, song.Bpm);
        var c = ChartCounts.Of(chart);
        output.WriteLine($"{id} bpm {song.Bpm}: tri {c.Triangles} sq {c.Squares} rolls {c.RollGroups}/{c.RollSegments} happy {c.HappyTimes}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
