/*
 * Checks that GameSettings applies player options at once, stores them and reads them back, and
 * replaces bad stored values with defaults. A restart is played out by disposing one host and
 * starting another on the same data folder, so the first must be gone before the second starts.
 * GameSettings.Instance is fetched again after each Start, since Load works on the new runtime.
 * Values meant only for the current run, such as run assists or the frame rate label, must not
 * reach the stored file.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Data;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test case, so each case has its own folder and no stored option
    /// leaks into another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarrow-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never written is no
        // failure, nor is a file still held open.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A runtime on the settings file in <see cref="dir"/>, with the options loaded.</summary>
    private HeadlessHost Start(Action<SettingsStore>? before = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDir = dir });
        // The callback runs after the store exists but before Load, so what it writes looks to
        // Load like values left by an earlier run. The caller owns the returned host.
        before?.Invoke(host.Runtime.Settings);
        GameSettings.Load(host.Runtime);
        return host;
    }

    [Fact]
    public void Every_option_survives_a_restart_and_is_in_effect_at_once()
    {
        using (var host = Start())
        {
            var s = GameSettings.Instance!;
            s.MasterVolume = 0.5f;
            s.EffectsVolume = 0.25f;
            s.AudioOffsetMs = 40;
            s.FullScreen = true;
            s.VSync = false;
            s.FrameCap = 144;
            s.Quality = "low";
            s.Bloom = false;
            s.Reflections = false;
            s.ReducedFlashing = true;
            s.ShowFrameRate = true;
            s.InterfaceScale = 0.85f;
            s.WheelSensitivity = 1.5f;
            s.Analytics = false;
            Assert.True(s.TryBind(WheelAction.RollLeft, Key.J, out _));

            // These reads go to the mixer, clock, screen, analytics service and display rather
            // than back to the settings, which shows the setters reach the engine without a
            // restart.
            var mixer = host.Runtime.GetSystem<AudioSystem>().Mixer;
            Assert.Equal(0.5f, mixer.MasterVolume);
            Assert.Equal(0.25f, mixer.GetBusVolume(AudioBus.Effects));
            Assert.Equal(144, host.Runtime.Clock.TargetFrameRate);
            Assert.Equal(0.85f, host.Runtime.Screen.InterfaceScale);
            Assert.False(host.Runtime.GetSystem<AnalyticsService>().Enabled);
            Assert.Equal("low", host.Runtime.Display.Quality);
        }
        using (var host = Start())
        {
            var s = GameSettings.Instance!;
            Assert.Equal(0.5f, s.MasterVolume);
            // Music volume was never set in the first run, so it must come back as its default and
            // not pick up a neighbour's value.
            Assert.Equal(1f, s.MusicVolume);
            Assert.Equal(0.25f, s.EffectsVolume);
            Assert.Equal(40, s.AudioOffsetMs);
            Assert.True(s.FullScreen);
            Assert.False(s.VSync);
            Assert.Equal(144, s.FrameCap);
            Assert.Equal("low", s.Quality);
            Assert.False(s.Bloom);
            Assert.False(s.Reflections);
            Assert.True(s.ReducedFlashing);
            Assert.True(s.ShowFrameRate);
            Assert.Equal(0.85f, s.InterfaceScale);
            Assert.Equal(1.5f, s.WheelSensitivity);
            Assert.False(s.Analytics);
            Assert.Equal(Key.J, s.Binding(WheelAction.RollLeft));
            // Loading has to apply the stored values to the new engine as well as read them.
            Assert.Equal(0.5f, host.Runtime.GetSystem<AudioSystem>().Mixer.MasterVolume);
            Assert.True(host.Runtime.Display.FullScreen);
        }
    }

    [Fact]
    public void Stored_assists_survive_a_restart_and_a_run_s_own_are_never_stored()
    {
        using (Start())
        {
            var s = GameSettings.Instance!;
            Assert.Equal(Assists.None, s.Assists);
            // Snap is given for the run and LateGrace is chosen as an option. The property shows
            // both together, but only LateGrace is there after the restart.
            s.UseRunAssists(Assists.Snap);
            s.LateGrace = true;
            Assert.Equal(Assists.Snap | Assists.LateGrace, s.Assists);
        }
        using (Start())
        {
            var s = GameSettings.Instance!;
            Assert.Equal(Assists.LateGrace, s.Assists);
            // Switched off in the options, an assist given for the run goes off too.
            s.UseRunAssists(Assists.Snap | Assists.LateGrace);
            s.SnapWheel = false;
            s.LateGrace = false;
            Assert.Equal(Assists.None, s.Assists);
        }
        using (Start())
            Assert.Equal(Assists.None, GameSettings.Instance!.Assists);
    }

    // --fps shows the label for one run: never written, and the player's own choice takes over from it.
    [Fact]
    public void A_frame_rate_shown_for_the_run_is_not_stored_and_gives_way_to_the_players_choice()
    {
        using (Start())
        {
            var s = GameSettings.Instance!;
            int changes = 0;
            s.Changed += () => changes++;
            s.ShowFrameRateThisRun();
            Assert.True(s.ShowFrameRate);
            s.ShowFrameRate = false;
            Assert.False(s.ShowFrameRate);
            // One change for showing the label and one for the player switching it off.
            Assert.Equal(2, changes);
        }
        using (Start())
        {
            Assert.False(GameSettings.Instance!.ShowFrameRate);
            // This run ends with the label showing and no choice made by the player, so the next
            // start shows whether the run's value was written.
            GameSettings.Instance.ShowFrameRateThisRun();
        }
        using (Start()) Assert.False(GameSettings.Instance!.ShowFrameRate);
    }

    // A stored value of the wrong kind or out of range: the default, and a log line naming the setting.
    [Theory]
    [InlineData("MasterVolume", "text", "loud")]
    [InlineData("MasterVolume", "float", "1.5")]
    [InlineData("AudioOffsetMs", "int", "9000")]
    [InlineData("FrameCap", "int", "75")]
    [InlineData("RenderQuality", "text", "ultra")]
    [InlineData("VSync", "int", "7")]
    [InlineData("Reflections", "text", "yes")]
    [InlineData("InterfaceScale", "float", "NaN")]
    [InlineData("KeyTurnLeft", "text", "Escape")]
    [InlineData("KeyRollRight", "text", "NoSuchKey")]
    [InlineData("AssistLateGrace", "int", "2")]
    public void A_bad_stored_value_falls_back_to_its_default_with_a_log_line(string key, string kind, string value)
    {
        using var host = Start(store =>
        {
            // The kind decides how the value is written, so a case can store a wrong type, such as
            // text for a volume, or a right type with a value that is not accepted, such as 1.5
            // for a volume or 75 for the frame cap.
            switch (kind)
            {
                case "text": store.SetString(key, value); break;
                case "int": store.SetInt(key, int.Parse(value)); break;
                // The invariant culture keeps "1.5" from being read differently on a machine that
                // uses a decimal comma.
                default: store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        });
        var s = GameSettings.Instance!;
        // The quotes around the key make the match exact, so a warning about a setting with a
        // longer name does not count.
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\""));
        // The whole list is checked in every case: the bad setting must be at its default, and the
        // others must not be disturbed by it.
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(0, s.AudioOffsetMs);
        Assert.Equal(0, s.FrameCap);
        Assert.Equal("auto", s.Quality);
        Assert.True(s.VSync);
        Assert.True(s.Reflections);
        Assert.Equal(1f, s.InterfaceScale);
        Assert.Equal(Key.Left, s.Binding(WheelAction.TurnLeft));
        Assert.Equal(Key.D, s.Binding(WheelAction.RollRight));
        Assert.False(s.LateGrace);
    }

    [Fact]
    public void Keys_are_never_shared_nor_taken_from_the_menus()
    {
        using var host = Start(store =>
        {
            store.SetString("KeyTurnLeft", "Q");
            store.SetString("KeyTurnRight", "Q"); // two on one key: both sets go back to the defaults
        });
        var s = GameSettings.Instance!;
        Assert.Equal(Key.Left, s.Binding(WheelAction.TurnLeft));
        Assert.Equal(Key.Right, s.Binding(WheelAction.TurnRight));

        // D is the default key for RollRight, so the request is refused with a reason that can be
        // shown to the player.
        Assert.False(s.TryBind(WheelAction.TurnLeft, Key.D, out var taken));
        Assert.Equal("D already spins right", taken);
        Assert.False(s.TryBind(WheelAction.TurnLeft, Key.Escape, out var kept));
        Assert.Contains("kept for the menus", kept);
        // Two refused attempts must leave the earlier binding in place.
        Assert.Equal(Key.Left, s.Binding(WheelAction.TurnLeft));
        Assert.True(s.TryBind(WheelAction.TurnLeft, Key.Left, out _)); // its own key again is no conflict
    }

    [Fact]
    public void With_analytics_off_nothing_is_written_to_the_file()
    {
        // The option is stored before Load, so the service is off from the start of the run.
        using var host = Start(store => store.SetInt(GameSettings.AnalyticsKey, 0));
        var service = host.Runtime.GetSystem<AnalyticsService>();
        service.Track("level_start", new Dictionary<string, object?> { ["song"] = "x" });
        service.Flush();
        // Either no file or an empty one will do, since what matters is that no event was written.
        Assert.False(File.Exists(service.FilePath) && new FileInfo(service.FilePath).Length > 0);

        // The same service instance has to start writing once the option is on, and the flush puts
        // the event in the file before it is read.
        GameSettings.Instance!.Analytics = true;
        service.Track("level_start", new Dictionary<string, object?> { ["song"] = "x" });
        service.Flush();
        Assert.Contains("level_start", File.ReadAllText(service.FilePath));
    }

    [Fact]
    public void Resetting_the_progress_keeps_the_options_and_the_device_settings()
    {
        using var host = Start();
        var data = new SceneObject("Data").AddComponent<GameCacheData>();
        // Each progress value is moved away from zero first, so the zeros after the reset show
        // that it was cleared.
        data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 500);
        data.SetMusicUnlock("Song", 1);
        data.SetMaxScore("Song", 1200);
        data.InternalGuide = 1;
        // This is written straight to the store by key, as a setting that belongs neither to the
        // progress nor to the options.
        Settings.SetString("AdUnitId", "unit");
        GameSettings.Instance!.MusicVolume = 0.4f;

        data.ResetProgress();
        Assert.Equal(0, data.PlayerGold);
        Assert.Equal(0, data.GetMusicUnlock("Song"));
        Assert.Equal(0, data.GetMaxScore("Song"));
        Assert.Equal(0, data.InternalGuide);
        Assert.Equal("unit", Settings.GetString("AdUnitId"));
        // Read by its key rather than through GameSettings, so it is the stored value that is
        // shown to have survived.
        Assert.Equal(0.4f, Settings.GetFloat(GameSettings.MusicVolumeKey));
    }
}
