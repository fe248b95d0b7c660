using System.Text;
using Tarrow.Engine;

namespace Tarrow.Music.Tests.Charting;

public sealed class ChartGeneratorTests
{
    public static TheoryData<string> GeneratedSongs()
    {
        var data = new TheoryData<string>();
        foreach (var song in ContentFolder.Songs)
            if (song.Id != ContentTools.HandChartedSong) data.Add(song.Id);
        return data;
    }

    private static readonly ChartRules Rules = ChartRules.Default;

    private static bool IsNote(ChartEvent e) => e.HasIntValue && e.GetIntValue() != ChartRules.HappyTimeMarker;

    [Theory]
    [MemberData(nameof(GeneratedSongs))]
    public void Generated_chart_is_valid_and_well_formed(string id)
    {
        var song = ContentFolder.Song(id);
        var timeline = SongTimeline.Build(song);
        var chart = ChartGenerator.Generate(song, timeline);
        var problems = ChartValidator.Validate(chart, song.Bpm);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal((id, id, SongTimeline.SampleRate, ChartGenerator.TrackId), (chart.Name, chart.AudioName, chart.SampleRate, chart.FirstTrack!.EventId));

        var events = chart.FirstTrack.Events;
        // Exactly one end marker, where the music ends and after every note.
        var end = Assert.Single(events, e => e.HasTextValue);
        Assert.Equal(ChartRules.EndMarker, end.GetTextValue());
        Assert.Equal(timeline.MusicEndSample, end.StartSample);
        Assert.All(events.Where(IsNote), e => Assert.True(e.StartSample < end.StartSample));

        // Roll groups: at least two segments, and each direction's groups take turns between two values.
        var groups = new List<(int Value, int Count)>();
        int previous = 0;
        foreach (var e in events.Where(IsNote))
        {
            int v = e.GetIntValue();
            if (Rules.IsRoll(v) && v == previous) groups[^1] = (v, groups[^1].Count + 1);
            else if (Rules.IsRoll(v)) groups.Add((v, 1));
            previous = v;
        }
        Assert.All(groups, g => Assert.True(g.Count >= 2, $"group {g.Value} has {g.Count} segment"));
        foreach (var range in new[] { Rules.RollLeftRange, Rules.RollRightRange })
        {
            var values = groups.Where(g => range.Contains(g.Value)).Select(g => g.Value).ToList();
            for (int i = 1; i < values.Count; i++) Assert.NotEqual(values[i - 1], values[i]);
        }

        // A happy time around every chorus, its markers on no note's sample; a pause after every roll.
        var markers = events.Where(e => e.HasIntValue && e.GetIntValue() == ChartRules.HappyTimeMarker).ToList();
        Assert.Equal(2 * CountChorusRuns(timeline), markers.Count);
        var noteSamples = events.Where(IsNote).Select(e => e.StartSample).ToHashSet();
        Assert.All(markers, m => Assert.DoesNotContain(m.StartSample, noteSamples));
        var notes = events.Where(IsNote).ToList();
        double halfBeat = 30.0 / song.Bpm;
        for (int i = 1; i < notes.Count; i++)
            if (Rules.IsRoll(notes[i - 1].GetIntValue()) && Rules.IsShape(notes[i].GetIntValue()))
                Assert.True((notes[i].StartSample - notes[i - 1].StartSample) / 44100.0 >= halfBeat, $"shape at {notes[i].StartSample} right after a roll");
    }

    private static int CountChorusRuns(SongTimeline timeline)
    {
        int runs = 0;
        for (int i = 0; i < timeline.Sections.Count; i++)
            if (timeline.Sections[i].Kind == SectionKind.Chorus && (i == 0 || timeline.Sections[i - 1].Kind != SectionKind.Chorus)) runs++;
        return runs;
    }

    [Fact]
    public void Same_song_gives_the_same_chart()
    {
        var song = ContentFolder.Song("CheapThrills");
        string first = ChartFile.ToJson(ChartGenerator.Generate(song));
        // A fresh read of the same file, as another run of the tool would make.
        var again = CompositionReader.Load(Path.Combine(ContentTools.SongsFolder(ContentFolder.Path), "CheapThrills.song.json"));
        Assert.Equal(first, ChartFile.ToJson(ChartGenerator.Generate(again)));
    }

    [Fact]
    public void Density_rolls_and_pace_rise_with_difficulty()
    {
        // The songs in play order (by tempo, as the song list orders them); the first six are the gentle ones.
        var songs = ContentFolder.Songs.Where(s => s.Id != ContentTools.HandChartedSong).OrderBy(s => s.Bpm).ToList();
        var rate = new List<double>();
        var quick = new List<int>();
        var rolls = new List<int>();
        foreach (var song in songs)
        {
            var timeline = SongTimeline.Build(song);
            var chart = ChartGenerator.Generate(song, timeline);
            var counts = ChartCounts.Of(chart);
            rate.Add((counts.Shapes + counts.RollSegments) / (timeline.MusicEndSample / 44100.0));
            bool gentle = songs.IndexOf(song) < 6;
            Assert.Equal(gentle, ChartStyle.For(ChartStyle.DifficultyOf(song)).Gentle);
            if (!gentle) continue;
            // Notes closer than three quarters of a beat: off-beat eighths and short runs.
            var notes = chart.FirstTrack!.Events.Where(IsNote).ToList();
            double beat = 60.0 / song.Bpm;
            quick.Add(Enumerable.Range(1, notes.Count - 1).Count(i => (notes[i].StartSample - notes[i - 1].StartSample) / 44100.0 < 0.75 * beat));
            rolls.Add(counts.RollGroups);
        }
        // The first song is a quarter-note chart with a roll or two; the gentle ones after it bring in
        // off-beat notes, and more rolls song by song, whatever the length of their builds.
        string seen = $"quick pairs {string.Join(" ", quick)}; rolls {string.Join(" ", rolls)}";
        Assert.True(quick[0] == 0 && rolls[0] is >= 1 and <= 4, seen);
        Assert.True(quick.Skip(1).All(q => q > 0) && quick[^1] > quick[1], seen);
        Assert.True(rolls[1] > rolls[0] && rolls.Skip(1).Zip(rolls.Skip(2)).All(p => p.First <= p.Second) && rolls.All(r => r <= 8), seen);
        Assert.True(rate.Take(6).Max() < rate.Skip(9).Min(), "notes per second: " + string.Join(", ", rate.Select(r => r.ToString("F2"))));
        Assert.True(rate[^1] > 2 * rate[0], $"the hardest song has {rate[^1]:F2} notes per second, the first {rate[0]:F2}");
    }

    /// <summary>
    /// The committed charts are what the generator makes now, so a generator change comes with its charts.
    /// Run with TARROW_WRITE_CHARTS=1 to write them after such a change.
    /// </summary>
    [Fact]
    public void Committed_charts_match_the_generator()
    {
        if (Environment.GetEnvironmentVariable("TARROW_WRITE_CHARTS") == "1") ContentTools.GenerateCharts(ContentFolder.Path);
        var stale = new List<string>();
        foreach (var song in ContentFolder.Songs.Where(s => s.Id != ContentTools.HandChartedSong))
        {
            string path = ContentTools.ChartPath(ContentFolder.Path, song.Id);
            string expected = ChartFile.ToJson(ChartGenerator.Generate(song));
            if (!File.Exists(path) || File.ReadAllText(path, Encoding.UTF8) != expected) stale.Add(song.Id);
        }
        Assert.True(stale.Count == 0, "charts to regenerate (TARROW_WRITE_CHARTS=1): " + string.Join(", ", stale));
    }

    [Fact]
    public void Guide_chart_is_valid_and_calm()
    {
        var song = ContentFolder.Song(ContentTools.HandChartedSong);
        var chart = ChartFile.Read(ContentTools.ChartPath(ContentFolder.Path, song.Id));
        Assert.Empty(ChartValidator.Validate(chart, song.Bpm));
        var counts = ChartCounts.Of(chart);
        Assert.Equal(2, counts.RollGroups);
        Assert.Equal(1, counts.HappyTimes);
        Assert.True(counts.Triangles > 0 && counts.Squares > 0);
        // Triangles come first, then squares, and only then the rolls.
        var values = chart.FirstTrack!.Events.Where(IsNote).Select(e => e.GetIntValue()).ToList();
        Assert.Equal(ChartRules.Triangle, values[0]);
        Assert.True(values.IndexOf(ChartRules.Square) < values.FindIndex(Rules.IsRoll));
    }
}
