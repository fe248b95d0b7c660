using System.Diagnostics;

namespace Tarrow.Engine;

/// <summary>
/// The fallback when no sound device can be trusted: a thread renders the mix in step with a stopwatch
/// and throws the output away, so songs keep their clock and finish on time, silently.
/// </summary>
public sealed class WallClockAudioDevice : IAudioDevice
{
    private readonly Stopwatch clock = new();
    private readonly float[] buffer = new float[AudioMixer.BlockFrames * 2];
    private AudioMixer? mixer;
    private Thread? thread;
    private volatile bool running;
    private long startFrame;
    private double lastHeard;

    public WallClockAudioDevice(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
    }

    public string Name => "wall clock";
    public int SampleRate { get; }
    public double OutputLatency => 0;
    public bool Failed => false;

    public void Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        startFrame = mixer.RenderedFrames;
        running = true;
        clock.Start();
        thread = new Thread(Run) { IsBackground = true, Name = "Audio (wall clock)" };
        thread.Start();
    }

    private void Run()
    {
        var m = mixer!;
        while (running)
        {
            long due = startFrame + (long)(clock.Elapsed.TotalSeconds * SampleRate);
            while (running && m.RenderedFrames < due)
            {
                long before = m.RenderedFrames;
                int n = (int)Math.Min(AudioMixer.BlockFrames, due - before);
                m.Render(buffer.AsSpan(0, n * 2));
                // The device this one replaced is still finishing a block; try again after the pause.
                if (m.RenderedFrames == before) break;
            }
            Thread.Sleep(5);
        }
    }

    public void Advance(double deltaSeconds) { }

    public double HeardFrames()
    {
        if (mixer == null) return lastHeard;
        double now = startFrame + clock.Elapsed.TotalSeconds * SampleRate;
        // Never ahead of what was rendered, never backwards.
        now = Math.Min(now, mixer.RenderedFrames);
        if (now > lastHeard) lastHeard = now;
        return lastHeard;
    }

    public void Dispose()
    {
        running = false;
        thread?.Join(1000);
        thread = null;
    }
}
