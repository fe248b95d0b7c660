/*
 * Runs a chart through the music player with a mixer-driven source as its clock, recording each
 * event's sample and frame number to show that events follow the rendered audio.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Audio;

/// <summary>The music player following a real audio source on the headless device.</summary>
public class MusicThroughMixerTests
{
    [Fact]
    public void Chart_events_fire_on_the_frame_the_rendered_audio_passes_them()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var source = new SceneObject("music").AddComponent<AudioSource>();
        var player = host.Runtime.GetSystem<MusicPlayer>();
        player.Output = new AudioSourceMusicOutput(source);
        // An event fires on the first frame whose end reaches it: 5000 and 5001 lie between 6 ×
        // 735 = 4410 and 7 × 735 = 5145, so both fire on frame 7, in order.
        var events = new[] { ChartEvent.WithInt(1000, 1000, 1), ChartEvent.WithInt(5000, 5000, 2), ChartEvent.WithInt(5001, 5001, 2), ChartEvent.WithInt(30000, 30000, 1) };
        var chart = new Chart("song", "song", 44100, new[] { new ChartTrack("beat", events) }) { Audio = AudioTestClips.Noise(44100 * 2) };
        var fired = new List<(int Sample, int Frame)>();
        player.RegisterEventCallback("beat", e => fired.Add((e.StartSample, host.Runtime.Clock.FrameCount)));
        player.Load(chart);
        player.Play();

        // 45 frames reach sample 33075, past the last event at 30000.
        host.RunFrames(45);

        // Each 60 Hz frame renders 735 frames before the player reads the position.
        Assert.Equal(new[] { (1000, 2), (5000, 7), (5001, 7), (30000, 41) }, fired);
        Assert.Equal(45 * 735, player.CurrentSampleTime);
    }
}
