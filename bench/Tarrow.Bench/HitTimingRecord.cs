using System.Runtime.InteropServices;
using System.Text.Json;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>
/// Everything the hit-timing analysis needs from one play: the recording, the song's clip and the hit clips,
/// where the song roughly started in the recording, the notes' moments, and what to print about the play.
/// Saved to a folder (--save) it can be analysed again later (--analyze) without playing.
/// </summary>
internal sealed class HitTimingRecord
{
    public List<string> About { get; init; } = new();
    public float[] Recording { get; init; } = Array.Empty<float>();
    public required AudioClip Song { get; init; }
    public List<AudioClip> HitClips { get; init; } = new();
    public double SongStartGuess { get; init; }
    public double SongFrom { get; init; }
    public List<double> Notes { get; init; } = new();

    private sealed record Meta(List<string> About, int SongChannels, double SongStartGuess, double SongFrom, List<double> Notes, List<int> HitChannels);

    public void Save(string dir)
    {
        Directory.CreateDirectory(dir);
        Write(Path.Combine(dir, "recording.f32"), Recording);
        Write(Path.Combine(dir, "song.f32"), Song.Data);
        for (int i = 0; i < HitClips.Count; i++) Write(Path.Combine(dir, $"hit{i}.f32"), HitClips[i].Data);
        var meta = new Meta(About, Song.Channels, SongStartGuess, SongFrom, Notes, HitClips.ConvertAll(c => c.Channels));
        File.WriteAllText(Path.Combine(dir, "meta.json"), JsonSerializer.Serialize(meta));
    }

    public static HitTimingRecord Load(string dir)
    {
        var meta = JsonSerializer.Deserialize<Meta>(File.ReadAllText(Path.Combine(dir, "meta.json")))
            ?? throw new InvalidDataException($"{dir}/meta.json is empty.");
        var hits = new List<AudioClip>();
        for (int i = 0; i < meta.HitChannels.Count; i++)
            hits.Add(AudioClip.Create($"hit{i}", Read(Path.Combine(dir, $"hit{i}.f32")), meta.HitChannels[i], 44100));
        return new HitTimingRecord
        {
            About = meta.About,
            Recording = Read(Path.Combine(dir, "recording.f32")),
            Song = AudioClip.Create("song", Read(Path.Combine(dir, "song.f32")), meta.SongChannels, 44100),
            HitClips = hits,
            SongStartGuess = meta.SongStartGuess,
            SongFrom = meta.SongFrom,
            Notes = meta.Notes,
        };
    }

    private static void Write(string path, float[] samples) => File.WriteAllBytes(path, MemoryMarshal.AsBytes(samples.AsSpan()).ToArray());

    private static float[] Read(string path) => MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(path)).ToArray();
}
