/*
 * Checks the layout of panels in a running game: that no label in the options is cut short, and
 * that the buttons of the two pause windows keep a margin from the window's edge. Both tests open
 * the real panel, run frames so that it is laid out, and then measure what is there.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Levels;
using Tarrow.Game.Tests.Scenes;

namespace Tarrow.Game.Tests.Menu;

/// <summary>What a player reads on the panels: whole texts, and buttons that stand inside their window.</summary>
public class PanelLayoutTests
{
    [Fact]
    public void Every_line_of_the_options_shows_its_whole_name_and_value()
    {
        using var host = MenuSceneTests.BootToMenu();
        var options = OptionsUIPanel.Instance!;
        options.Show();
        host.RunFrames(2);

        var labels = new List<Label>();
        options.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        Assert.NotEmpty(labels);
        // ShownText differs from Text when a label could not show all of it. The failure lists
        // each such label with both texts.
        var cut = labels.Where(l => l.ShownText != l.Text).Select(l => $"{l.SceneObject.Name}: \"{l.Text}\" shown as \"{l.ShownText}\"");
        Assert.Empty(cut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_windows_keep_their_buttons_clear_of_their_edges(bool confirming)
    {
        using var level = new LiveLevel();
        level.TouchWheel();
        level.Host.RunSeconds(2);
        level.Host.PressKey(Key.Escape);
        var pause = StopUIPanel.Instance!;
        // Quitting asks first, so this press brings up the second window, which is then the one
        // measured.
        if (confirming) pause.quitButton!.Press();
        level.Host.RunFrame();

        var window = (RectTransform)(confirming ? pause.goPromptWindow! : pause.goStopWindow!).Transform;
        var frame = window.WorldBounds;
        // A margin of 40 interface units, in the window's pixels.
        float margin = 40 * frame.Height / window.Rect.Height;
        var buttons = new List<Button>();
        window.SceneObject.GetComponentsInChildren(buttons);
        // Without a button to check, the loop below would pass without testing anything.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var b = ((RectTransform)button.Transform).WorldBounds;
            Assert.True(b.X >= frame.X + margin && b.XMax <= frame.XMax - margin && b.Y >= frame.Y + margin && b.YMax <= frame.YMax - margin,
                $"{button.SceneObject.Name} at {b} stands within {margin} px of its window's edge {frame}");
        }
    }
}
