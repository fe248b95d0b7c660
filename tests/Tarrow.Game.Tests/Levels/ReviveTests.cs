/*
 * Drives a real level through death and what can follow it: a revive by advertisement or diamond,
 * the wait for a touch, or giving up to the results. Most tests touch the wheel to start, leave
 * the player one miss from death, then let the level run until the death panel opens.
 * FreezeAndRewind works out where the rewind should stop, and the tests compare the music's sample
 * clock with it. The revive counts live on the controller and decide whether the panel is offered
 * again.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>Running out of health in a real level: the death sequence, the revive and the resume.</summary>
public class ReviveTests
{
    /// <summary>The sample the music stood on when it froze, and where it should rest after the rewind.</summary>
    private static (int Frozen, int Rested) FreezeAndRewind(LiveLevel level)
    {
        var rgc = level.Rgc;
        Assert.True(level.RunUntil(() => !rgc.Checking), "health did not run out");
        Assert.True(level.RunUntil(() => rgc.audioCom!.Pitch == 0), "the music did not freeze");
        // The rewind starts a second into the freeze, from where the frozen music stands then.
        level.Host.RunSeconds(0.5f);
        // Has to be read while the music still stands frozen; once the rewind moves the clock, the
        // starting point is lost.
        int frozen = rgc.musicPlayer!.CurrentSampleTime;
        float t = MathF.Abs(rgc.rhythmLine!.Transform.Position.Y - rgc.rhythmLine.tolerant) / rgc.NoteSpeed;
        // Distance over note speed gives seconds, 0.2 s is added, and the sum becomes samples,
        // rounded up. With t at 0.3 s and 44100 samples a second, that is about 22,050 samples
        // back, stopping at 0 if the song has not played that long.
        int length = (int)MathF.Ceiling((t + 0.2f) * rgc.SampleRate);
        return (frozen, Math.Max(0, frozen - length));
    }

    [Fact]
    public void A_missed_tap_with_no_health_left_freezes_rewinds_marks_the_miss_and_opens_the_panel()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.OneMissFromDeath();
        var (frozen, rested) = FreezeAndRewind(level);
        Assert.Equal(0f, rgc.audioCom!.Volume);
        Assert.False(rgc.disk!.TouchEnable);
        var fatal = Assert.IsType<NoteTap>(rgc.CurMiss);
        // The notes slide back with the music during the rewind.
        float zAtFreeze = fatal.Current;
        // Waits for the clock to drop below the frozen sample, so the 0.3 s that follow fall
        // inside the rewind and not in the freeze before it.
        Assert.True(level.RunUntil(() => rgc.musicPlayer!.CurrentSampleTime < frozen));
        level.Host.RunSeconds(0.3f);
        Assert.True(fatal.Current > zAtFreeze);
        level.DieAndWaitForThePanel();
        Assert.Equal(rested, rgc.musicPlayer!.CurrentSampleTime);
        Assert.True(fatal.miss!.ActiveSelf);
        Assert.True(rgc.cha!.ActiveSelf);
        Assert.Equal(0f, rgc.disk.TargetAngle);
        Assert.False(InternalUIController.Instance!.goShop!.ActiveSelf);
    }

    // Full health of the bar → health after the revive: half of it, never less than 1.
    [Theory]
    [InlineData(100, 50)]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    public void An_advertisement_revive_restores_half_the_bar_counts_and_reports_itself(int fullHp, int restored)
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.OneMissFromDeath(fullHp);
        level.DieAndWaitForThePanel();
        level.DeathPanel.rewardedAds = new InstantAds();
        // Taken before the press, because the revive itself moves the music again.
        int atPanel = rgc.musicPlayer!.CurrentSampleTime;
        level.DeathPanel.continueButton!.Press();

        Assert.False(rgc.cha!.ActiveSelf);
        // Halving drops the fraction, so 7 gives 3, while 1 would give 0 and is raised to 1.
        Assert.Equal(restored, rgc.hp);
        Assert.Equal((1, 0), (rgc.FuHuoCiShuAD, rgc.FuHuoCiShuDiamond));
        // The revive goes back one more second, a full SampleRate of samples, on top of the rewind
        // already made at death, and stops at the song's start.
        Assert.Equal(Math.Max(0, atPanel - rgc.SampleRate), rgc.musicPlayer.CurrentSampleTime);
        Assert.False(rgc.cha!.ActiveSelf);
        var revive = Assert.Single(level.Events(), e => e.Name == "Level_Revive").Props;
        Assert.Equal("Ads", revive.GetProperty("ReviveType").GetString());
        Assert.Equal(LiveLevel.Song, revive.GetProperty("Name").GetString());
        Assert.Contains(level.Events(), e => e.Name == "Ads_Return" && e.Props.GetProperty("AdsType").GetString() == "AdRevive");
    }

    [Fact]
    public void After_a_revive_the_level_waits_for_a_touch_and_judges_again_from_the_earliest_note_left()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        var fatal = rgc.CurMiss!;
        level.DeathPanel.diamondButton!.Press();
        Assert.Equal(1, rgc.FuHuoCiShuDiamond);
        // A touch before the three frames have passed is ignored; the music holds.
        level.TouchWheel();
        Assert.False(rgc.Checking);
        level.Host.RunFrames(3);
        Assert.True(level.StartPanel.isInput);
        Assert.False(fatal.SceneObject.ActiveSelf);
        Assert.Null(rgc.CurMiss);
        // The clock is compared after a whole second without a touch, which shows that the level
        // waits for the player however long that takes.
        int held = rgc.musicPlayer!.CurrentSampleTime;
        level.Host.RunSeconds(1);
        Assert.Equal(held, rgc.musicPlayer.CurrentSampleTime);

        level.TouchWheel();
        Assert.True(rgc.Checking);
        Assert.Equal(rgc.MusicSpeed, rgc.audioCom!.Pitch);
        Assert.Equal(1f, rgc.audioCom.Volume);
        Assert.True(InternalUIController.Instance!.goShop!.ActiveSelf);
        // Int.MaxValue means no note found yet. If it is still there after the loop, no unjudged
        // note is on the field, and judging is expected to resume at the next pending event.
        int earliest = int.MaxValue;
        var notes = rgc.actNotesParent!;
        for (int i = 0; i < notes.ChildCount; i++)
        {
            var n = notes.GetChild(i).SceneObject.GetComponent<NoteObject>();
            // Hidden notes and notes already judged are passed over, as they must not be judged
            // again after the revive.
            if (n != null && n.SceneObject.ActiveInHierarchy && !n.check) earliest = Math.Min(earliest, n.index);
        }
        Assert.Equal(earliest == int.MaxValue ? rgc.pendingEventIdx : earliest, rgc.checkEventIdx);
        level.Host.RunSeconds(0.5f);
        Assert.True(rgc.musicPlayer.CurrentSampleTime > held);
        // Nothing is touched, so the next note is missed and costs health again.
        int hp = rgc.hp;
        Assert.True(level.RunUntil(() => rgc.hp < hp));
    }

    // Revives already taken → whether the next death offers the panel (the fifth revive is the last).
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_fifth_revive_is_the_last(int taken, bool offered)
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        // Splits the revives over both kinds so that they add up to the number taken: 5 becomes 3
        // by advertisement and 2 by diamond, 4 becomes 2 and 2.
        rgc.FuHuoCiShuAD = taken - taken / 2;
        rgc.FuHuoCiShuDiamond = taken / 2;
        level.OneMissFromDeath();
        var results = SettlementUIPanel.Instance!;
        // Waits for either outcome, so a wrong one fails at the checks below instead of running
        // out of time here.
        Assert.True(level.RunUntil(() => level.DeathPanel.IsShown || results.IsShown), "neither the panel nor the results opened");
        Assert.Equal(offered, level.DeathPanel.IsShown);
        Assert.Equal(!offered, results.IsShown);
    }

    [Fact]
    public void A_death_at_the_very_start_rewinds_to_the_first_sample_and_no_further()
    {
        var chart = Path.Combine(Path.GetTempPath(), "tarrow-early-" + Guid.NewGuid().ToString("N") + ".chart.json");
        // The first note lies at sample 900, about 0.02 s in, so its miss comes too early for the
        // full rewind to fit. The second note is far off and keeps the song going meanwhile.
        File.WriteAllText(chart, """
            { "name": "Guide", "audio": "Guide", "sampleRate": 44100, "tracks": [ { "id": "notes", "events": [
              { "start": 900, "end": 900, "int": 1 }, { "start": 400000, "end": 400000, "int": 2 },
              { "start": 900000, "end": 900000, "text": "1000" } ] } ] }
            """);
        try
        {
            using var level = new LiveLevel(chart);
            var rgc = level.Rgc;
            level.TouchWheel();
            level.OneMissFromDeath();
            var (_, rested) = FreezeAndRewind(level);
            // Confirms that the chart really reaches the limit; otherwise the checks below would
            // not test it.
            Assert.Equal(0, rested);
            level.DieAndWaitForThePanel();
            Assert.Equal(0, rgc.musicPlayer!.CurrentSampleTime);
            level.DeathPanel.rewardedAds = new InstantAds();
            level.DeathPanel.continueButton!.Press();
            // The revive's extra second has nothing left to take and must not push the clock below
            // 0.
            Assert.Equal(0, rgc.musicPlayer.CurrentSampleTime);
        }
        finally
        {
            // The level is declared inside the try block, so it is disposed before its chart is
            // deleted.
            File.Delete(chart);
        }
    }

    [Fact]
    public void Giving_up_opens_the_results_and_a_replay_starts_the_revive_counts_again()
    {
        using var level = new LiveLevel();
        var rgc = level.Rgc;
        level.TouchWheel();
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        level.DeathPanel.diamondButton!.Press();
        // Touches are ignored until three frames have passed after a revive, so without these the
        // next touch would not resume the level.
        level.Host.RunFrames(3);
        level.TouchWheel();
        level.OneMissFromDeath();
        level.DieAndWaitForThePanel();
        // Two deaths with one diamond revive between them leave a count of 1, which gives the
        // resets below something to clear.
        Assert.Equal(1, level.DeathPanel.diamondRebirthNumber);
        level.DeathPanel.button!.Press();
        var results = SettlementUIPanel.Instance!;
        Assert.True(results.IsShown);
        Assert.False(level.DeathPanel.IsShown);
        Assert.Equal(0, level.DeathPanel.diamondRebirthNumber);
        rgc.RestartLevel();
        Assert.Equal((0, 0), (rgc.FuHuoCiShuAD, rgc.FuHuoCiShuDiamond));
    }
}
