using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Audio;

/// <summary>
/// One-shots scheduled on a moment of another source's clip, on the headless device. The song is a ramp on
/// the right channel (its value says which clip frame it plays), the hit a single-sample click on the left,
/// so the capture shows both where the click starts and what the song played at that frame.
/// </summary>
public class ScheduledSoundTests : IDisposable
{
    private const int FrameSamples = 735;
    private const double RampStep = 1.0 / 131072; // exact in float for every frame of the clip
    private const int SongFrames = 100_000;
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly AudioSource song;
    private readonly AudioSource hits;
    private readonly AudioClip click = Click();

    public ScheduledSoundTests()
    {
        song = new SceneObject("song").AddComponent<AudioSource>();
        song.Clip = Ramp(SongFrames);
        hits = new SceneObject("hits").AddComponent<AudioSource>();
        Device.StartCapture();
    }

    public void Dispose() => host.Dispose();

    private HeadlessAudioDevice Device => (HeadlessAudioDevice)host.Runtime.GetSystem<AudioSystem>().Device;
    private AudioMixer Mixer => host.Runtime.GetSystem<AudioSystem>().Mixer;

    private static AudioClip Ramp(int frames)
    {
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++) data[i * 2 + 1] = (float)(i * RampStep);
        return AudioClip.Create("ramp", data, 2, 44100);
    }

    private static AudioClip Click(int frames = 64)
    {
        var data = new float[frames * 2];
        data[0] = 0.5f;
        return AudioClip.Create("click", data, 2, 44100);
    }

    private ScheduledSound Schedule(double position) => hits.ScheduleOneShot(click, 1f, song, position);

    /// <summary>Frames of the capture where a click begins (left channel becomes non-zero).</summary>
    private static List<int> Onsets(float[] stereo)
    {
        var onsets = new List<int>();
        for (int f = 0; f < stereo.Length / 2; f++)
            if (stereo[f * 2] != 0f && (f == 0 || stereo[(f - 1) * 2] == 0f)) onsets.Add(f);
        return onsets;
    }

    /// <summary>The song's clip frame played at capture frame <paramref name="f"/>.</summary>
    private static double Played(float[] stereo, int f) => stereo[f * 2 + 1] / RampStep;

    /// <summary>The click starts on the first frame at which the song plays <paramref name="position"/> or beyond.</summary>
    private static void AssertStartsWhereSongPlays(float[] capture, int onset, double position)
    {
        Assert.InRange(Played(capture, onset), position - 0.05, position + 3);
        Assert.True(Played(capture, onset - 1) < position, $"the song played {Played(capture, onset - 1)} the frame before the click, past {position}");
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(1.0, 0.5)]  // fractional positions start to the sub-sample
    [InlineData(1.5, 0.0)]
    [InlineData(0.7, 0.25)]
    public void Sound_starts_on_the_frame_its_timeline_plays_the_position(double pitch, double fraction)
    {
        song.Pitch = (float)pitch;
        song.Play();
        host.RunFrames(2);
        int[] positions = { 5000, 5010, 9999, 20000, 20510, 40000 };
        var handles = new ScheduledSound[positions.Length];
        for (int i = 0; i < positions.Length; i++) handles[i] = Schedule(positions[i] + fraction);
        Assert.All(handles, h => Assert.Equal(ScheduledSoundState.Waiting, h.State));
        host.RunFrames(80);

        var capture = Device.TakeCapture();
        var onsets = Onsets(capture);
        Assert.Equal(positions.Length, onsets.Count);
        for (int i = 0; i < positions.Length; i++)
        {
            AssertStartsWhereSongPlays(capture, onsets[i], positions[i] + fraction);
            Assert.Equal(ScheduledSoundState.Started, handles[i].State);
        }
        // Pitch 1 from frame 0 of the capture: position p is heard at frame p, exactly.
        if (pitch == 1.0 && fraction == 0) Assert.Equal(positions, onsets);
        // Half a frame: the click starts on the next frame, read half a sample in (the cubic read of a lone 0.5 there).
        if (pitch == 1.0 && fraction == 0.5) Assert.All(onsets, o => Assert.Equal(0.28125f, capture[o * 2]));
        Assert.Equal(positions.Length, Mixer.ScheduledOnTime);
    }

    [Fact]
    public void A_pitch_glide_during_the_wait_moves_the_start_with_the_song()
    {
        song.Play();
        host.RunFrames(2);
        var h = Schedule(30000);
        host.RunFrames(10);
        song.Pitch = 0.6f; // glides over tens of milliseconds, inside the wait
        host.RunFrames(80);
        var capture = Device.TakeCapture();
        var onset = Assert.Single(Onsets(capture));
        AssertStartsWhereSongPlays(capture, onset, 30000);
        Assert.Equal(ScheduledSoundState.Started, h.State);
    }

    [Fact]
    public void Dense_overlapping_sounds_all_start_on_their_frames()
    {
        // 40 sounds 90 frames apart, each 2000 frames long: 22 sound at once, more than a voice used to hold.
        var longClick = Click(2000);
        song.Play();
        host.RunFrame();
        var expected = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            expected.Add(2000 + i * 90);
            hits.ScheduleOneShot(longClick, 1f, song, expected[^1]);
        }
        host.RunFrames(12);
        Assert.Equal(expected, Onsets(Device.TakeCapture()));
        Assert.Equal(0, Mixer.ScheduledDropped);
    }

    [Fact]
    public void Cancelled_sound_stays_silent_and_a_started_one_plays_on()
    {
        song.Play();
        host.RunFrame();
        var kept = Schedule(3000);
        var cancelled = Schedule(6000);
        cancelled.Cancel();
        host.RunFrames(6); // 4410 frames: the first has started
        kept.Cancel();
        host.RunFrames(6);

        Assert.Equal(new[] { 3000 }, Onsets(Device.TakeCapture()));
        Assert.Equal(ScheduledSoundState.Started, kept.State);
        Assert.Equal(ScheduledSoundState.Cancelled, cancelled.State);
        Assert.False(cancelled.HasStarted);
    }

    [Fact]
    public void Sound_scheduled_after_its_moment_starts_at_once_and_is_counted_and_a_stale_one_is_dropped()
    {
        song.Play();
        host.RunFrames(20); // the song has played 14700 frames
        var late = Schedule(14000);
        var stale = Schedule(1000); // 0.31 s ago
        host.RunFrames(10);

        // Taken up at the start of the next block: frame 20 × 735.
        Assert.Equal(new[] { 20 * FrameSamples }, Onsets(Device.TakeCapture()));
        Assert.Equal(ScheduledSoundState.StartedLate, late.State);
        Assert.Equal(ScheduledSoundState.Dropped, stale.State);
        Assert.Equal(1, Mixer.ScheduledLate);
        Assert.Equal(1, Mixer.ScheduledDropped);
        Assert.True(late.HasStarted);
    }

    public static TheoryData<string, double?> TimelineChanges => new()
    {
        // What happens to the song while a sound waits for its frame 20000; the expected song frame it starts at, or none.
        { "seek forward over the moment", null },
        { "seek forward short of it", 20000 },
        { "seek back", 20000 },
        { "pause then go on", 20000 },
        { "stop", null },
        { "restart", null },
        { "destroy", null },
    };

    [Theory]
    [MemberData(nameof(TimelineChanges))]
    public void Sound_waits_through_pauses_and_seeks_back_and_never_fires_at_a_wrong_time(string change, double? startsAt)
    {
        song.Play();
        host.RunFrames(4);
        var h = Schedule(20000);
        host.RunFrame(); // song at 3675
        switch (change)
        {
            case "seek forward over the moment": song.TimeSamples = 25000; break;
            case "seek forward short of it": song.TimeSamples = 15000; break;
            case "seek back": song.TimeSamples = 500; break;
            case "pause then go on":
                song.Pause();
                host.RunFrames(30);
                song.UnPause();
                break;
            case "stop": song.Stop(); break;
            case "restart": song.Play(); break;
            case "destroy": song.SceneObject.Destroy(); break;
        }
        host.RunFrames(70);

        var capture = Device.TakeCapture();
        var onsets = Onsets(capture);
        if (startsAt is { } at)
        {
            AssertStartsWhereSongPlays(capture, Assert.Single(onsets), at);
            Assert.Equal(ScheduledSoundState.Started, h.State);
        }
        else
        {
            Assert.Empty(onsets);
            Assert.Equal(ScheduledSoundState.Dropped, h.State);
        }
    }

    [Fact]
    public void Sound_scheduled_on_a_stopped_song_waits_for_its_play_and_one_behind_the_start_is_dropped()
    {
        // A level's first notes are scheduled during the lead-in, before the song starts a little way in.
        var first = Schedule(3000);
        var passed = Schedule(500);
        host.RunFrames(3);
        song.SamplePosition = 1000;
        song.Play();
        host.RunFrames(6);

        var capture = Device.TakeCapture();
        AssertStartsWhereSongPlays(capture, Assert.Single(Onsets(capture)), 3000);
        Assert.Equal(ScheduledSoundState.Started, first.State);
        Assert.Equal(ScheduledSoundState.Dropped, passed.State);
    }

    [Fact]
    public void A_paused_song_drops_a_sound_scheduled_behind_it_instead_of_playing_it_in_the_pause()
    {
        song.Play();
        host.RunFrames(10);
        song.Pause();
        host.RunFrames(2);
        var behind = Schedule(7000);
        var ahead = Schedule(9000);
        host.RunFrames(20);
        Assert.Empty(Onsets(Device.TakeCapture()));
        Assert.Equal(ScheduledSoundState.Dropped, behind.State);
        Assert.Equal(ScheduledSoundState.Waiting, ahead.State);
    }

    [Fact]
    public void Scheduling_and_starting_sounds_allocates_nothing()
    {
        song.Loop = true;
        song.Play();
        Device.TakeCapture(); // the capture itself allocates
        int next = 0;
        void Frame()
        {
            // Two sounds a frame, some cancelled: the fixed table is reused round and round.
            double at = (song.SamplePosition + 3000) % SongFrames;
            var a = Schedule(at);
            var b = Schedule(at + 100);
            if (next++ % 3 == 0) b.Cancel();
            _ = a.State;
            host.RunFrame();
        }
        for (int i = 0; i < 300; i++) Frame();
        Assert.Equal(0, Allocations.QuietestOf(3, () => { for (int i = 0; i < 300; i++) Frame(); }));
        Assert.True(Mixer.ScheduledOnTime > 1000, $"{Mixer.ScheduledOnTime} started on time");
    }
}
