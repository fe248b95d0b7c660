using Tarrow.Engine;
using Xunit.Abstractions;

namespace Tarrow.Music.Tests.Analysis;

public sealed class OnsetTests(ITestOutputHelper output)
{
    private const int Rate = 44100;
    private const long Tolerance = Rate / 100; // 10 ms

    [Fact]
    public void Detector_finds_clicks_over_a_steady_tone_within_three_milliseconds()
    {
        var clicks = new long[] { 11025, 30000, 52000, 70560, 95000 };
        var audio = new float[2 * 110250];
        var noise = new Random(7);
        for (int i = 0; i < audio.Length / 2; i++)
        {
            float tone = 0.2f * MathF.Sin(2 * MathF.PI * 220 * i / Rate);
            foreach (long c in clicks)
                if (i >= c && i < c + 2000) tone += 0.5f * (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-(i - c) / 300f);
            audio[2 * i] = audio[2 * i + 1] = tone;
        }
        var onsets = OnsetDetector.Detect(audio, 2, Rate);
        Assert.Equal(clicks.Length, onsets.Count);
        for (int i = 0; i < clicks.Length; i++) Assert.InRange(onsets[i] - clicks[i], -132, 132);
    }

    /// <summary>
    /// The shape notes of the committed generator's charts sit on sounds of the rendered songs. The songs are
    /// rendered up to the end of their first chorus (every kind of section but the breakdown and outro), the gentlest,
    /// a middle and the hardest song. Notes moved off the grid by a third of a sixteenth serve as a control: they
    /// must mostly miss, or the detector would be finding onsets everywhere.
    /// </summary>
    [Fact]
    public void Shape_notes_sit_within_ten_milliseconds_of_an_onset()
    {
        string[] ids = ["SingMetoSleep", "BrassClockwork", "LastComet"];
        var excerpts = ids.Select(id => UpToFirstChorus(ContentFolder.Song(id))).ToList();
        var rendered = excerpts.AsParallel().AsOrdered().Select(s => SongRenderer.Render(s)).ToArray();
        for (int i = 0; i < ids.Length; i++)
        {
            var song = ContentFolder.Song(ids[i]);
            long musicEnd = SongTimeline.Build(excerpts[i]).MusicEndSample;
            var shapes = ChartGenerator.Generate(song).FirstTrack!.Events
                .Where(e => e.HasIntValue && ChartRules.Default.IsShape(e.GetIntValue()) && e.StartSample < musicEnd - Rate)
                .Select(e => (long)e.StartSample).ToList();
            var onsets = OnsetDetector.Detect(rendered[i].Interleaved, rendered[i].Channels, Rate);
            double share = OnsetDetector.ShareNear(shapes, onsets, Tolerance);
            long offGrid = (long)(Rate * 60.0 / song.Bpm / 4 / 3);
            double control = OnsetDetector.ShareNear(shapes.Select(s => s + offGrid).ToList(), onsets, Tolerance);
            output.WriteLine($"{ids[i]}: {shapes.Count} shape notes, {share:P1} within 10 ms of one of {onsets.Count} onsets (off the grid: {control:P1})");
            Assert.True(share >= 0.9, $"{ids[i]}: only {share:P1} of the shape notes are on an onset");
            Assert.True(control < 0.5, $"{ids[i]}: {control:P1} of notes off the grid are on an onset too");
        }
    }

    private static Music.Composition UpToFirstChorus(Music.Composition song)
    {
        var sections = song.Sections.ToList();
        int chorus = sections.FindIndex(s => s.Kind == SectionKind.Chorus);
        return new Music.Composition
        {
            File = song.File, Id = song.Id, Title = song.Title, Artist = song.Artist, Bpm = song.Bpm, Key = song.Key,
            KeyName = song.KeyName, SwingMilli = song.SwingMilli, Mix = song.Mix, SourceHash = song.SourceHash,
            Sections = sections.Take(chorus + 1).ToList(),
        };
    }
}
