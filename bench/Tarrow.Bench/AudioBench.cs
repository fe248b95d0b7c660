using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tarrow.Engine;
using Tarrow.Music;

namespace Tarrow.Bench;

/// <summary>
/// The mixer's cost: one second of 44.1 kHz stereo output rendered in 512-frame device blocks, with N
/// sources playing stereo clips at a pitch that needs interpolation. Divide by N for the cost per source
/// per second of audio.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Rate = 44100;
    private readonly float[] block = new float[AudioMixer.BlockFrames * 2];
    private HeadlessHost host = null!;
    private AudioMixer mixer = null!;

    [Params(1, 8, 32)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        mixer = host.Runtime.GetSystem<AudioSystem>().Mixer;
        var rng = new Random(5);
        var data = new float[Rate * 20 * 2];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5) * 0.1f;
        var clip = AudioClip.Create("bench", data, 2, Rate);
        for (int i = 0; i < Sources; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Pitch = 1.0313f;
            s.Play();
        }
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one second of audio")]
    public void RenderOneSecond()
    {
        for (int done = 0; done < Rate; done += AudioMixer.BlockFrames) mixer.Render(block);
    }
}

/// <summary>Decoding ten seconds of 44.1 kHz stereo from each format; the OGG and MP3 files are made with sox.</summary>
[MemoryDiagnoser]
public class DecodeBench
{
    private string dir = "";
    private byte[] file = Array.Empty<byte>();

    [Params("wav", "ogg", "mp3")]
    public string Format { get; set; } = "wav";

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("tarrow-decode-bench-").FullName;
        string wav = Path.Combine(dir, "music.wav");
        string path = Path.Combine(dir, "music." + Format);
        using var sox = Process.Start(new ProcessStartInfo("sox", $"-n -r 44100 -c 2 -b 16 {(Format == "wav" ? wav : path)} synth 10 pinknoise vol 0.3") { RedirectStandardError = true })
            ?? throw new InvalidOperationException("sox is needed to make the files (apt-get install sox libsox-fmt-all)");
        sox.WaitForExit();
        if (sox.ExitCode != 0) throw new InvalidOperationException("sox failed: " + sox.StandardError.ReadToEnd());
        file = File.ReadAllBytes(Format == "wav" ? wav : path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark(Description = "ten seconds of audio")]
    public AudioClip Decode() => AudioDecoder.Decode(file, Format, "music");
}
