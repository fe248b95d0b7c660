using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// "render [--song ID[,ID...]] [--runs N]": renders every song on the calling thread alone (no helper
/// threads; pin the process to one core with taskset for a one-core figure) and prints, per song, its
/// length, the least CPU time of N renders (3 unless told), the speed in seconds of audio per CPU second,
/// the speed of the song's first render, what a render allocates besides its samples (the notes and
/// drum hits it plays, and the kilobytes: a voice serves note after note, so this is mostly the desk's
/// own buffers), and a hash of the samples, so a change that should leave the sound alone can show that it did. The run's first render also compiles the synthesizer (a game
/// renders its first song so); the least of several leaves that out.
/// </summary>
internal static class RenderSpeedBench
{
    public static int Run(string[] args)
    {
        string? only = MusicBench.Option(args, "--song");
        int runs = int.TryParse(MusicBench.Option(args, "--runs"), out int r) && r > 0 ? r : 3;
        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(SynthBenchmarks.SongsFolder(), errors);
        if (errors.Count > 0)
        {
            Console.Error.WriteLine(errors[0].Message);
            return 1;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("| Song | Audio | CPU (least of " + runs + ") | Speed | First render | Notes | Allocated | Hash |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        double slowest = double.MaxValue, audio = 0, cpu = 0;
        foreach (var song in songs.OrderBy(s => s.Bpm).ThenBy(s => s.Id, StringComparer.Ordinal))
        {
            if (only is not null && Array.IndexOf(only.Split(','), song.Id) < 0) continue;
            double best = double.MaxValue, first = 0;
            long leastBytes = long.MaxValue;
            RenderedSong? rendered = null;
            for (int i = 0; i < runs; i++)
            {
                var start = Process.GetCurrentProcess().TotalProcessorTime;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rendered = SongRenderer.Render(song);
                leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - before);
                double seconds = (Process.GetCurrentProcess().TotalProcessorTime - start).TotalSeconds;
                if (i == 0) first = seconds;
                best = Math.Min(best, seconds);
            }
            var timeline = SongTimeline.Build(song);
            long samples = (long)rendered!.Interleaved.Length * sizeof(float);
            int notes = timeline.Notes.Count + timeline.Drums.Count;
            double speed = rendered!.Seconds / Math.Max(1e-6, best);
            slowest = Math.Min(slowest, speed);
            audio += rendered.Seconds;
            cpu += best;
            Console.WriteLine(string.Create(c, $"| {song.Id} | {rendered.Seconds:F1} s | {best:F2} s | {speed:F0}x | {rendered.Seconds / Math.Max(1e-6, first):F0}x | {notes} | {(leastBytes - samples) / 1024.0:F0} KB | {Hash(rendered)[..12]} |"));
        }
        Console.WriteLine(string.Create(c, $"All: {audio:F0} s of audio in {cpu:F1} CPU s ({audio / Math.Max(1e-6, cpu):F0}x), slowest song {slowest:F0}x"));
        return 0;
    }

    private static string Hash(RenderedSong song)
    {
        var bytes = new byte[song.Interleaved.Length * sizeof(float)];
        Buffer.BlockCopy(song.Interleaved, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }
}
