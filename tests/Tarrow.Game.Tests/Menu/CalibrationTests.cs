using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>The timing calibration as a player meets it: from the options' Sound page, tapping Space to its beat.</summary>
public class CalibrationTests
{
    private static CalibrationUIPanel OpenFromTheOptions(HeadlessHost host)
    {
        OptionsUIPanel.Instance!.Show();
        host.RunFrame();
        for (int i = 0; i < 8 && FocusNavigator.Current?.Focused?.SceneObject.Name != "Timing calibration"; i++) host.PressKey(Key.Down);
        Assert.Equal("Timing calibration", FocusNavigator.Current?.Focused?.SceneObject.Name);
        host.PressKey(Key.Enter);
        var panel = CalibrationUIPanel.Instance!;
        Assert.True(panel.IsShown);
        return panel;
    }

    /// <summary>Posts a Space press <paramref name="lagSeconds"/> after each of <paramref name="count"/> beats, as heard, then plays through them.</summary>
    private static void TapBeats(HeadlessHost host, CalibrationUIPanel panel, int count, Func<int, double> lagSeconds)
    {
        host.RunFrame();
        var beat = panel.beat!;
        double rate = beat.Clip!.Frequency;
        // The headless device plays in step with the runtime's clock: beat n is heard at this moment plus its distance in frames.
        double now = host.Runtime.Clock.UnscaledTime;
        double position = beat.SamplePosition;
        for (int n = 1; n <= count; n++)
        {
            double at = now + (n * panel.beatSeconds * rate - position) / rate + lagSeconds(n);
            host.Input.Post(InputEvent.KeyChange(Key.Space, true, at));
            host.Input.Post(InputEvent.KeyChange(Key.Space, false, at + 0.05));
        }
        host.RunFrames((int)((count + 1) * panel.beatSeconds * 60) + 10);
    }

    [Theory]
    [InlineData(0.030)]
    [InlineData(-0.018)]
    public void A_steady_lag_is_suggested_within_three_milliseconds_and_Apply_keeps_it(double lag)
    {
        using var host = MenuSceneTests.BootToMenu();
        var panel = OpenFromTheOptions(host);
        var applyLooks = panel.applyButton!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.True(applyLooks.Alpha < 1, "Apply looks ready before any tap");
        // Four beats a loop: twenty-four taps run the beat round several times.
        TapBeats(host, panel, 24, _ => lag);
        Assert.True(panel.Taps.Done);
        Assert.InRange(panel.Taps.SuggestedOffsetMs, lag * 1000 - 3, lag * 1000 + 3);
        Assert.Equal(TimingCalibration.TapsWanted, panel.Taps.Errors.Count);
        // The wheel key Left both taps and moves the focus; once the suggestion stands it only moves it, to Apply.
        int suggested = panel.Taps.SuggestedOffsetMs;
        Assert.Equal("RetryButton", FocusNavigator.Current?.Focused?.SceneObject.Name);
        host.PressKey(Key.Left);
        Assert.Equal(TimingCalibration.TapsWanted, panel.Taps.Errors.Count);
        Assert.Equal(suggested, panel.Taps.SuggestedOffsetMs);
        Assert.True(panel.applyButton!.Interactable);
        Assert.Equal(1f, applyLooks.Alpha);
        Assert.Same(panel.applyButton, FocusNavigator.Current?.Focused);
        host.PressKey(Key.Enter);
        Assert.Equal(panel.Taps.SuggestedOffsetMs, GameSettings.Instance!.AudioOffsetMs);
        // Applied: nothing more to apply.
        Assert.True(applyLooks.Alpha < 1 && !panel.applyButton.Interactable);
        Assert.Equal(GameSettings.Instance.AudioOffsetMs, host.Runtime.Settings.GetInt(GameSettings.AudioOffsetKey));

        // Retry starts over; Back closes and the options are still there.
        panel.retryButton!.Press();
        Assert.Empty(panel.Taps.Errors);
        host.PressKey(Key.Escape);
        Assert.False(panel.IsShown);
        Assert.True(OptionsUIPanel.Instance!.IsShown);
    }

    [Fact]
    public void The_visual_mode_flashes_the_mark_with_the_beat_moved_by_the_visual_offset()
    {
        using var host = MenuSceneTests.BootToMenu();
        var panel = OpenFromTheOptions(host);
        panel.visualModeButton!.Press();
        Assert.True(panel.VisualMode);
        panel.moreButton!.Press();
        panel.moreButton.Press();
        Assert.Equal(2, GameSettings.Instance!.VisualOffsetMs);
        // Taps in the visual mode are not counted.
        TapBeats(host, panel, 4, _ => 0);
        Assert.Empty(panel.Taps.Errors);
    }
}
