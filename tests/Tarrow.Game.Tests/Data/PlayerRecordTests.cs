/*
 * Checks the player record, GameCacheData, against the settings store beneath it: how balances and
 * bests change, what is served from its cache, and what it makes of stored values that are out of
 * range or of the wrong type. The constructor adds the component to a scene object, which needs
 * the runtime, so the host field is initialised before it. xUnit builds a new instance for each
 * case, so no balance carries over. Tests seed and inspect the store through the static Settings,
 * by key.
 */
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
        // Diamonds were never set, so this spend starts from zero and must not go to −5.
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
        // The count holds the gain of the last write alone: 2 and then 5 gives 3, not the 5 gained
        // since zero.
        Assert.Equal(gain, data.StarCrownCount);
        Assert.Equal(stored ? write : before, Settings.GetInt("MusicStarCrownCount_Song"));
    }

    [Fact]
    public void Best_score_and_schedule_keep_the_best_and_reads_come_from_the_cache()
    {
        Assert.True(data.SetMaxScore("Song", 900));
        // Equalling the best is not a new best.
        Assert.False(data.SetMaxScore("Song", 900));
        data.SetMusicSchedule("Song", 0.5f);
        data.SetMusicSchedule("Song", 0.4f);
        Assert.Equal(0.5f, Settings.GetFloat("MusicSchedule_Song"));

        Assert.Equal(0, data.GetMusicUnlock("Cached"));
        // Changes the store behind the record's back; the first read has cached 0, so the 1 must
        // not show.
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

    /// <summary>
    /// The stores are delegates so that they run inside the test, against its own host, and not
    /// when the rows are listed.
    /// </summary>
    public static TheoryData<string, Action, int> StoredCounts => new()
    {
        { "a sound balance", () => Settings.SetInt("PlayerGold", 1_120), 1_120 },
        { "negative diamonds", () => Settings.SetInt("PlayerDiamond", -50), 0 },
        { "gold as text", () => Settings.SetString("PlayerGold", "840"), 840 },
        { "gold as words", () => Settings.SetString("PlayerGold", "lots"), 0 },
        { "gold as a fraction", () => Settings.SetFloat("PlayerGold", 99.6f), 100 },
        { "seven star-crowns", () => Settings.SetInt("MusicStarCrownCount_Song", 7), 6 },
        { "a claim state of 9", () => Settings.SetInt("Rweard_0", 9), 2 },
    };

    [Theory]
    [MemberData(nameof(StoredCounts))]
    public void A_stored_count_is_checked_when_read_and_a_bad_one_is_said_in_the_log(string what, Action store, int read)
    {
        store();
        int value = what switch
        {
            "negative diamonds" => data.PlayerDiamond,
            "seven star-crowns" => data.GetMusicStarCrownCount("Song"),
            "a claim state of 9" => data.GetRweardReceive(0),
            _ => data.PlayerGold,
        };
        Assert.Equal(read, value);
        bool said = Runtime.Current.Logger.Contains("Player record:");
        // Even text that yields the right number, "840", has to be logged; only the sound balance
        // stays silent.
        Assert.Equal(what != "a sound balance", said);
    }

    [Fact]
    public void A_win_on_a_full_purse_keeps_it_full_and_a_fortune_spent_leaves_zero()
    {
        // Adding 2,000 to a balance 47 below the maximum would wrap to a negative int without
        // saturation.
        Settings.SetInt("PlayerGold", int.MaxValue - 47);
        Assert.Equal(int.MaxValue, data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 2_000));
        Assert.Equal(int.MaxValue, data.PlayerDiamondUpdate(IncreaseOrDecrease.Increase, int.MaxValue));
        Assert.Equal(0, data.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, int.MaxValue));
        Assert.Equal(int.MaxValue, GameCacheData.Saturated(int.MaxValue, 6));
    }
}
