/*
 * Checks when the pause panel opens and closes and what it holds still, by playing a level on the
 * headless host. Each test boots its own LiveLevel, touches the wheel where play must have begun,
 * then acts through keys, panel buttons or the runtime's pause call. The outcome is read from the
 * panel and the global time scale, and in the Escape test also from the wheel's touch flag and the
 * music's sample position. The time scale is static, so disposing the level sets it back to 1 even
 * when an assertion fails midway.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The pause panel in a real level: Escape, the window losing focus, resume and quit.</summary>
public class PauseTests
{
    private static StopUIPanel Pause => StopUIPanel.Instance!;

    [Fact]
    public void Escape_pauses_everything_and_escape_again_resumes()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.Host.RunSeconds(4);
        Assert.True(rgc.audioCom!.IsPlaying);

        level.Host.PressKey(Key.Escape);
        Assert.True(Pause.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(rgc.disk!.TouchEnable);
        int held = rgc.musicPlayer!.CurrentSampleTime;
        // The host runs on for a second under time scale 0, so an equal sample position shows that
        // the music is held too.
        level.Host.RunSeconds(1);
        Assert.Equal(held, rgc.musicPlayer.CurrentSampleTime);

        // From the quit confirmation Escape steps back to the pause window first.
        Pause.quitButton!.Press();
        level.Host.PressKey(Key.Escape);
        Assert.True(Pause.IsShown);
        Assert.True(Pause.goStopWindow!.ActiveSelf);

        level.Host.PressKey(Key.Escape);
        Assert.False(Pause.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rgc.disk.TouchEnable);
        level.Host.RunSeconds(0.5f);
        Assert.True(rgc.musicPlayer.CurrentSampleTime > held);
    }

    public enum Moment { BeforeTheFirstTouch, DuringPlay, DuringPlayInAnAdvertisement, DuringTheDeathSequence, OnTheDeathPanel }

    // When the window loses focus → whether the pause panel opens.
    [Theory]
    [InlineData(Moment.BeforeTheFirstTouch, false)]
    [InlineData(Moment.DuringPlay, true)]
    [InlineData(Moment.DuringPlayInAnAdvertisement, false)]
    [InlineData(Moment.DuringTheDeathSequence, false)]
    [InlineData(Moment.OnTheDeathPanel, false)]
    public void Losing_focus_pauses_only_a_level_in_play(Moment moment, bool pauses)
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        if (moment != Moment.BeforeTheFirstTouch) level.TouchWheel();
        level.Host.RunSeconds(1);
        if (moment == Moment.DuringPlayInAnAdvertisement) Launch.Instance!.InAD = true;
        if (moment is Moment.DuringTheDeathSequence or Moment.OnTheDeathPanel)
        {
            level.OneMissFromDeath();
            // Checking turns false once the health is gone but before the panel is awaited, which
            // is the gap the death sequence case needs; the death panel case then plays on from
            // here.
            Assert.True(level.RunUntil(() => !rgc.Checking));
        }
        if (moment == Moment.OnTheDeathPanel) level.DieAndWaitForThePanel();

        // Stands for the window losing focus; the frame after it gives the game a chance to react
        // before the panel is read.
        level.Host.Runtime.SetPaused(true);
        level.Host.RunFrame();
        Assert.Equal(pauses, Pause.IsShown);
        Assert.Equal(pauses ? 0f : 1f, Time.TimeScale);
        level.Host.Runtime.SetPaused(false);
    }

    [Fact]
    public void Quitting_from_the_pause_panel_reports_a_level_quit_of_type_1_and_opens_the_results_with_the_score()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.Host.RunSeconds(1);
        // No frame runs between this and the assertions, so play cannot change the score and the
        // results must show exactly 1234.
        rgc.score = 1234;
        InternalUIController.Instance!.StopButtonClick();
        Assert.True(Pause.IsShown);
        Pause.quitButton!.Press();
        Assert.True(Pause.goPromptWindow!.ActiveSelf);
        Assert.False(Pause.goStopWindow!.ActiveSelf);
        Pause.noButton!.Press();
        Assert.True(Pause.goStopWindow.ActiveSelf);
        Pause.quitButton.Press();
        Pause.yesButton!.Press();

        Assert.False(Pause.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        var results = SettlementUIPanel.Instance!;
        Assert.True(results.IsShown);
        Assert.Equal(1234, results.score);
        // Events flushes the analytics before reading this level's own file, and Single also fails
        // if the quit is reported twice.
        var quit = Assert.Single(level.Events(), e => e.Name == "Level_Quit").Props;
        Assert.Equal(1, quit.GetProperty("Type").GetInt32());
        Assert.Equal(LiveLevel.Song, quit.GetProperty("Name").GetString());
    }
}
