using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Audio;

/// <summary>The clock stack below a source's position, each layer on a manual clock.</summary>
public class AudioClockTests
{
    private const int Rate = 44100;

    [Fact]
    public void Smoother_turns_bursty_callbacks_into_a_straight_monotonic_line()
    {
        // A 20 ms period filled by a 512-frame and a 370-frame callback back to back, with ±1 ms jitter.
        var smoother = new AudioClockSmoother(Rate, 1024);
        var rng = new Random(3);
        long delivered = 2 * 882; // the buffer is primed ahead
        double lo = double.MaxValue, hi = double.MinValue, rawLo = double.MaxValue, rawHi = double.MinValue, last = 0;
        for (int k = 0; k < 300; k++)
        {
            double t = k * 0.02 + (rng.NextDouble() - 0.5) * 0.002;
            delivered += 512;
            smoother.Observe(delivered, t);
            delivered += 370;
            smoother.Observe(delivered, t + 0.0001);
            for (int q = 0; q < 4; q++)
            {
                double at = t + 0.001 + q * 0.004;
                double est = smoother.Estimate(at);
                Assert.True(est >= last, "ran backwards");
                last = est;
                if (k < 100) continue; // settled after two seconds
                lo = Math.Min(lo, est - Rate * at);
                hi = Math.Max(hi, est - Rate * at);
                rawLo = Math.Min(rawLo, delivered - Rate * at);
                rawHi = Math.Max(rawHi, delivered - Rate * at);
            }
        }
        Assert.True((hi - lo) / Rate < 0.0005, $"smoothed spread {(hi - lo) / Rate * 1000:0.000} ms");
        Assert.True((rawHi - rawLo) / Rate > 0.01, "the raw count should be the bursty one");
    }

    [Fact]
    public void Smoother_stops_soon_after_the_callbacks_stop_and_follows_a_jump()
    {
        var smoother = new AudioClockSmoother(Rate, 512);
        for (int k = 0; k <= 50; k++) smoother.Observe(k * 441L, k * 0.01);
        Assert.Equal(50 * 441 + 512, smoother.Estimate(2.0), 3);
        // The device comes back after an underrun with its count far off the old line.
        smoother.Observe(50 * 441L + 441, 3.0);
        double after = smoother.Estimate(3.005);
        Assert.Equal(50 * 441 + 441 + 0.005 * Rate, after, 3);
    }

    private sealed class ManualDevice : IAudioDevice
    {
        private AudioMixer? mixer;
        public double Heard;
        public string Name => "manual";
        public int SampleRate => Rate;
        public double OutputLatency => 0.01;
        public bool Failed => false;
        public void Start(AudioMixer m) => mixer = m;
        public void Advance(double deltaSeconds) { }
        public void Pull(int frames) => mixer!.Render(new float[frames * 2]);
        public double HeardFrames() => Heard;
        public void Dispose() { }
    }

    [Fact]
    public void Source_position_is_rendered_frames_placed_at_the_heard_frame()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var audio = host.Runtime.GetSystem<AudioSystem>();
        var device = new ManualDevice();
        audio.UseDevice(device);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = AudioTestClips.Noise(Rate * 2);
        source.Play();

        device.Pull(4096);
        device.Heard = 1000;                    // the first 3096 rendered frames are still in the device's buffer
        host.RunFrame();
        Assert.Equal(1000, source.TimeSamples);

        device.Heard = 500;                     // a late estimate never moves the position back
        host.RunFrame();
        Assert.Equal(1000, source.TimeSamples);

        source.TimeSamples = 30000;             // reported as asked until the mixer takes it up
        host.RunFrame();
        Assert.Equal(30000, source.TimeSamples);
        device.Pull(2048);                      // seek applied at frame 4096; heard lags: clamped to the seek
        device.Heard = 4000;
        host.RunFrame();
        Assert.Equal(30000, source.TimeSamples);
        device.Heard = 5000;
        host.RunFrame();
        Assert.Equal(30000 + 904, source.TimeSamples);
        Assert.Equal(441, audio.Mixer.OutputLatencyFrames);
    }
}
