using System.Diagnostics;
using System.Globalization;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// "music [--song ID[,ID...]] [--wav DIR] [--solo PART]": renders every song on one core and prints, per song, integrated loudness,
/// loudness range, true peak, crest factor, the energy below 60 Hz and 200 Hz and above 2 kHz, the
/// side signal's level under the mid, the share of bars that nearly repeat an earlier bar, the
/// longest unchanged loop and the render speed; then the catalogue's spread.
///
/// A bar nearly repeats another when their pictures (energy per step and band) are no further apart
/// than two bars written identically, in identical surroundings, measure: those pairs differ only by
/// noise, echo and reverb tails, so the 95th percentile of their distances over the whole catalogue
/// is the threshold: 2.95 dB, measured on the catalogue of December 2026 (whose songs repeated
/// whole sections, so thousands of such pairs); every run prints what its own songs measure too.
/// </summary>
internal static class MusicBench
{
    private const int MaxLoopBars = 8;
    /// <summary>The threshold identically written bars measured over the whole catalogue.</summary>
    private const double CatalogueThreshold = 2.95;

    public static int Run(string[] args)
    {
        string? only = Option(args, "--song"), wavs = Option(args, "--wav"), solo = Option(args, "--solo");
        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(SynthBenchmarks.SongsFolder(), errors);
        if (errors.Count > 0)
        {
            Console.Error.WriteLine(errors[0].Message);
            return 1;
        }
        var order = SongOrder(songs);
        var rows = new List<(Composition Song, SongMeasures M, double Speed)>();
        foreach (var written in order)
        {
            var song = solo is null ? written : Solo(written, solo);
            if (only is not null && Array.IndexOf(only.Split(','), song.Id) < 0) continue;
            var timeline = SongTimeline.Build(song);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var rendered = SongRenderer.Render(song);
            double seconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            if (wavs is not null) WavWriter.Write(Path.Combine(wavs, song.Id + (solo is null ? "" : "-" + solo) + ".wav"), rendered);
            rows.Add((song, SongMeasures.Of(rendered, timeline), rendered.Seconds / Math.Max(1e-6, seconds)));
        }

        double measured = Threshold(rows.Select(r => r.M));
        // Songs written with little repetition hold too few identical pairs for a steady figure, so every
        // run judges by the one the catalogue measured while it still repeated itself.
        double threshold = CatalogueThreshold;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Near-repeat threshold: {threshold:F2} dB (identically written bars measure {measured:F2} dB here)"));
        Console.WriteLine("| Song | LUFS | LRA | dBTP | Crest | <60 Hz | <200 Hz | >2 kHz | Side | Repeated | Loop | Speed |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        var shares = new List<double>();
        foreach (var (song, m, speed) in rows)
        {
            var (share, loop, loopBar) = Repetition(m, threshold);
            shares.Add(share);
            Console.WriteLine(string.Create(c,
                $"| {song.Id} | {m.Lufs:F1} | {m.Range:F1} | {m.TruePeakDb:F2} | {m.CrestDb:F1} | {m.Below60:P0} | {m.Below200:P0} | {m.Above2k:P1} | {m.SideDb:F1} | {share:P0} | {loop:F1} s{(loop > 0 ? $" (bar {loopBar + 1})" : "")} | {speed:F0}x |"));
        }
        if (rows.Count > 1)
        {
            var lufs = rows.Select(r => r.M.Lufs).ToList();
            var side = rows.Select(r => r.M.SideDb).Order().ToList();
            Console.WriteLine(string.Create(c,
                $"Catalogue: loudness {lufs.Min():F1}..{lufs.Max():F1} LUFS (spread {lufs.Max() - lufs.Min():F1} LU), " +
                $"median side {side[side.Count / 2]:F1} dB, repeated bars {shares.Min():P0}..{shares.Max():P0}, " +
                $"slowest render {rows.Min(r => r.Speed):F0}x real time"));
        }
        return 0;
    }

    /// <summary>The song with one part (drums, bass, pad, lead or arp) left on the desk; the master still brings it to the target.</summary>
    private static Composition Solo(Composition song, string part)
    {
        var m = song.Mix;
        var mix = m with
        {
            DrumLevel = part == "drums" ? m.DrumLevel : 0, BassLevel = part == "bass" ? m.BassLevel : 0,
            PadLevel = part == "pad" ? m.PadLevel : 0, LeadLevel = part == "lead" ? m.LeadLevel : 0, ArpLevel = part == "arp" ? m.ArpLevel : 0,
        };
        return new Composition
        {
            File = song.File, Id = song.Id, Title = song.Title, Artist = song.Artist, Bpm = song.Bpm, Key = song.Key,
            KeyName = song.KeyName, SwingMilli = song.SwingMilli, Mix = mix, Sections = song.Sections, SourceHash = song.SourceHash,
        };
    }

    internal static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The tutorial first, then the catalogue in play order (by tempo).</summary>
    private static List<Composition> SongOrder(List<Composition> songs) =>
        songs.OrderBy(s => s.Id == ContentTools.HandChartedSong ? 0 : 1).ThenBy(s => s.Bpm).ThenBy(s => s.Id, StringComparer.Ordinal).ToList();

    private static double Threshold(IEnumerable<SongMeasures> songs)
    {
        var distances = new List<double>();
        foreach (var m in songs)
            for (int i = 1; i < m.BarText.Length; i++)
                for (int j = 1; j < i; j++)
                    if (m.BarText[i] == m.BarText[j] && m.BarText[i - 1] == m.BarText[j - 1] && m.BarText[i].Length > 0)
                        distances.Add(m.Distance(i, j));
        if (distances.Count == 0) return 0;
        distances.Sort();
        return distances[(int)(0.95 * (distances.Count - 1))];
    }

    /// <summary>
    /// The share of bars near an earlier bar, and the longest loop: a stretch in which some run of one to
    /// eight bars plays again, bar for bar, at least once whole (four bars four times is sixteen bars).
    /// </summary>
    private static (double Share, double LoopSeconds, int FirstBar) Repetition(SongMeasures m, double threshold)
    {
        int bars = m.BarPictures.Length;
        int repeated = 0;
        for (int i = 1; i < bars; i++)
        {
            for (int j = 0; j < i; j++)
                if (m.Distance(i, j) <= threshold)
                {
                    repeated++;
                    break;
                }
        }
        int longest = 0, first = 0;
        for (int p = 1; p <= MaxLoopBars; p++)
        {
            int run = 0;
            for (int i = p; i < bars; i++)
            {
                run = m.Distance(i, i - p) <= threshold ? run + 1 : 0;
                // A loop has played whole at least twice; a shorter return is counted by the share above.
                if (run >= p && run + p > longest)
                {
                    longest = run + p;
                    first = i - run - p + 1;
                }
            }
        }
        return (repeated / (double)bars, longest * m.BarSeconds, first);
    }
}
