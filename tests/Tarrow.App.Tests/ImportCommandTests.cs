/*
 * Runs the built game through GameProcess four times against one data directory: a mixed folder
 * import, a repeated import with a JSON report, a headless automatic play of the imported song,
 * and a request for an unknown id. The runs depend on their order, since the song id read from the
 * second report is what the third run plays. Sound input is synthesised by WriteDrums, and
 * everything lives under a temporary root that Dispose deletes.
 */
using System.Text.Json;
using Tarrow.Music;

namespace Tarrow.App.Tests;

/// <summary>--import as a player uses it: a folder with a song, some files that are not, then the song played.</summary>
public sealed class ImportCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tarrow-import-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Twenty seconds of a kick on every beat at 120 a minute, as a 16-bit stereo WAV.</summary>
    private static void WriteDrums(string path)
    {
        const int rate = 44100;
        var data = new float[20 * rate * 2];
        // Kicks start at 0.5, 1.0 and so on to 19.0 seconds, 38 in all. Each lasts an eighth of a
        // second, so none overlaps the next and plain assignment is enough; the last ends at
        // 19.125, inside the 20 second buffer.
        for (double t = 0.5; t < 19.5; t += 0.5)
        {
            int at = (int)(t * rate);
            for (int i = 0; i < rate / 8; i++)
            {
                double s = i / (double)rate;
                float v = (float)(0.6 * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-s * 30)) * s) * Math.Exp(-s * 18));
                // Samples are interleaved, left then right: the kick at 0.5 s starts at frame
                // 22050, which is indices 44100 and 44101.
                data[(at + i) * 2] = data[(at + i) * 2 + 1] = v;
            }
        }
        WavWriter.Write(path, new RenderedSong("drums", data, rate, 2));
    }

    [Fact]
    public void A_folder_imports_its_songs_refuses_the_rest_by_name_and_the_song_then_plays()
    {
        string folder = Path.Combine(root, "music"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(folder, "more"));
        WriteDrums(Path.Combine(folder, "more", "Drum_Loop.wav"));
        File.WriteAllText(Path.Combine(folder, "notes.mp3"), "these are words, not music");
        var drums = File.ReadAllBytes(Path.Combine(folder, "more", "Drum_Loop.wav"));
        // Forty bytes is less than the 44 a plain PCM WAV header takes, so the name says sound but
        // no song can be read.
        File.WriteAllBytes(Path.Combine(folder, "cut.wav"), drums[..40]);
        File.WriteAllText(Path.Combine(folder, "cover.txt"), "not a sound file by its name: skipped in a folder");

        var (code, stdout, stderr) = GameProcess.Run("--data-dir", data, "--import", folder);
        // One good song among refused files still gives exit code 2; the import without refusals
        // below gives 0.
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        var lines = stdout.Trim().Split('\n');
        // Three files and a summary; cover.txt gets no line. The checks below go by index, so they
        // also pin the order of the report.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("refused: cut.wav: ", lines[0]);
        // The tempo pattern accepts 120.0 to 129.9, so the detected value need not be exactly 120.
        Assert.Matches("^imported: Drum_Loop.wav -> my-[0-9a-f]{12}  \"Drum Loop\", 12\\d\\.\\d a minute, \\d+ notes$", lines[1]);
        Assert.StartsWith("refused: notes.mp3: not an audio file", lines[2]);
        Assert.Equal("3 files: 1 imported, 2 refused. Play one with --song ID.", lines[3]);

        // The same file again is taken at once, as JSON this time.
        (code, stdout, _) = GameProcess.Run("--data-dir", data, "--import", Path.Combine(folder, "more"), "--report", "json");
        Assert.Equal(0, code);
        var entry = JsonDocument.Parse(stdout).RootElement.GetProperty("imported")[0];
        string id = entry.GetProperty("id").GetString()!;
        Assert.Equal(JsonValueKind.Null, entry.GetProperty("error").ValueKind);
        Assert.Equal("Drum Loop", entry.GetProperty("title").GetString());
        Assert.True(entry.GetProperty("notes").GetInt32() > 10);

        (code, stdout, stderr) = GameProcess.Run("--data-dir", data, "--headless", "--song", id, "--input", "auto", "--report", "json");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var report = JsonDocument.Parse(stdout).RootElement;
        Assert.True(report.GetProperty("won").GetBoolean());
        Assert.Equal(0, report.GetProperty("judgements").GetProperty("Miss").GetInt32());

        (code, _, stderr) = GameProcess.Run("--data-dir", data, "--headless", "--song", "my-000000000000");
        // The id has the right form but belongs to no imported song.
        Assert.Equal(1, code);
        Assert.Contains("no song \"my-000000000000\" in your music", stderr);
    }
}
