/*
 * Checks the chart file format from both directions. A chart built in memory is written to disk,
 * read back and compared, while JSON text is parsed to see which mistakes are refused and how the
 * message locates them. Sample supplies the valid chart, and Good is the JSON frame into which
 * event lists are pasted. Parse takes its text together with a path that shows up in its messages,
 * so the broken cases need no file on disk.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Music;

public sealed class ChartFileTests
{
    /// <summary>
    /// Starts never decrease, as the reader demands, though two events may share one (both at 0).
    /// The events cover a negative int, text with quotes, a backslash, non-ASCII letters and a
    /// newline, no payload at all, and samples up to int.MaxValue. The last text is "1000" so that
    /// a string of digits must stay text. Payload_reads_as_the_parts_read_them picks events by
    /// index, so keep their order.
    /// </summary>
    private static Chart Sample() => new("SingMetoSleep", "SingMetoSleep", 44100, new[]
    {
        new ChartTrack("notes", new[]
        {
            ChartEvent.WithInt(0, 0, 88),
            ChartEvent.WithInt(0, 4410, 1),
            ChartEvent.WithInt(22050, 22050, -7),
            ChartEvent.WithText(44100, 44100, "say \"hi\" \\ 使用 \n"),
            ChartEvent.Empty(50000, 60000),
            ChartEvent.WithText(int.MaxValue - 1, int.MaxValue, "1000"),
        }),
        new ChartTrack("empty", Array.Empty<ChartEvent>()),
    });

    [Fact]
    public void Written_chart_reads_back_the_same()
    {
        // A fresh GUID gives each run its own folder, so runs side by side cannot disturb each
        // other.
        string dir = Path.Combine(Path.GetTempPath(), "tarrow-chart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither dir nor its charts folder exists yet, so Write has to create both.
            string path = Path.Combine(dir, "charts", "SingMetoSleep.chart.json");
            var chart = Sample();
            ChartFile.Write(path, chart);
            var back = ChartFile.Read(path);

            Assert.Equal(chart.Name, back.Name);
            Assert.Equal(chart.AudioName, back.AudioName);
            Assert.Equal(chart.SampleRate, back.SampleRate);
            // Counts are compared before the loops, which index both charts by the first one's
            // counts.
            Assert.Equal(chart.Tracks.Count, back.Tracks.Count);
            for (int t = 0; t < chart.Tracks.Count; t++)
            {
                Assert.Equal(chart.Tracks[t].EventId, back.Tracks[t].EventId);
                Assert.Equal(chart.Tracks[t].Count, back.Tracks[t].Count);
                for (int i = 0; i < chart.Tracks[t].Count; i++)
                {
                    var a = chart.Tracks[t][i];
                    var b = back.Tracks[t][i];
                    Assert.Equal((a.StartSample, a.EndSample), (b.StartSample, b.EndSample));
                    Assert.True(a.PayloadEquals(b), $"event {i}: {a} became {b}");
                }
            }
            // Byte for byte: a chart that is read and written again does not churn in a diff.
            Assert.Equal(File.ReadAllText(path), ChartFile.ToJson(back));
            // A path ending in .tmp left beside the chart would mean that Write did not tidy up
            // after itself.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            // If Write fails before making the folder, an unguarded Delete would throw here and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Payload_reads_as_the_parts_read_them()
    {
        var chart = Sample();
        var events = chart.FirstTrack!.Events;
        Assert.Equal(88, events[0].GetIntValue());
        Assert.Null(events[0].GetTextValue());
        Assert.Equal(0, events[3].GetIntValue());      // a text event reads as 0
        Assert.True(events[5].IsText("1000"));
        Assert.False(events[4].HasIntValue || events[4].HasTextValue);
        Assert.Equal(0, events[4].GetIntValue());
    }

    /// <summary>
    /// EVENTS is swapped for the inside of the event array before parsing. The one track is called
    /// notes, which is why event errors are expected to begin with track 0 ("notes").
    /// </summary>
    private const string Good = """
        { "name": "S", "audio": "S", "sampleRate": 44100,
          "tracks": [ { "id": "notes", "events": [ EVENTS ] } ] }
        """;

    /// <summary>
    /// Some rows break more than one rule, so they also fix which error is reported first. The row
    /// with sampleRate 0 has an empty track list too, yet the sample rate must be named; only with
    /// a good rate does the empty list come up.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"S\", ", "not valid JSON at line 1")]
    [InlineData("[]", "the chart must be a JSON object")]
    [InlineData("{ \"name\": \"S\", \"audio\": \"S\", \"sampleRate\": 44100, \"tracks\": [], \"bpm\": 3 }", "the chart, field \"bpm\": is not a known field")]
    [InlineData("{ \"name\": \"S\", \"name\": \"T\", \"audio\": \"S\", \"sampleRate\": 1, \"tracks\": [] }", "field \"name\": appears twice")]
    [InlineData("{ \"audio\": \"S\", \"sampleRate\": 44100, \"tracks\": [] }", "the chart, field \"name\": is missing")]
    [InlineData("{ \"name\": \"S\", \"audio\": \"S\", \"sampleRate\": 0, \"tracks\": [] }", "field \"sampleRate\": must be above 0")]
    [InlineData("{ \"name\": \"S\", \"audio\": \"S\", \"sampleRate\": 44100.5, \"tracks\": [] }", "field \"sampleRate\": must be a whole number (is 44100.5)")]
    [InlineData("{ \"name\": \"S\", \"audio\": \"S\", \"sampleRate\": 44100, \"tracks\": [] }", "field \"tracks\": must hold at least one track")]
    [InlineData("{ \"name\": \"S\", \"audio\": \"S\", \"sampleRate\": 44100, \"tracks\": [ { \"events\": [] } ] }", "track 0, field \"id\": is missing")]
    public void Broken_chart_names_the_file_and_field(string json, string expected)
    {
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(json, "content/charts/S.chart.json"));
        Assert.StartsWith("content/charts/S.chart.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Indexes in the messages count from 0. An event may end where it starts, so 10 to 10 passes
    /// and 10 to 9 does not. The value 3000000000 is above int.MaxValue (2147483647) and is
    /// therefore refused with the same words as a fraction.
    /// </summary>
    [Theory]
    [InlineData("{ \"start\": 10, \"end\": 10 }, { \"start\": 5, \"end\": 5 }", "event 1, field \"start\": 5 is before the start of event 0 (10)")]
    [InlineData("{ \"start\": 10, \"end\": 9 }", "event 0, field \"end\": 9 is before the event's start (10)")]
    [InlineData("{ \"start\": 1, \"end\": 1, \"int\": 1, \"text\": \"a\" }", "event 0, field \"int\": an event has an \"int\" or a \"text\" payload, not both")]
    [InlineData("{ \"start\": 1, \"end\": 1 }, { \"end\": 1, \"int\": 2 }", "event 1, field \"start\": is missing")]
    [InlineData("{ \"start\": -1, \"end\": 1 }", "event 0, field \"start\": must not be negative")]
    [InlineData("{ \"start\": 1, \"end\": 1, \"int\": \"1\" }", "event 0, field \"int\": must be a whole number (is \"1\")")]
    [InlineData("{ \"start\": 1, \"end\": 1, \"text\": 1000 }", "event 0, field \"text\": must be a string (is 1000)")]
    [InlineData("{ \"start\": 1, \"end\": 1, \"value\": 3 }", "event 0, field \"value\": is not a known field")]
    [InlineData("{ \"start\": 1, \"end\": 3000000000 }", "event 0, field \"end\": must be a whole number (is 3000000000)")]
    public void Broken_event_names_the_track_event_and_field(string events, string expected)
    {
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(Good.Replace("EVENTS", events), "S.chart.json"));
        Assert.Contains("track 0 (\"notes\"), " + expected, e.Message);
    }

    [Fact]
    public void Missing_file_is_a_chart_error()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".chart.json");
        // Assert.Throws wants this exact type, so a bare FileNotFoundException escaping from Read
        // would fail the test.
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Read(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Hand_written_chart_may_carry_comments()
    {
        // The newline ends the comment; without it the rest of that line, closing brackets
        // included, would be part of the comment.
        var chart = ChartFile.Parse(Good.Replace("EVENTS", "// the first command\n{ \"start\": 1, \"end\": 1, \"text\": \"Show\" }"), "Guide.chart.json");
        Assert.True(chart.FirstTrack![0].IsText("Show"));
    }
}
