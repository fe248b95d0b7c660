using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Data;

public class PlayerRecordTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly GameCacheData data;

    public PlayerRecordTests() => data = new SceneObject("Data").AddComponent<GameCacheData>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_spend_beyond_the_balance_empties_it_and_reports_the_full_amount()
    {
        data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 30);
        Assert.Equal(0, data.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, 50));
        Assert.Equal(0, Settings.GetInt("PlayerGold"));
        Assert.Equal(0, data.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, 5));
    }

    [Theory]
    [InlineData(2, 2, false, 0)]
    [InlineData(2, 5, true, 3)]
    [InlineData(4, 1, false, 0)]
    public void Star_crowns_only_rise_and_report_the_gain(int before, int write, bool stored, int gain)
    {
        data.SetMusicStarCrownCount("Song", before);
        data.SetMusicStarCrownCount("Song", write);
        Assert.Equal(gain, data.StarCrownCount);
        Assert.Equal(stored ? write : before, Settings.GetInt("MusicStarCrownCount_Song"));
    }

    [Fact]
    public void Best_score_and_schedule_keep_the_best_and_reads_come_from_the_cache()
    {
        Assert.True(data.SetMaxScore("Song", 900));
        Assert.False(data.SetMaxScore("Song", 900));
        data.SetMusicSchedule("Song", 0.5f);
        data.SetMusicSchedule("Song", 0.4f);
        Assert.Equal(0.5f, Settings.GetFloat("MusicSchedule_Song"));

        Assert.Equal(0, data.GetMusicUnlock("Cached"));
        Settings.SetInt("MusicUnlock_Cached", 1);
        Assert.Equal(0, data.GetMusicUnlock("Cached"));
    }

    [Fact]
    public void A_fresh_record_reads_as_zero_everywhere()
    {
        Assert.Equal(0, data.PlayerGold);
        Assert.Equal(0, data.InternalGuide);
        Assert.Equal("", data.GetRewardTime());
        Assert.False(data.GetNewMysteriousIsStar());
    }
}
