using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tarrow.App.Tests;

/// <summary>
/// The automatic player wins every song of the catalogue with every note perfect, at fixed frame
/// rates from 15 to 240 Hz and with frame times that vary at random: judging follows the music's
/// clock, never the frame's. Each play is the command line's own headless run, several side by side.
/// A perfect play scores the catalogue's maxScore, so the catalogue follows when charts are regenerated.
/// </summary>
public class AutomaticPlayTests(ITestOutputHelper output)
{
    private static readonly string[] Clocks = ["15", "20", "30", "60", "144", "240", "random"];

    [Fact]
    public void Automatic_play_wins_every_song_with_every_note_perfect_at_every_frame_rate()
    {
        var root = Path.Combine(Path.GetTempPath(), "tarrow-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var songs = Directory.GetFiles(Path.Combine(DataFolder.Content(), "songs"), "*.song.json")
                .Select(f => Path.GetFileName(f)[..^".song.json".Length]).Order().ToArray();
            Assert.NotEmpty(songs);
            var maxScores = MaxScores();
            var plays = songs.SelectMany(song => Clocks.Select(clock => (song, clock))).ToArray();
            var failures = new ConcurrentBag<string>();
            Parallel.ForEach(plays, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, play =>
            {
                var dataDir = Path.Combine(root, $"{play.song}-{play.clock}");
                var (exit, stdout, stderr) = GameProcess.Run("--headless", "--song", play.song, "--input", "auto", "--hz", play.clock, "--report", "json", "--data-dir", dataDir);
                string? problem = exit != 0 ? $"exit {exit}: {stderr.Trim()}" : Problem(stdout, maxScores[play.song]);
                if (problem != null) failures.Add($"{play.song} at {play.clock}: {problem}");
            });
            output.WriteLine($"{plays.Length} plays, {failures.Count} not all perfect.");
            Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Dictionary<string, int> MaxScores()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder.Content(), "catalogue.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetProperty("songs").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("maxScore").GetInt32());
    }

    /// <summary>Null when the report shows a won song with no great and no miss, scoring the catalogue's maxScore.</summary>
    private static string? Problem(string report, int maxScore)
    {
        using var doc = JsonDocument.Parse(report);
        var r = doc.RootElement;
        var j = r.GetProperty("judgements");
        int great = j.GetProperty("Great").GetInt32(), miss = j.GetProperty("Miss").GetInt32();
        bool won = r.GetProperty("won").GetBoolean();
        int score = r.GetProperty("score").GetInt32();
        if (won && great == 0 && miss == 0) return score == maxScore ? null : $"a perfect play scored {score}, the catalogue's maxScore is {maxScore}";
        var misses = string.Join(", ", r.GetProperty("misses").EnumerateArray().Select(m => m.GetDouble().ToString("0.000")));
        return $"won {won}, great {great}, miss {miss} (misses at {misses})";
    }

}
