using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tarrow.App.Tests;

/// <summary>
/// The automatic player wins every song of the catalogue with every note perfect, at fixed frame
/// rates from 15 to 240 Hz and with frame times that vary at random: judging follows the music's
/// clock, never the frame's. Each play is the command line's own headless run, several side by side.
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
            // One run prepares every song's audio; the plays share it.
            var prepared = Path.Combine(root, "prepared");
            var (code, _, error) = RunGame("--headless", "--frames", "1", "--data-dir", prepared);
            Assert.True(code == 0, error);
            var cache = Path.Combine(prepared, "audio-cache");
            var songs = Directory.GetFiles(Path.Combine(DataFolder.Content(), "songs"), "*.song.json")
                .Select(f => Path.GetFileName(f)[..^".song.json".Length]).Order().ToArray();
            Assert.NotEmpty(songs);

            var plays = songs.SelectMany(song => Clocks.Select(clock => (song, clock))).ToArray();
            var failures = new ConcurrentBag<string>();
            bool shared = TryShareCache(root, cache);
            Parallel.ForEach(plays, new ParallelOptions { MaxDegreeOfParallelism = shared ? Math.Max(2, Environment.ProcessorCount / 2) : 1 }, play =>
            {
                var dataDir = shared ? Path.Combine(root, $"{play.song}-{play.clock}") : prepared;
                if (shared) ShareCache(dataDir, cache);
                var (exit, stdout, stderr) = RunGame("--headless", "--song", play.song, "--input", "auto", "--hz", play.clock, "--report", "json", "--data-dir", dataDir);
                string? problem = exit != 0 ? $"exit {exit}: {stderr.Trim()}" : Problem(stdout);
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

    /// <summary>Null when the report shows a won song with no great and no miss.</summary>
    private static string? Problem(string report)
    {
        using var doc = JsonDocument.Parse(report);
        var r = doc.RootElement;
        var j = r.GetProperty("judgements");
        int great = j.GetProperty("Great").GetInt32(), miss = j.GetProperty("Miss").GetInt32();
        bool won = r.GetProperty("won").GetBoolean();
        if (won && great == 0 && miss == 0) return null;
        var misses = string.Join(", ", r.GetProperty("misses").EnumerateArray().Select(m => m.GetDouble().ToString("0.000")));
        return $"won {won}, great {great}, miss {miss} (misses at {misses})";
    }

    /// <summary>Whether this machine lets a data folder link to the prepared audio (symbolic links).</summary>
    private static bool TryShareCache(string root, string cache)
    {
        try
        {
            ShareCache(Path.Combine(root, "link-check"), cache);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static void ShareCache(string dataDir, string cache)
    {
        Directory.CreateDirectory(dataDir);
        Directory.CreateSymbolicLink(Path.Combine(dataDir, "audio-cache"), cache);
    }

    private static (int Code, string Stdout, string Stderr) RunGame(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tarrow.exe" : "tarrow");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
