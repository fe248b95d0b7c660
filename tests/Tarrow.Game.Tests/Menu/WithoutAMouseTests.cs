using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

/// <summary>
/// A new player on the keys alone, and one on a pad alone: the options, a volume, a rebound key played
/// with, full screen and reduced flashing, then a song, its results and back to the menu.
/// </summary>
public class WithoutAMouseTests
{
    public enum Device { Keys, Pad }

    /// <summary>Presses on one device: the keys or a pad.</summary>
    private sealed class Hands(HeadlessHost host, Device device)
    {
        public void Up() => Nav(Key.Up, PadButton.DPadUp);
        public void Down() => Nav(Key.Down, PadButton.DPadDown);
        public void Left() => Nav(Key.Left, PadButton.DPadLeft);
        public void Right() => Nav(Key.Right, PadButton.DPadRight);
        public void Press() => Nav(Key.Enter, PadButton.South);
        public void Back() => Nav(Key.Escape, PadButton.East);
        public void Pause() => Nav(Key.Escape, PadButton.Start);

        private void Nav(Key key, PadButton button)
        {
            if (device == Device.Keys)
            {
                host.PressKey(key);
                return;
            }
            host.Input.SetPadButton(button, true);
            host.RunFrame();
            host.Input.SetPadButton(button, false);
            host.RunFrame();
        }

        /// <summary>Moves the focus one way until it rests on the object named <paramref name="name"/>.</summary>
        public void MoveTo(string name, Action move, int tries = 30)
        {
            var seen = new List<string?>();
            for (int i = 0; i < tries && Focused != name; i++) { move(); seen.Add(Focused); }
            Assert.True(name == Focused, string.Join(" > ", seen));
        }

        public static string? Focused => FocusNavigator.Current?.Focused?.SceneObject.Name;
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_tab_the_focus_moves_to_opens_its_page_and_down_goes_into_it(Device device)
    {
        using var host = MenuSceneTests.BootToMenu();
        var hands = new Hands(host, device);
        var options = OptionsUIPanel.Instance!;
        options.Show();
        host.RunFrame();
        hands.Down();
        Assert.Equal("Tab0", Hands.Focused);

        hands.Right();
        hands.Right();
        Assert.Equal("Tab2", Hands.Focused);
        Assert.True(host.RunUntil(() => options.pager!.isScrollEnd && options.pager.currentIndex == 2, 300), $"the pager shows page {options.pager!.currentIndex}");
        // Two tabs passed quickly start two glides; wait for the page to stand on its stop.
        var view = options.pager.scrollView!;
        Assert.True(host.RunUntil(() => options.pager.isScrollEnd && MathF.Abs(view.HorizontalNormalizedPosition - options.pager.points[2]) < 1e-4f, 300));
        hands.Down();
        Assert.Equal("Turns left", Hands.Focused);

        // The page stays where the pager put it, and the ring round the line shows whole inside the page.
        host.RunFrame();
        Assert.Equal(options.pager.points[2], view.HorizontalNormalizedPosition, 4);
        var ring = ((RectTransform)FocusNavigator.Current!.Focused!.Transform).Find("FocusRing") as RectTransform;
        Assert.NotNull(ring);
        var shown = ((RectTransform)options.pager.Transform).WorldBounds;
        var box = ring!.WorldBounds;
        Assert.True(box.X >= shown.X && box.XMax <= shown.XMax && box.Y >= shown.Y && box.YMax <= shown.YMax,
            $"the ring {box} reaches outside the page {shown}");
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void From_the_menu_through_the_options_a_song_and_its_results_back_to_the_menu(Device device)
    {
        using var host = MenuSceneTests.BootToMenu();
        var hands = new Hands(host, device);
        var settings = GameSettings.Instance!;
        var nav = FocusNavigator.Current!;

        // The first press shows the focus on the selected song's play button.
        hands.Down();
        Assert.True(nav.Visible);
        Assert.Same(MainUIPanel.Instance!.Selected!.playButton, nav.Focused);

        // Up to the cog in the header, and into the options.
        hands.MoveTo("OptionsButton", hands.Up);
        hands.Press();
        var options = OptionsUIPanel.Instance!;
        Assert.True(options.IsShown);
        Assert.Equal("Tab0", Hands.Focused);

        // Sound: the music two steps down, heard at once in the mixer.
        hands.Down();
        hands.Down();
        Assert.Equal("Music", Hands.Focused);
        hands.Left();
        hands.Left();
        Assert.Equal(0.9f, settings.MusicVolume, 3);
        Assert.Equal(0.9f, host.Runtime.GetSystem<AudioSystem>().Mixer.GetBusVolume(AudioBus.Music), 3);

        // Back leaves the page for its tab; along the tabs to Display.
        hands.Back();
        Assert.Equal("Tab0", Hands.Focused);
        hands.Right();
        hands.Press();
        Assert.True(host.RunUntil(() => options.pager!.isScrollEnd && options.pager.currentIndex == 1, 300));
        hands.Down();
        Assert.Equal("Full screen", Hands.Focused);
        hands.Press();
        Assert.True(host.Runtime.Display.FullScreen);
        hands.MoveTo("Reduced flashing", hands.Down);
        hands.Press();
        Assert.True(settings.ReducedFlashing);

        if (device == Device.Keys)
        {
            // Controls: W turns left from now on; W for turning right too is refused with a notice.
            hands.Back();
            hands.Right();
            hands.Press();
            Assert.True(host.RunUntil(() => options.pager!.isScrollEnd && options.pager.currentIndex == 2, 300));
            hands.Down();
            Assert.Equal("Turns left", Hands.Focused);
            hands.Press();
            Assert.True(options.IsCapturing);
            host.PressKey(Key.W);
            Assert.False(options.IsCapturing);
            Assert.Equal(Key.W, settings.Binding(WheelAction.TurnLeft));
            hands.Down();
            hands.Press();
            host.PressKey(Key.W);
            Assert.Equal(Key.Right, settings.Binding(WheelAction.TurnRight));
            Assert.Contains("already turns left", options.noticeText!.Text);
            Assert.True(options.IsShown); // the Escape-free capture never closed the panel
        }

        // Back twice: out of the page, then out of the options; the focus is back on the cog that opened them.
        hands.Back();
        hands.Back();
        Assert.False(options.IsShown);
        host.RunFrame();
        Assert.Equal("OptionsButton", Hands.Focused);
        // Down to the selected song's card, and right onto its PLAY.
        var selected = MainUIPanel.Instance!.Selected!;
        for (int i = 0; i < 30 && nav.Focused?.GetComponent<MusicItme>() != selected; i++) hands.Down();
        hands.Right();
        Assert.Same(selected.playButton, nav.Focused);

        // Play: the start panel takes Enter or A for the touch on the wheel.
        var rgc = PlayFromTheMenu(host, hands);
        host.RunSeconds(3);

        // The wheel answers the player's own key (or the stick).
        if (device == Device.Keys) host.Input.SetKey(Key.W, true);
        else host.Input.SetPadAxis(PadAxis.LeftX, -1);
        host.RunSeconds(0.3f);
        Assert.True(rgc.disk!.TargetAngle < 0, $"the wheel stands at {rgc.disk.TargetAngle}");
        if (device == Device.Keys) host.Input.SetKey(Key.W, false);
        else host.Input.SetPadAxis(PadAxis.LeftX, 0);
        host.RunFrames(2);

        // Pause, quit (the confirmation starts on No), and the results.
        hands.Pause();
        Assert.True(StopUIPanel.Instance!.IsShown);
        hands.MoveTo("QuitButton", hands.Down);
        hands.Press();
        Assert.Equal("NoButton", Hands.Focused);
        hands.Left();
        Assert.Equal("YesButton", Hands.Focused);
        hands.Press();
        var results = SettlementUIPanel.Instance!;
        Assert.True(host.RunUntil(() => results.IsShown && results.homeButton!.IsActiveAndEnabled && results.homeButton.IsInteractable(), 1200));
        host.RunSeconds(2);
        hands.MoveTo("HomeButton", hands.Left);
        hands.Press();
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false, 1200));
        // Back in the menu the focus waits on the song just played, as on the first start.
        host.RunFrames(5);
        Assert.Same(MainUIPanel.Instance!.Selected!.playButton, nav.Focused);

        // Everything chosen is in the store for the next start.
        var store = host.Runtime.Settings;
        Assert.Equal(0.9f, store.GetFloat(GameSettings.MusicVolumeKey), 3);
        Assert.Equal(1, store.GetInt(GameSettings.FullScreenKey));
        Assert.Equal(1, store.GetInt(GameSettings.ReducedFlashingKey));
        if (device == Device.Keys) Assert.Equal("W", store.GetString(GameSettings.BindingKeys[0]));
    }

    /// <summary>Presses the focused PLAY, then the start panel's touch, and waits until the song plays.</summary>
    private static RhythmGameController PlayFromTheMenu(HeadlessHost host, Hands hands)
    {
        hands.Press();
        Assert.True(host.RunUntil(() => RhythmGameController.Instance is { } r && r.disk != null && SwitchSceneUtility.Instance?.isLoading == false, 1200));
        host.RunFrames(5);
        var rgc = RhythmGameController.Instance!;
        hands.Press();
        Assert.True(host.RunUntil(() => rgc.playing, 600));
        return rgc;
    }

    [Fact]
    public void The_options_over_a_paused_level_move_while_the_level_stands_still()
    {
        using var host = MenuSceneTests.BootToMenu();
        var hands = new Hands(host, Device.Keys);
        hands.Down();
        var rgc = PlayFromTheMenu(host, hands);
        host.RunSeconds(2);

        hands.Pause();
        Assert.True(StopUIPanel.Instance!.IsShown);
        hands.MoveTo("OptionsButton", hands.Down);
        hands.Press();
        var options = OptionsUIPanel.Instance!;
        Assert.True(options.IsShown);
        int songAt = rgc.musicPlayer!.CurrentSampleTime;
        float wheelAt = rgc.disk!.CurrentAngle;

        // Along the tabs to Display: the pager glides there on the interface's own time.
        hands.Right();
        hands.Press();
        Assert.True(host.RunUntil(() => options.pager!.isScrollEnd && options.pager.currentIndex == 1, 120), "the pager stood still over the paused level");
        host.RunSeconds(1);
        Assert.Equal(songAt, rgc.musicPlayer.CurrentSampleTime);
        Assert.Equal(wheelAt, rgc.disk.CurrentAngle);
    }

    [Fact]
    public void The_song_list_scrolls_to_the_focused_card()
    {
        using var host = MenuSceneTests.BootToMenu();
        var list = MainUIPanel.Instance!.uIListView!;
        var view = (RectTransform)list.scrollRect!.Transform;
        float start = list.scrollRect.VerticalNormalizedPosition;
        host.PressKey(Key.Down);
        for (int i = 0; i < 8; i++) host.PressKey(Key.Down);
        var focused = (RectTransform)FocusNavigator.Current!.Focused!.Transform;
        Assert.True(list.scrollRect.VerticalNormalizedPosition < start, "the list did not scroll");
        var box = focused.WorldBounds;
        var shown = view.WorldBounds;
        Assert.True(box.Y >= shown.Y - 1 && box.YMax <= shown.YMax + 1, $"the focused card at {box.Y}..{box.YMax} is outside the list at {shown.Y}..{shown.YMax}");
    }

    [Fact]
    public void Down_the_whole_list_the_keys_stop_at_its_foot_and_never_take_the_scroll_to_top_disc()
    {
        using var host = MenuSceneTests.BootToMenu();
        var panel = MainUIPanel.Instance!;
        var visited = new List<string?>();
        host.PressKey(Key.Down);
        for (int i = 0; i < 60; i++)
        {
            host.PressKey(Key.Down);
            visited.Add(Hands.Focused);
        }
        // The disc came up as the list scrolled, but it is the mouse's shortcut: Up walks back.
        Assert.True(panel.moveTopButton!.IsActiveAndEnabled, "the list never scrolled far enough to show the disc");
        Assert.DoesNotContain("MoveTopButton", visited);
        Assert.Equal("AddMusicButton", visited[^1]);
    }

    [Fact]
    public void Resetting_the_progress_waits_for_a_confirmation_that_starts_on_keep()
    {
        using var host = MenuSceneTests.BootToMenu(() => Settings.SetInt("PlayerGold", 500));
        var hands = new Hands(host, Device.Keys);
        hands.Down();
        hands.MoveTo("OptionsButton", hands.Up);
        hands.Press();
        var options = OptionsUIPanel.Instance!;
        hands.MoveTo("Tab3", hands.Right);
        hands.Press();
        Assert.True(host.RunUntil(() => options.pager!.isScrollEnd && options.pager.currentIndex == 3, 300));
        hands.MoveTo("Reset progress", hands.Down);
        hands.Press();
        Assert.True(options.goConfirm!.ActiveSelf);
        Assert.Equal("NoButton", Hands.Focused);

        // Escape backs out of the question and leaves everything as it was.
        hands.Back();
        Assert.False(options.goConfirm.ActiveSelf);
        Assert.True(options.IsShown);
        Assert.Equal(500, Settings.GetInt("PlayerGold"));

        host.RunFrame();
        hands.MoveTo("Reset progress", hands.Down);
        hands.Press();
        hands.Right();
        Assert.Equal("YesButton", Hands.Focused);
        hands.Press();
        Assert.False(options.IsShown);
        Assert.Equal(0, Settings.GetInt("PlayerGold"));
        Assert.Equal(0, GameCacheData.Instance!.InternalGuide);
        // A new player again: the tutorial level loads.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Gameplay" && SwitchSceneUtility.Instance?.isLoading == false, 1200));
    }

    [Theory]
    [InlineData("Enter@2.5", false, (int)Key.Enter, 2.5)]
    [InlineData("down@3", false, (int)Key.Down, 3.0)]
    [InlineData("pad:South@4", true, (int)PadButton.South, 4.0)]
    [InlineData("PAD:dpaddown@0", true, (int)PadButton.DPadDown, 0.0)]
    public void Scripted_presses_name_a_key_or_a_pad_button_and_a_second(string text, bool pad, int code, double at)
    {
        var press = Tarrow.Game.Runner.KeyPresses.Parse(text, out var problem);
        Assert.Equal("", problem);
        Assert.Equal(new Tarrow.Game.Runner.KeyPresses.Press(pad, code, at), press);
    }
}
