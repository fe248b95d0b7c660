/*
 * Plays a level to its death, replays the song from the results, quits from the pause panel, and
 * checks that the results list stands where it stood the first time. GiveUp brings the level to
 * its first results, where the test notes the list's position as the reference for the second
 * showing. Taps go through the host, and at least a frame runs after each before its effect is
 * checked.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Faults found playing a song again from its results.</summary>
public class ReplayFaultTests
{
    /// <summary>
    /// Needs a level already started by a touch, and returns only once the results are shown.
    /// </summary>
    private static void GiveUp(LiveLevel level)
    {
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        level.Host.RunSeconds(0.5f);
        MenuSceneTests.TapOn(level.Host, level.DeathPanel.button!);
        Assert.True(level.RunUntil(() => level.Rgc.IsSettlementShown, 10));
    }

    [Fact]
    public void Regression_after_a_replay_and_a_quit_the_results_list_stood_shifted_and_scrolled_to_its_end()
    {
        using var level = new LiveLevel();
        // Past the first-time hints, which cover the panels' buttons.
        GameCacheData.Instance!.ExternalGuide = 3;
        var results = SettlementUIPanel.Instance!;
        level.TouchWheel();
        GiveUp(level);
        level.Host.RunSeconds(3);
        var list = results.uIListView!;
        var first = (RectTransform)list.items[0].Transform;
        // Read after the same three seconds that pass before the second look, so both readings
        // catch the list at the same stage.
        float x = first.Position.X, top = list.contentRect!.AnchoredPosition.Y;

        // Only an active button can take the tap, so the second replay button stands in when the
        // first is hidden.
        MenuSceneTests.TapOn(level.Host, results.replayButton!.SceneObject.ActiveSelf ? results.replayButton : results.replayButton_2!);
        level.Host.RunFrame();
        Assert.False(results.IsShown);
        level.TouchWheel();
        level.Host.RunSeconds(1.5f);

        var pause = StopUIPanel.Instance!;
        MenuSceneTests.TapOn(level.Host, InternalUIController.Instance!.stopButton!);
        level.Host.RunFrame();
        Assert.True(pause.IsShown);
        MenuSceneTests.TapOn(level.Host, pause.quitButton!);
        level.Host.RunFrame();
        Assert.True(pause.IsConfirming);
        MenuSceneTests.TapOn(level.Host, pause.yesButton!);
        level.Host.RunFrame();
        Assert.False(pause.IsShown);
        Assert.True(results.IsShown);
        Assert.Contains(level.Events(), e => e.Name == "Level_Quit" && e.Props.GetProperty("Type").GetInt32() == 1);

        level.Host.RunSeconds(3);
        first = (RectTransform)list.items[0].Transform;
        Assert.Equal(x, first.Position.X, 1);
        var view = (RectTransform)list.Transform;
        Assert.InRange(first.Position.X, view.Position.X - 1, view.Position.X + 1);
        // And it opens at its first song again, not scrolled to its end.
        Assert.Equal(top, list.contentRect.AnchoredPosition.Y, 1);
    }
}
