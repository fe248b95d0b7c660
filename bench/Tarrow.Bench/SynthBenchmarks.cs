using BenchmarkDotNet.Attributes;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// Render speed of the synthesizer. Divide a song's length (printed at setup) by the measured time
/// to get seconds of audio per CPU second; the second renders it as the game does, the tracks on helper threads.
/// </summary>
[MemoryDiagnoser]
public class SynthBenchmarks
{
    private List<Composition> songs = new();
    private Composition song = null!;

    /// <summary>A gentle song and the busiest one.</summary>
    [Params("SingMetoSleep", "VelvetHyperdrive")]
    public string Id { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var errors = new List<CompositionException>();
        songs = CompositionReader.LoadFolder(SongsFolder(), errors);
        song = songs.Find(s => s.Id == Id) ?? throw new InvalidOperationException("No song " + Id);
        double total = 0;
        foreach (var s in songs) total += SongTimeline.Build(s).LengthSeconds;
        Console.WriteLine($"// {Id}: {SongTimeline.Build(song).LengthSeconds:F1} s of audio; all {songs.Count} songs: {total:F0} s");
    }

    [Benchmark(Description = "one song, one core")]
    public RenderedSong RenderOne() => SongRenderer.Render(song);

    [Benchmark(Description = "one song, with the game's helper threads")]
    public RenderedSong RenderWithHelpers() => SongRenderer.Render(song, helpers: RenderThreads.HelpersPerRender);

    internal static string SongsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "songs");
            if (Directory.Exists(folder)) return folder;
        }
        throw new DirectoryNotFoundException("content/songs");
    }
}
