using BenchmarkDotNet.Attributes;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>
/// The music player's per-frame cost over a whole song: a 3-minute chart at 44.1 kHz stepped at 60 frames
/// a second, with the events of one track delivered to one callback. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class MusicDispatchBench
{
    private const int Rate = 44100;
    private const int Frames = 180 * 60;
    private const double SamplesPerFrame = Rate / 60.0;

    private readonly FrameOutput output = new();
    private readonly MusicPlayer player = new();
    private Chart chart = null!;
    private int heard;

    /// <summary>Events a second in the chart: a quiet passage, a dense song, a stress case.</summary>
    [Params(0, 8, 60)]
    public int EventsPerSecond { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int count = EventsPerSecond * 180;
        var events = new ChartEvent[count];
        for (int i = 0; i < count; i++)
        {
            int start = (int)((long)i * Rate / Math.Max(1, EventsPerSecond));
            events[i] = ChartEvent.WithInt(start, start, 1 + (i & 1));
        }
        chart = new Chart("Bench", "Bench", Rate, new[] { new ChartTrack("notes", events) });
        player.Output = output;
        player.EventDelayInSeconds = 0.02;
        player.RegisterEventCallback("notes", OnEvent);
    }

    private void OnEvent(ChartEvent e) => heard += e.GetIntValue();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int PlayWholeSong()
    {
        player.Load(chart);
        player.Play();
        for (int f = 0; f < Frames; f++)
        {
            output.PositionSamples += SamplesPerFrame;
            player.Tick();
        }
        return heard;
    }

    private sealed class FrameOutput : IMusicOutput
    {
        public object? Clip { get; set; }
        public bool IsPlaying { get; private set; }
        public float Pitch { get; set; } = 1f;
        public float Volume { get; set; } = 1f;
        public double PositionSamples { get; set; }
        public int SampleRate => Rate;
        public long LengthSamples => 180L * Rate;
        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            PositionSamples = 0;
        }
    }
}
