using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;

namespace Tarrow.Game.Tests.Menu;

/// <summary>What a player reads on the panels.</summary>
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
        var cut = labels.Where(l => l.ShownText != l.Text).Select(l => $"{l.SceneObject.Name}: \"{l.Text}\" shown as \"{l.ShownText}\"");
        Assert.Empty(cut);
    }
}
