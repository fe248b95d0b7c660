/*
 * Checks three kinds of state against a real level: the combo stages the HUD works with, the
 * misses and death bar left from a lost song, and the analytics events sent on leaving. Each test
 * builds its own LiveLevel, and the last two die first and give up through the death panel to
 * reach the results. The events are read as one growing log, so later checks also cover what
 * earlier steps reported.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Faults found in play in what a level carries from one attempt to the next, and in what it reports.</summary>
public class ReportFaultTests
{
    [Fact]
    public void Regression_the_hud_kept_its_own_combo_stages_instead_of_the_catalogues()
    {
        using var level = new LiveLevel();
        var data = GameCacheData.Instance!;
        var hud = InternalUIController.Instance!;
        data.ComboFirstStage = 3;
        data.ComboSecondStage = 5;
        // Runs after the two stages are set, so the HUD has the new values to take up.
        hud.Init();
        var phases = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            hud.SetCombo(ComboType.Prefect, BeatType.Triangle);
            phases.Add(hud.phaseVlaue);
        }
        // Hits one and two stay below the first stage of 3, hits three and four reach it, and hits
        // five and six reach the second stage of 5.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, phases);
    }

    [Fact]
    public void Regression_the_miss_list_and_the_death_panels_bar_carried_over_into_the_next_song()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        Assert.NotEmpty(rgc.missTimes);
        var deathBar = level.DeathPanel.progressScoreUIPanel!;
        Assert.True(deathBar.progressImage!.FillAmount > 0);

        level.DeathPanel.GameOver();
        Assert.True(level.RunUntil(() => rgc.IsSettlementShown, 10));
        Assert.Equal(0f, deathBar.progressImage.FillAmount);

        rgc.GoToNextLevel();
        Assert.True(level.RunUntil(() => rgc.playingChart != null, 60));
        Assert.Empty(rgc.missTimes);
    }

    [Fact]
    public void Regression_leaving_from_the_results_reported_a_level_quit()
    {
        using var level = new LiveLevel();
        var runtime = level.Host.Runtime;
        level.TouchWheel();
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        level.DeathPanel.GameOver();
        Assert.True(level.RunUntil(() => level.Rgc.IsSettlementShown, 10));
        runtime.SetPaused(true);
        runtime.SetPaused(false);
        var events = level.Events();
        Assert.DoesNotContain(events, e => e.Name == "Level_Quit");
        // Pausing is what reports the leave; the last such event is taken because the log may hold
        // earlier ones.
        Assert.Equal("settle", events.FindLast(e => e.Name == "Leave_Game").Props.GetProperty("Leave_Page").GetString());

        // Leaving while the song is played again quits it.
        SettlementUIPanel.Instance!.ReplayButtonCilck();
        level.Host.RunFrame();
        level.TouchWheel();
        level.Host.RunSeconds(1);
        runtime.SetPaused(true);
        // Single also proves that the earlier pause on the results added no quit, since the whole
        // log is read again.
        var quit = Assert.Single(level.Events(), e => e.Name == "Level_Quit").Props;
        Assert.Equal((LiveLevel.Song, 4), (quit.GetProperty("Name").GetString(), quit.GetProperty("Type").GetInt32()));
        runtime.SetPaused(false);
    }
}
