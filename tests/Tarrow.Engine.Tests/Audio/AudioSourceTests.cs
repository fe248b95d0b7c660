/*
 * Plays clips through the mixer on a headless runtime and checks the captured samples and reported
 * positions against exact frame counts. Tests get a playing source, call StartCapture before the
 * frames they want to examine, advance the host with RunFrames, and then read TakeCapture. Changes
 * made between frames are heard from the next rendered block, so the order of property changes,
 * captures and frames decides the expected numbers. The device-closing test swaps the headless
 * device for one whose Dispose blocks until the test releases it.
 */
using Tarrow.Engine;
using static Tarrow.Engine.Tests.Audio.AudioTestClips;

namespace Tarrow.Engine.Tests.Audio;

/// <summary>Sources played through the mixer on the headless device, one 60 Hz frame = 735 frames at 44.1 kHz.</summary>
public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// 44100 / 60 divides without remainder, so positions after any number of frames can be
    /// compared as whole numbers.
    /// </summary>
    private const int FrameSamples = 735;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no sources or devices carry
    /// over between cases.
    /// </summary>
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The cast throws once a test has installed another device with UseDevice; such a test must go
    /// through AudioSystem.Device instead.
    /// </summary>
    private HeadlessAudioDevice Device => (HeadlessAudioDevice)host.Runtime.GetSystem<AudioSystem>().Device;

    private static AudioSource Source(AudioClip clip)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Clip_at_pitch_1_comes_out_sample_exact_and_reports_rendered_position()
    {
        // The clip's rate equals the device's, so at pitch 1 no sample falls between two frames
        // and exact float equality is a fair demand. Thirty frames use 22050 of the 44100 samples,
        // which is why the source still plays at the end.
        var clip = Noise(44100);
        var source = Source(clip);
        source.Play();
        Device.StartCapture();
        host.RunFrames(30);
        var left = Left(Device.TakeCapture());

        Assert.Equal(30 * FrameSamples, left.Length);
        for (int i = 0; i < left.Length; i++) Assert.Equal(clip.Data[i], left[i]);
        Assert.Equal(30 * FrameSamples, source.TimeSamples);
        Assert.True(source.IsPlaying);

        var latest = new float[256];
        // The expected window is the newest 256 samples, clip frames 21794 to 22049, oldest first.
        source.GetOutputData(latest, 1);
        Assert.Equal(clip.Data.AsSpan(30 * FrameSamples - 256, 256).ToArray(), latest);
    }

    [Fact]
    public void Seek_while_playing_lands_on_the_sample_asked_for()
    {
        var clip = Noise(44100 * 2);
        var source = Source(clip);
        source.Play();
        host.RunFrames(10);
        source.TimeSamples = 50000;
        // No frame has run since the seek, so this checks that the getter answers with the
        // requested position before the mixer has rendered from it.
        Assert.Equal(50000, source.TimeSamples);
        Device.StartCapture();
        host.RunFrame();
        Assert.Equal(50000 + FrameSamples, source.TimeSamples);

        // The old position fades out over 4 ms while the new one fades in; after that, exact.
        var left = Left(Device.TakeCapture());
        // 44100 * 4 / 1000 truncates 176.4 to 176; the added 1 steps past the partly faded sample,
        // so the exact comparison starts at 177.
        int fade = 44100 * 4 / 1000 + 1;
        for (int i = fade; i < left.Length; i++) Assert.Equal(clip.Data[50000 + i], left[i]);
    }

    [Fact]
    public void Time_set_before_play_starts_there()
    {
        var clip = Noise(44100);
        var source = Source(clip);
        source.Time = 0.5f;
        Assert.Equal(22050, source.TimeSamples);
        source.Play();
        host.RunFrames(2);
        Assert.Equal(22050 + 2 * FrameSamples, source.TimeSamples);
    }

    [Fact]
    public void Delayed_play_waits_its_delay_in_device_frames()
    {
        var source = Source(Noise(44100));
        source.PlayDelayed(0.1f); // 4410 frames, exactly six 60 Hz frames
        host.RunFrames(6);
        // The six frames use up the 4410-frame delay exactly, so the position is still 0 although
        // the source already counts as playing. The next two frames move it by 1470.
        Assert.Equal(0, source.TimeSamples);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.Equal(2 * FrameSamples, source.TimeSamples);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var source = Source(Noise(44100 * 2));
        source.Play();
        host.RunFrames(10);
        source.Pause();
        // One frame passes before the position is read and the capture starts, so the fade into
        // the pause is over and the captured frames can be required to be exactly zero.
        host.RunFrame();
        int held = source.TimeSamples;
        Device.StartCapture();
        host.RunFrames(20);
        Assert.Equal(held, source.TimeSamples);
        Assert.False(source.IsPlaying);
        Assert.All(Device.TakeCapture(), s => Assert.Equal(0f, s));

        source.UnPause();
        host.RunFrame();
        // The resumed source advances a full frame's worth in its first frame, with nothing lost
        // to the fade in.
        Assert.Equal(held + FrameSamples, source.TimeSamples);
    }

    [Fact]
    public void Pitch_0_freezes_and_pitch_2_runs_twice_as_fast()
    {
        var fast = Source(Noise(44100 * 3));
        fast.Pitch = 2f;
        fast.Play();
        host.RunFrames(60);
        // 60 frames of 735 at pitch 2 read 88200 clip frames. The 132300-frame clip leaves enough
        // that even 20 more frames at full speed, 29400, could not end it during the glide below.
        Assert.Equal(2 * 44100, fast.TimeSamples);

        fast.Pitch = 0f;
        host.RunFrames(20); // the pitch glides down over a few tens of milliseconds
        double frozen = fast.SamplePosition;
        host.RunFrames(60);
        // A tolerance below one frame allows for the last remainder of the glide; a source at
        // pitch 0 stands still but goes on counting as playing.
        Assert.True(Math.Abs(fast.SamplePosition - frozen) < 1, $"moved {fast.SamplePosition - frozen} frames at pitch 0");
        Assert.True(fast.IsPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("seek")]
    [InlineData("restart")]
    [InlineData("destroy")]
    [InlineData("silence")]
    [InlineData("mute")]
    public void No_click_when_the_read_head_jumps_or_stops_or_the_volume_drops(string action)
    {
        // A 440 Hz sine at 0.8 moves at most 0.05 per sample; a hard cut at its peak would jump 0.8.
        var source = Source(Sine(440, 0.8f, 44100 * 2));
        source.Play();
        // Seven frames are 5145 samples or 51 1/3 periods, where the sine stands near 0.69. An
        // abrupt stop here would therefore show as a step about ten times the limit.
        host.RunFrames(7);
        Device.StartCapture();
        switch (action)
        {
            case "stop": source.Stop(); break;
            case "pause": source.Pause(); break;
            case "seek": source.TimeSamples = 12345; break;
            case "restart": source.Play(); break;
            case "destroy": source.SceneObject.Destroy(); break;
            case "silence": source.Volume = 0f; break;
            case "mute": source.Mute = true; break;
        }
        host.RunFrames(5);
        float step = MaxStep(Device.TakeCapture());
        // The sine itself accounts for about 0.05, so a fade may add no more than 0.02 to any
        // step.
        Assert.True(step < 0.07f, $"largest sample step {step}");
    }

    [Fact]
    public void Limiter_keeps_a_loud_sum_below_full_scale()
    {
        // Four sines of 0.9 starting in phase and only 1 Hz apart add up to nearly 3.6 at first,
        // far above full scale.
        for (int i = 0; i < 4; i++) Source(Sine(220 + i, 0.9f, 44100)).Play();
        Device.StartCapture();
        host.RunFrames(30);
        var mix = Device.TakeCapture();
        float peak = 0;
        for (int i = 0; i < mix.Length; i++) peak = Math.Max(peak, Math.Abs(mix[i]));
        Assert.True(peak < 1f, $"peak {peak}");
        Assert.True(peak > 0.8f, $"peak {peak}: the limiter should not crush the sum");
    }

    [Fact]
    public void Clip_played_to_the_end_stops_and_a_looping_one_wraps()
    {
        var once = Source(Noise(4000));
        var looping = Source(Noise(4000, seed: 2));
        looping.Loop = true;
        once.Play();
        looping.Play();
        host.RunFrames(10); // 7350 frames
        // 7350 frames run past the 4000-frame clip: the plain source stops and goes back to 0,
        // while the looping one keeps the 3350 frames left over after its wrap.
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.TimeSamples);
        Assert.True(looping.IsPlaying);
        Assert.Equal(7350 - 4000, looping.TimeSamples);
    }

    [Theory]
    [InlineData(FFTWindow.Rectangular)]
    [InlineData(FFTWindow.Hamming)]
    public void Spectrum_of_a_sine_peaks_at_its_bin(FFTWindow window)
    {
        // 1024 bins from a 2048-point transform: bin 100 is 100 × 44100 / 2048 Hz.
        var source = Source(Sine(100 * 44100.0 / 2048, 0.5f, 44100));
        source.Play();
        host.RunFrames(10);
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, window);
        int peak = 0;
        for (int k = 1; k < spectrum.Length; k++) if (spectrum[k] > spectrum[peak]) peak = k;
        Assert.Equal(100, peak);
        // Both windows must meet the same range, so the spectrum has to make up for the window's
        // gain: a Hamming window averages about 0.54 and would otherwise give roughly 0.135.
        Assert.InRange(spectrum[peak], 0.24f, 0.26f); // half the amplitude
    }

    [Fact]
    public void One_shots_sum_over_the_playing_clip()
    {
        var bed = Source(Noise(44100));
        var hit = Noise(300, seed: 9);
        bed.Play();
        host.RunFrame();
        Device.StartCapture();
        bed.PlayOneShot(hit, 0.5f);
        host.RunFrame();
        var left = Left(Device.TakeCapture());
        // The bed has already played one frame, so its sample 735 coincides with the hit's sample
        // 0. Different seeds keep the two noises distinct, and five decimals leave room for float
        // rounding in the sum.
        for (int i = 0; i < 300; i++) Assert.Equal(bed.Clip!.Data[FrameSamples + i] + 0.5f * hit.Data[i], left[i], 5);
    }

    [Fact]
    public void Music_output_resumes_after_pause_and_seeks_while_stopped()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        var output = new AudioSourceMusicOutput(source) { Clip = Noise(44100 * 2) };
        output.PositionSamples = 1000;
        output.Play();
        host.RunFrames(4);
        Assert.Equal(1000 + 4 * FrameSamples, output.PositionSamples);
        output.Pause();
        host.RunFrames(3);
        double held = output.PositionSamples;
        // Play after Pause must continue from the held position; a restart would report 735 here.
        output.Play();
        host.RunFrame();
        Assert.Equal(held + FrameSamples, output.PositionSamples);
        Assert.Equal(44100, output.SampleRate);
    }

    [Theory]
    [InlineData("the device fails")]
    [InlineData("the game quits")]
    public void A_device_whose_close_hangs_is_closed_in_the_background_while_the_game_goes_on(string when)
    {
        var audio = host.Runtime.GetSystem<AudioSystem>();
        using var release = new ManualResetEventSlim();
        var dying = new DyingDevice(release);
        audio.UseDevice(dying);
        var source = Source(Noise(44100));
        source.Play();
        host.RunFrame();
        if (when == "the device fails")
        {
            // From here Failed reports true; the following frames must notice it, put the
            // wall-clock device in place and log the trouble once, with the source still playing.
            dying.Dead = true;
            host.RunFrames(3);
            Assert.IsType<WallClockAudioDevice>(audio.Device);
            Assert.Equal(AudioTrouble.DeviceStopped, audio.Trouble);
            Assert.Single(host.Runtime.Logger.Recent(), e => e.Message.Contains("stopped playing"));
            Assert.True(source.IsPlaying);
        }
        else audio.Dispose();

        // The frames above returned while the close still hangs on its own thread.
        Assert.True(dying.CloseStarted.Wait(TimeSpan.FromSeconds(30)), "the close never started");
        Assert.False(dying.Closed);
        // A zero timeout only asks whether closes are pending, and false means one is. It has to
        // be asked before the release, after which the close may finish at any moment.
        Assert.False(audio.WaitForClosedDevices(TimeSpan.Zero));
        release.Set();
        Assert.True(audio.WaitForClosedDevices(TimeSpan.FromSeconds(30)));
        Assert.True(dying.Closed);
    }

    /// <summary>A device whose watchdog can give up and whose close hangs (a dead sound server) until released.</summary>
    private sealed class DyingDevice(ManualResetEventSlim closeMayFinish) : IAudioDevice
    {
        public bool Dead;
        /// <summary>
        /// Written by the closing thread and read by the test's thread, hence volatile.
        /// </summary>
        public volatile bool Closed;
        public readonly ManualResetEventSlim CloseStarted = new();
        public string Name => "dying";
        public int SampleRate => 44100;
        public double OutputLatency => 0;
        public bool Failed => Dead;
        public void Start(AudioMixer mixer) { }
        public void Advance(double deltaSeconds) { }
        public double HeardFrames() => 0;

        public void Dispose()
        {
            CloseStarted.Set();
            // The timeout ends the closing thread's wait even if the test fails before it sets the
            // event.
            closeMayFinish.Wait(TimeSpan.FromSeconds(30));
            Closed = true;
        }
    }

    [Fact]
    public void Playing_frames_with_volume_pitch_and_analysis_allocate_nothing()
    {
        var sources = new AudioSource[4];
        for (int i = 0; i < sources.Length; i++) { sources[i] = Source(Noise(44100 * 3, seed: i)); sources[i].Play(); }
        var spectrum = new float[1024];
        // A second reader of another length on the same source (a ring of bars and a glow): each keeps its own buffers.
        var bars = new float[128];
        var wave = new float[512];
        void Frame(int f)
        {
            for (int i = 0; i < sources.Length; i++)
            {
                // Volume runs from 0.50 to 0.59 and pitch from 1.00 to 1.06, changing on every
                // call so that the measured frames include the work of following new values.
                sources[i].Volume = 0.5f + 0.01f * (f % 10);
                sources[i].Pitch = 1f + 0.01f * (f % 7);
            }
            sources[0].GetSpectrumData(spectrum, 0, FFTWindow.Hamming);
            sources[0].GetSpectrumData(bars, 1, FFTWindow.Rectangular);
            sources[1].GetOutputData(wave, 1);
            _ = sources[2].TimeSamples;
            host.RunFrame();
        }
        // First calls may create buffers or compile code, so ten frames run before the measured
        // ones.
        for (int f = 0; f < 10; f++) Frame(f);
        Assert.Equal(0, Allocations.QuietestOf(3, () => { for (int f = 0; f < 60; f++) Frame(f); }));
    }
}
