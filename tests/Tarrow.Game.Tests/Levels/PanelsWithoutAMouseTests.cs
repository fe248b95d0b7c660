using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The death panel, the sponsor card and the revive's start panel on the keys alone.</summary>
public class PanelsWithoutAMouseTests
{
    private static string? Focused => FocusNavigator.Current?.Focused?.SceneObject.Name;

    /// <summary>A level played a second, then one miss from death and on until the death panel is up.</summary>
    private static LiveLevel AtTheDeathPanel()
    {
        var level = new LiveLevel();
        level.TouchWheel();
        level.Host.RunSeconds(1);
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        return level;
    }

    [Theory]
    [InlineData(false, "Enter")]
    [InlineData(true, "A")]
    public void The_start_hint_names_the_button_that_starts_the_song(bool padPluggedIn, string named)
    {
        using var level = new LiveLevel();
        var host = level.Host;
        host.Input.PadConnected = padPluggedIn;
        host.RunFrame();
        Assert.Equal($"Touch the wheel or press {named} to start", level.StartPanel.hintText!.Text);

        if (padPluggedIn)
        {
            host.Input.SetPadButton(PadButton.South, true);
            host.RunFrame();
            host.Input.SetPadButton(PadButton.South, false);
        }
        else host.PressKey(Key.Enter);
        Assert.True(level.RunUntil(() => level.Rgc.playing, 10));
    }

    [Fact]
    public void A_revive_by_advertisement_and_playing_on_need_no_mouse()
    {
        using var level = AtTheDeathPanel();
        var host = level.Host;
        Assert.True(level.RunUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), 10));

        // Escape never gives up: the panel stays.
        host.PressKey(Key.Escape);
        Assert.True(level.DeathPanel.IsShown);

        // The focus starts on the advertisement's revive.
        host.PressKey(Key.Down);
        Assert.Equal("ContinueButton", Focused);
        host.PressKey(Key.Enter);
        var network = Assert.IsType<Tarrow.Game.Services.DesktopRewardedAdSdk>(ADUtility.Instance!.Sdk);
        Assert.True(level.RunUntil(() => network.Card is { IsOpen: true }, 10), "the sponsor card did not open");

        // Keys pressed while it counts down never click the advertisement nor close the card early.
        int clicks = 0;
        network.RewardedAdClicked += (_, _) => clicks++;
        foreach (var key in new[] { Key.Enter, Key.Down, Key.Enter, Key.Tab, Key.Enter, Key.Right, Key.Enter })
        {
            host.PressKey(key);
            host.RunSeconds(0.2f);
        }
        Assert.Equal(0, clicks);
        Assert.True(network.Card!.IsOpen && !network.Card.Earned);
        Assert.Null(Focused);

        // Watched to the end, the focus moves to collecting the reward.
        Assert.True(level.RunUntil(() => Focused == "ClaimButton", 15), $"the focus is on {Focused}");
        host.PressKey(Key.Enter);
        Assert.True(level.RunUntil(() => !level.DeathPanel.IsShown && level.StartPanel.SceneObject.ActiveInHierarchy && level.StartPanel.isInput, 20));

        // Enter stands for the touch on the wheel that plays on.
        host.PressKey(Key.Enter);
        Assert.True(level.RunUntil(() => level.Rgc.playing && !level.StartPanel.SceneObject.ActiveInHierarchy, 10));
    }

    [Fact]
    public void Giving_up_on_the_keys_opens_the_results()
    {
        using var level = AtTheDeathPanel();
        var host = level.Host;
        host.PressKey(Key.Down);
        for (int i = 0; i < 5 && Focused != "GiveUpButton"; i++) host.PressKey(Key.Down);
        Assert.Equal("GiveUpButton", Focused);
        host.PressKey(Key.Enter);
        Assert.True(level.RunUntil(() => SettlementUIPanel.Instance is { IsShown: true }, 20));
    }

    [Fact]
    public void Escape_on_the_start_panel_goes_back_to_the_menu()
    {
        using var level = new LiveLevel();
        Assert.True(level.StartPanel.returnButton!.IsActiveAndEnabled);
        level.Host.PressKey(Key.Escape);
        Assert.True(level.RunUntil(() => level.Host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false, 20));
    }
}
