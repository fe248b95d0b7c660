using System.Diagnostics;
using System.Globalization;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// How well the automatic charts hear our own songs, whose compositions know the truth: each song is rendered,
/// written as a 16-bit WAV and imported as a player's file would be (decoded, analysed, charted); then the tempo
/// is compared with the composition's, the beats with its beats (F-measure, ±70 ms) and the automatic chart's
/// shape notes with the composition chart's (F-measure, ±50 ms), at the composition chart's own difficulty.
/// Analysis and charting are timed on one thread; the decode's allocation is given against the clip's size.
/// </summary>
public static class AutoChartBenchmark
{
    private const double BeatTolerance = 0.070, NoteTolerance = 0.050;

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--file") return RunFiles(args[1..]);
        string content = LevelBenchmark.FindContent();
        string? only = null, cache = null;
        bool why = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--song" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--cache" && i + 1 < args.Length) cache = args[++i];
            else if (args[i] == "--why") why = true;
            else
            {
                Console.Error.WriteLine($"autochart: unknown option \"{args[i]}\" (--song ID, --why, --cache DIR, or --file A.wav ...)");
                return 2;
            }
        }
        var diagnosis = new List<string>();
        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(Path.Combine(content, "songs"), errors);
        foreach (var e in errors) Console.Error.WriteLine(e.Message);
        songs.Sort((a, b) => a.Bpm.CompareTo(b.Bpm));
        Console.WriteLine("| song | bpm | found | tempo error | beat F | shape F | note offset ms | notes (auto / ours) | analysis + chart ms | decode bytes / clip |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        double tempoSum = 0, beatSum = 0, shapeSum = 0, msSum = 0;
        int count = 0, tempoHits = 0, shapeCount = 0;
        foreach (var song in songs)
        {
            if (only != null && song.Id != only) continue;
            var timeline = SongTimeline.Build(song);
            byte[] bytes = RenderedWav(song, content, cache);

            long before = GC.GetAllocatedBytesForCurrentThread();
            var clip = AudioDecoder.Decode(bytes, song.Id + ".wav", song.Id);
            double allocation = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(clip.Data.Length * sizeof(float));

            var watch = Stopwatch.StartNew();
            var features = SongAnalyzer.Analyze(clip);
            var chart = AutoCharter.Generate(features, song.Id, ChartStyle.For(ChartStyle.DifficultyOf(song)), heldRolls: true);
            double ms = watch.Elapsed.TotalMilliseconds;

            double tempoError = Math.Abs(features.Bpm - song.Bpm) / song.Bpm;
            var truthBeats = new List<double>();
            for (int b = 0; b * SongTimeline.StepsPerBeat < timeline.TotalSteps; b++) truthBeats.Add(timeline.BeatSample(b) / (double)SongTimeline.SampleRate);
            var foundBeats = new List<double>();
            foreach (long b in features.Beats)
                if (b <= timeline.MusicEndSample) foundBeats.Add(b / (double)clip.Frequency);
            double beatF = FMeasure(foundBeats, truthBeats, BeatTolerance);
            var ours = ChartFile.Read(Path.Combine(content, "charts", song.Id + ".chart.json"));
            var truthShapes = Shapes(ours);
            var autoShapes = Shapes(chart);
            // The tutorial's chart is written by hand, not made from its composition: it takes no part in the shape figure.
            bool handWritten = song.Id == "Guide";
            double shapeF = FMeasure(autoShapes, truthShapes, NoteTolerance);
            double offset = MedianOffset(autoShapes, truthShapes, NoteTolerance);

            if (why && !handWritten) diagnosis.Add(AutoChartDiagnosis.Row(song.Id, features, chart, ours, NoteTolerance, AutoCharter.WeakestOnset));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {song.Id} | {song.Bpm} | {features.Bpm:0.0} | {tempoError * 100:0.0} % | {beatF:0.00} | {(handWritten ? $"({shapeF:0.00}, hand-written)" : $"{shapeF:0.00}")} | {offset:0.0} | {autoShapes.Count} / {truthShapes.Count} | {ms:0} | {allocation:0.00} |"));
            tempoSum += tempoError;
            beatSum += beatF;
            if (!handWritten)
            {
                shapeSum += shapeF;
                shapeCount++;
            }
            msSum += ms;
            count++;
            if (tempoError <= 0.04) tempoHits++;
        }
        if (count == 0)
        {
            Console.Error.WriteLine(only == null ? "No songs found." : $"No song \"{only}\".");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| mean ({count} songs) | | | {tempoSum / count * 100:0.0} % ({tempoHits} within 4 %) | {beatSum / count:0.00} | {shapeSum / Math.Max(1, shapeCount):0.00} | | | {msSum / count:0} | |"));
        if (diagnosis.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine(AutoChartDiagnosis.Header);
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (string row in diagnosis) Console.WriteLine(row);
        }
        return 0;
    }

    /// <summary>
    /// The song rendered as a 16-bit WAV file's bytes; with a cache folder, rendered once and read back after, for
    /// working on the analysis (the song file's text names the render; empty the folder when the synthesizer changes).
    /// </summary>
    private static byte[] RenderedWav(Composition song, string content, string? cache)
    {
        string? path = null;
        if (cache != null)
        {
            Directory.CreateDirectory(cache);
            byte[] text = File.ReadAllBytes(Path.Combine(content, "songs", song.Id + ".song.json"));
            path = Path.Combine(cache, $"{song.Id}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(text))[..12]}.wav");
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        var wav = new MemoryStream();
        WavWriter.Write(wav, SongRenderer.Render(song));
        byte[] bytes = wav.ToArray();
        if (path != null) File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// "--file A.wav B.ogg ...": what analysis and charting make of any sound files, with the beat F-measure where a
    /// file has its true beats beside it (A.wav.beats, one time in seconds a line).
    /// </summary>
    private static int RunFiles(string[] files)
    {
        Console.WriteLine("| file | seconds | bpm found | tempo spans | beat clarity | beat F | sections | notes easy / normal / hard | ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var file in files)
        {
            AudioClip clip;
            try { clip = AudioDecoder.Decode(file); }
            catch (AudioDecodeException e) { Console.WriteLine($"| {Path.GetFileName(file)} | {e.Problem} |"); continue; }
            var watch = Stopwatch.StartNew();
            var features = SongAnalyzer.Analyze(clip);
            var notes = ChartLevels.All.Select(l => Shapes(AutoCharter.Generate(features, "file", l)).Count).ToList();
            double ms = watch.Elapsed.TotalMilliseconds;
            string beatF = "";
            if (File.Exists(file + ".beats"))
            {
                var truth = File.ReadAllLines(file + ".beats").Where(l => l.Trim().Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
                var found = features.Beats.Select(b => b / (double)clip.Frequency).ToList();
                beatF = FMeasure(found, truth, BeatTolerance).ToString("0.00", CultureInfo.InvariantCulture);
            }
            string sections = string.Join(" ", features.Sections.Select(s => $"{s.Kind}:{s.Bars}"));
            string spans = string.Join(" ", features.Tempo.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.StartSample / (double)clip.Frequency:0}s:{t.Bpm:0}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(file)} | {clip.Length:0} | {features.Bpm:0.0} | {spans} | {features.BeatClarity:0.00} | {beatF} | {sections} | {notes[0]} / {notes[1]} / {notes[2]} | {ms:0} |"));
        }
        return 0;
    }

    private static List<double> Shapes(Chart chart) => AutoChartDiagnosis.Shapes(chart);

    /// <summary>The median of how far each matched note of <paramref name="found"/> lies from its truth, in milliseconds (late positive).</summary>
    private static double MedianOffset(List<double> found, List<double> truth, double tolerance)
    {
        var offsets = new List<double>();
        int j = 0;
        foreach (double t in found)
        {
            while (j < truth.Count && truth[j] < t - tolerance) j++;
            if (j < truth.Count && truth[j] <= t + tolerance) offsets.Add((t - truth[j++]) * 1000);
        }
        offsets.Sort();
        return offsets.Count == 0 ? 0 : offsets[offsets.Count / 2];
    }

    /// <summary>F-measure of <paramref name="found"/> against <paramref name="truth"/> (both in order), each truth matched at most once.</summary>
    private static double FMeasure(List<double> found, List<double> truth, double tolerance)
    {
        if (found.Count == 0 || truth.Count == 0) return found.Count == truth.Count ? 1 : 0;
        int hits = 0, j = 0;
        foreach (double t in found)
        {
            while (j < truth.Count && truth[j] < t - tolerance) j++;
            if (j < truth.Count && truth[j] <= t + tolerance)
            {
                hits++;
                j++;
            }
        }
        double precision = hits / (double)found.Count, recall = hits / (double)truth.Count;
        return hits == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }
}
