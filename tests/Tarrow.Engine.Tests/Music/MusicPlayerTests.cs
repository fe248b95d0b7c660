/*
 * Runs MusicPlayer against a ManualMusicOutput, whose position moves only when it is rendered or
 * set, so each test can name the exact sample at which an event must fire. Rig wires the two
 * together, loads a chart and records what is fired; its Frame renders first and ticks the player
 * second, and the player sees new audio time only through that order. Most tests step a Rig
 * through frames and compare the list each one returns. The last two do without it: one runs the
 * systems inside a headless runtime, the other measures allocation.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Music;

public sealed class MusicPlayerTests
{
    /// <summary>
    /// At this rate one sample is one millisecond, so a delay of 0.05 s is 50 samples.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>A player on a manual output with one chart loaded at 0; fired events are written as "track:start".</summary>
    private sealed class Rig
    {
        public readonly ManualMusicOutput Output = new() { SampleRate = Rate };
        public readonly MusicPlayer Player = new();
        public readonly List<string> Fired = new();
        public readonly Chart Chart;

        public Rig(params int[] starts) : this(new[] { Track("notes", starts) }) { }

        /// <summary>
        /// Output and delay are set before Load, so processed time already starts behind the audio
        /// by the delay. Play comes last because Load leaves the player stopped.
        /// </summary>
        public Rig(ChartTrack[] tracks, double delaySeconds = 0)
        {
            Chart = new Chart("Song", "Song", Rate, tracks) { Audio = "clip" };
            Player.Output = Output;
            Player.EventDelayInSeconds = delaySeconds;
            foreach (var t in tracks)
            {
                string id = t.EventId;
                // The recorder is registered before any callback a test adds, and it tags each
                // event with its own track's id.
                Player.RegisterEventCallback(id, e => Fired.Add($"{id}:{e.StartSample}"));
            }
            Player.Load(Chart);
            Player.Play();
        }

        /// <summary>The device renders <paramref name="frames"/>, then the player runs its frame.</summary>
        public string[] Frame(double frames)
        {
            // Clearing first means the result holds this frame's events alone. Passing 0 frames
            // ticks the player without moving the audio.
            Fired.Clear();
            Output.Render(frames);
            Player.Tick();
            return Fired.ToArray();
        }
    }

    /// <summary>
    /// Each start becomes an event of zero length, so only the start decides when it fires. Pass
    /// the starts in ascending order.
    /// </summary>
    private static ChartTrack Track(string id, params int[] starts)
    {
        var events = new ChartEvent[starts.Length];
        for (int i = 0; i < starts.Length; i++) events[i] = ChartEvent.WithInt(starts[i], starts[i], 1);
        return new ChartTrack(id, events);
    }

    [Fact]
    public void Events_fire_once_in_chart_order_as_processed_time_passes_them()
    {
        var rig = new Rig(new[] { Track("a", 100, 200, 200, 500), Track("b", 0, 200, 300) });
        // An event at 0 fires on the first tick, before any audio has been rendered.
        Assert.Equal(new[] { "b:0" }, rig.Frame(0));
        // The position is still 0, but the event has been passed and must not repeat.
        Assert.Empty(rig.Frame(0));
        Assert.Empty(rig.Frame(99));
        Assert.Equal(new[] { "a:100" }, rig.Frame(1));          // start == processed fires
        Assert.Empty(rig.Frame(50));
        // One long frame covers several events of both tracks: all of them, by start, the lower track first on a tie.
        Assert.Equal(new[] { "a:200", "a:200", "b:200", "b:300" }, rig.Frame(200));
        Assert.Empty(rig.Frame(100));
        Assert.Equal(new[] { "a:500" }, rig.Frame(1000));
        Assert.Empty(rig.Frame(1000));
        // The frames add up to 0 + 0 + 99 + 1 + 50 + 200 + 100 + 1000 + 1000 = 2450. With no
        // delay, processed time equals the audio time.
        Assert.Equal(2450, rig.Player.LatestProcessedSampleTime);
        Assert.Equal(2450, rig.Player.CurrentSampleTime);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("pitch0")]
    public void Pause_and_pitch_zero_hold_time(string hold)
    {
        var rig = new Rig(100, 200);
        rig.Frame(150);
        // Both ways stop Render from adding anything: a paused output skips the move, and pitch 0
        // multiplies the frames by 0.
        if (hold == "pause") rig.Player.Pause();
        else rig.Player.Pitch = 0f;
        // These frames offer 1000 samples in total, far more than the 50 still missing to reach
        // the event at 200.
        for (int i = 0; i < 10; i++) Assert.Empty(rig.Frame(100));
        Assert.Equal(150, rig.Player.CurrentSampleTime);
        Assert.Equal(150, rig.Player.LatestProcessedSampleTime);

        if (hold == "pause") rig.Player.Play();
        else rig.Player.Pitch = 1f;
        // Time goes on from 150 to 250; the samples offered during the hold are not made up.
        Assert.Equal(new[] { "notes:200" }, rig.Frame(100));
    }

    [Fact]
    public void Seek_forward_skips_the_events_passed_over()
    {
        var rig = new Rig(100, 200, 300, 400);
        Assert.Equal(new[] { "notes:100" }, rig.Frame(150));
        rig.Player.Seek(350);
        Assert.Equal(350, rig.Player.LatestProcessedSampleTime);
        // Chart and output share one rate here, so the audio lands on the same number as the chart
        // time.
        Assert.Equal(350.0, rig.Output.PositionSamples);
        Assert.Empty(rig.Frame(0));
        // From 350 the frame reaches 410, which passes 400; the events at 200 and 300 stay
        // skipped.
        Assert.Equal(new[] { "notes:400" }, rig.Frame(60));
    }

    [Fact]
    public void Seek_back_fires_the_events_again()
    {
        var rig = new Rig(100, 200, 300);
        Assert.Equal(new[] { "notes:100", "notes:200", "notes:300" }, rig.Frame(350));
        rig.Player.Seek(200);                          // onto an event: it is ahead again
        Assert.Equal(new[] { "notes:200" }, rig.Frame(0));
        Assert.Equal(new[] { "notes:300" }, rig.Frame(150));
        rig.Player.Seek(-500);                         // never below 0
        Assert.Equal(0, rig.Player.CurrentSampleTime);
        // From 0 the frame ends exactly on 300, and that event is included.
        Assert.Equal(new[] { "notes:100", "notes:200", "notes:300" }, rig.Frame(300));
    }

    [Fact]
    public void Audio_rewound_behind_the_players_back_is_a_jump()
    {
        var rig = new Rig(100, 200);
        rig.Frame(250);
        rig.Output.PositionSamples = 100;              // the game rewound its audio source directly, onto an event
        // The position fell from 250 to 100 without a Seek. The player has to notice this on its
        // next tick and place its cursors again, with the event exactly at 100 counted as still
        // ahead.
        Assert.Equal(new[] { "notes:100" }, rig.Frame(0));
        Assert.Equal(100, rig.Player.LatestProcessedSampleTime);
        Assert.Equal(new[] { "notes:200" }, rig.Frame(150));
    }

    [Fact]
    public void Event_delay_shifts_processed_time_and_delivery()
    {
        // 0.05 s at 1000 Hz: processed time runs 50 samples behind the audio.
        var rig = new Rig(new[] { Track("notes", 0, 100) }, delaySeconds: 0.05);
        Assert.Equal(50, rig.Player.EventDelaySamples);
        Assert.Equal(-50, rig.Player.LatestProcessedSampleTime);
        // Audio at 49 puts processed time at -1, one short of the event at 0. The next single
        // sample brings it there.
        Assert.Empty(rig.Frame(49));
        Assert.Equal(new[] { "notes:0" }, rig.Frame(1));
        Assert.Empty(rig.Frame(99));
        // The audio is at 49 + 1 + 99 = 149, and 50 less is 99. CurrentSampleTime does not include
        // the delay.
        Assert.Equal(99, rig.Player.LatestProcessedSampleTime);
        Assert.Equal(149, rig.Player.CurrentSampleTime);
        Assert.Equal(new[] { "notes:100" }, rig.Frame(1));

        rig.Player.EventDelayInSeconds = 0.5;          // at or above the shortest lead-in: clamped
        Assert.Equal(MusicPlayer.MaxEventDelaySeconds, rig.Player.EventDelayInSeconds);
    }

    [Fact]
    public void Reset_timing_restarts_processed_time_and_cursors_at_the_position()
    {
        var rig = new Rig(new[] { Track("notes", 0, 100, 200) }, delaySeconds: 0.02);
        rig.Frame(300);
        rig.Output.Stop();                             // the song is stopped and set back to 0...
        rig.Player.ResetTiming(rig.Chart);             // ...and the chart's timing with it
        // The audio is back at 0 and the delay of 0.02 s is 20 samples, so processed time starts
        // at -20. Stop must come before ResetTiming, which takes the position it finds.
        Assert.Equal(-20, rig.Player.LatestProcessedSampleTime);
        rig.Player.Play();
        // Audio at 120 gives processed time 100, so the event at 100 is just reached and 200 is
        // not.
        Assert.Equal(new[] { "notes:0", "notes:100" }, rig.Frame(120));
    }

    [Fact]
    public void Dropped_delayed_events_never_fire()
    {
        var rig = new Rig(new[] { Track("notes", 100, 120, 300) }, delaySeconds: 0.05);
        rig.Frame(130);                                // heard up to 130, processed up to 80
        // The events at 100 and 120 lie between processed time and audio time: already heard, but
        // still waiting to fire. These are the ones dropped.
        rig.Player.DropDelayedEvents(rig.Chart);
        // Processed time goes from 80 to 180 and would have fired both.
        Assert.Empty(rig.Frame(100));
        Assert.Equal(new[] { "notes:300" }, rig.Frame(200));
    }

    [Fact]
    public void Callback_that_seeks_ends_the_frames_dispatch()
    {
        var rig = new Rig(100, 200);
        // This callback seeks again whenever the event at 100 comes round, including in the last
        // frame of the test.
        rig.Player.RegisterEventCallback("notes", e => { if (e.StartSample == 100) rig.Player.Seek(0); });
        // The frame reaches 250, yet 200 must not fire: the seek has moved time back to 0, and
        // going on with the old range would deliver an event that is ahead again.
        Assert.Equal(new[] { "notes:100" }, rig.Frame(250));
        Assert.Equal(0, rig.Player.LatestProcessedSampleTime);
        Assert.Equal(new[] { "notes:100" }, rig.Frame(150));
    }

    [Fact]
    public void Callbacks_follow_registration_and_survive_a_failing_listener()
    {
        var rig = new Rig(100, 200, 300);
        using var log = new Logger { WriteToConsole = false };
        rig.Player.Logger = log;
        var heard = new List<int>();
        // Kept in a variable because the duplicate check and the later removal both need the same
        // delegate.
        Action<ChartEvent> listener = e => heard.Add(e.StartSample);
        // Registered ahead of the listener, so an exception that got out of the dispatch would
        // keep the listener from hearing anything.
        rig.Player.RegisterEventCallback("notes", _ => throw new InvalidOperationException("broken listener"));
        rig.Player.RegisterEventCallback("notes", listener);
        rig.Player.RegisterEventCallback("notes", listener);   // once only
        rig.Player.RegisterEventCallback("other", listener);   // no such track
        rig.Frame(150);
        Assert.True(rig.Player.UnregisterEventCallback("notes", listener));
        rig.Frame(100);
        // A single 100 shows two things: registering twice did not double the call, and the event
        // at 200 came after the removal.
        Assert.Equal(new[] { 100 }, heard);
        Assert.True(log.Contains("broken listener"));
        Assert.Equal(new[] { "notes:200" }, rig.Fired);          // the rig's own listener heard on
    }

    [Fact]
    public void Registry_finds_charts_by_name_and_unloads_the_loaded_one()
    {
        var rig = new Rig(100);
        var other = new Chart("Other", "Other", 48000, new[] { Track("notes", 5) });
        rig.Player.RegisterChart(other);
        rig.Player.RegisterChart(other);
        Assert.Same(other, rig.Player.FindChart("Other"));
        // Loading had already registered Song, and Other counts once although it was registered
        // twice.
        Assert.Equal(2, rig.Player.Charts.Count);
        Assert.Equal(48000, rig.Player.GetSampleRate(other));
        // Other was never loaded, so it has no progress and reads as 0.
        Assert.Equal(0, rig.Player.GetLatestProcessedSampleTime(other));

        rig.Player.UnregisterAllCharts();
        Assert.Null(rig.Player.CurrentChart);
        Assert.Null(rig.Output.Clip);
        Assert.Null(rig.Player.FindChart("Song"));
        Assert.Empty(rig.Frame(500));
    }

    [Fact]
    public void Load_at_a_sample_sets_the_audio_and_waits_unplayed()
    {
        var rig = new Rig(100, 200, 300);
        rig.Frame(50);
        rig.Player.Load(rig.Chart, 250);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal("clip", rig.Output.Clip);
        Assert.Equal(250, rig.Player.CurrentSampleTime);
        // The output is not playing, so these 100 frames are lost and the position stays at 250.
        Assert.Empty(rig.Frame(100));
        rig.Player.Play();
        // Play carries on from 250 to 350; the events at 100 and 200 lie behind the load point.
        Assert.Equal(new[] { "notes:300" }, rig.Frame(100));
    }

    [Fact]
    public void Position_follows_a_clip_with_another_sample_rate()
    {
        var rig = new Rig(1000);
        rig.Output.SampleRate = 2000;                  // the clip runs at twice the chart's rate
        rig.Player.Load(rig.Chart, 500);
        // Chart sample 500 is half a second, which is sample 1000 in a clip running at 2000 Hz.
        Assert.Equal(1000.0, rig.Output.PositionSamples);
        rig.Player.Play();
        // Clip position 1999 is chart time 999.5, still short of 1000. The next frame takes it to
        // 3000, or 1500 in chart time.
        Assert.Empty(rig.Frame(999));
        Assert.Equal(new[] { "notes:1000" }, rig.Frame(1001));
    }

    [Fact]
    public void Events_arrive_during_the_frame_before_update()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var runtime = host.Runtime;
        // Each tick renders 6000 / 60 = 100 samples.
        var output = new ManualMusicOutput { SampleRate = 6000, FramesPerTick = 6000 / 60.0 };
        var player = runtime.GetSystem<MusicPlayer>();
        runtime.AddSystem(output);
        player.Output = output;
        var chart = new Chart("Song", "Song", 6000, new[] { Track("notes", 150, 160, 1000) });
        runtime.MakeCurrent();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        player.RegisterEventCallback("notes", e => probe.Heard.Add((runtime.Clock.FrameCount, e.StartSample)));
        player.Load(chart);
        player.Play();
        host.RunFrames(12);
        // 100 samples a frame: 150 and 160 are reached in frame 2, 1000 in frame 10, each seen by Update that frame.
        Assert.Equal(new[] { (2, 150), (2, 160), (10, 1000) }, probe.Heard.ToArray());
        Assert.Equal(new[] { 2, 10 }, probe.SeenInUpdate.ToArray());
    }

    /// <summary>
    /// The callback fills Heard, and Update notices when it has grown. Two events in one frame
    /// leave one entry in SeenInUpdate, which is why the test expects 2 and 10 and not 2 twice.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public readonly List<(int Frame, int Start)> Heard = new();
        public readonly List<int> SeenInUpdate = new();
        private int count;

        protected override void Update()
        {
            if (Heard.Count == count) return;
            count = Heard.Count;
            SeenInUpdate.Add(Heard[^1].Frame);
        }
    }

    [Fact]
    public void Dispatch_allocates_nothing()
    {
        var starts = new int[4000];
        // One event every 25 samples, the last at 99,975, so events keep coming all through the
        // measured frames.
        for (int i = 0; i < starts.Length; i++) starts[i] = i * 25;
        var output = new ManualMusicOutput { SampleRate = Rate };
        var player = new MusicPlayer { Output = output };
        int heard = 0;
        player.RegisterEventCallback("notes", _ => heard++);
        player.Load(new Chart("Song", "Song", Rate, new[] { Track("notes", starts) }));
        player.Play();
        // The event at 0 is fired before measuring, so that costs of the first dispatch are not
        // counted.
        output.Render(10);
        player.Tick();
        long allocated = Allocations.QuietestOf(3, () =>
        {
            for (int f = 0; f < 2000; f++)
            {
                output.Render(16.7);
                player.Tick();
            }
        });
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from firing nothing. One run of the loop covers 2000 ×
        // 16.7 = 33,400 samples, or about 1,336 events, so it takes three runs to get past 3,000.
        Assert.True(heard > 3000);
    }
}
