/*
 * Pins the JSON lines that tracking calls leave in the analytics file. The constructor starts a
 * host on a fresh data directory and adds the GameCacheData object that level tracking writes to
 * and the gold test spends from. Each test makes a call, then Last flushes the service and parses
 * the newest line, so the checks see what reached the disk and not what was queued.
 */
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Services;

/// <summary>The reporting format: each event's name and its properties' keys in order, as the dashboards read them.</summary>
public class AnalyticsEventTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public AnalyticsEventTests()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir });
        // Comes after the host because scene objects belong to its runtime. The tests then reach
        // this component through GameCacheData.Instance.
        new SceneObject("data").AddComponent<GameCacheData>();
    }

    public void Dispose()
    {
        // The host goes first, so that its analytics writer is not still at work in the directory
        // being deleted.
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    private JsonElement Last()
    {
        // Tracked lines wait in a queue for a writer, so without this flush the last line of the
        // file could be an earlier event, or the file could be missing.
        host.Runtime.GetSystem<AnalyticsService>().Flush();
        var line = File.ReadAllLines(Path.Combine(dataDir, AnalyticsService.FileName))[^1];
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>
    /// EnumerateObject yields properties in the order they stand in the text, so comparing the
    /// joined string checks the order as well as the set of keys.
    /// </summary>
    private static string Keys(JsonElement e) => string.Join(",", e.GetProperty("properties").EnumerateObject().Select(p => p.Name));

    /// <summary>
    /// The columns are the case to run, the exact event name and the exact key list. Order counts:
    /// CoinsUse and DiamondUse carry the same keys, but the first ends in Name,IsNew and the second
    /// in IsNew,Name.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        { "Login", "Login", "IsNew" },
        { "LevelIn", "Level_In", "Name,IsNew,InType" },
        { "LevelQuit", "Level_Quit", "Name,Type,IsNew,InType,Duration,Star" },
        { "Victory", "Level_Victory", "Name,Star,Times,Scores,Miss,IsNew,InType" },
        { "Fail", "Level_Fail", "Name,Times,Rate,Type,Scores,Miss,IsNew,InType,Duration,Star" },
        { "Settle", "Settle_Quit", "Name,SqType,InType,IsNew" },
        { "Leave", "Leave_Game", "Duration,Name,Type,Leave_Page,IsNew" },
        { "AdsSuc", "Ads_Suc", "AdsType,Name,OpenUi,IsNew" },
        { "CoinsUse", "Coins_Use", "CoinAll,CoinNum,Scene,CType,Name,IsNew" },
        { "DiamondUse", "Diamond_Use", "CoinAll,CoinNum,Scene,CType,IsNew,Name" },
        { "Unlock", "Unclock_Suc", "Name,CType,Scene,IsNew" },
        { "Star", "Star_Get", "CoinAll,CoinNum,CType,IsNew,Name" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_sends_its_name_and_keys_in_order(string call, string name, string keys)
    {
        // The string picks the call because the signatures differ. A new row in Events needs a
        // case here too, otherwise nothing is tracked and Last has no such event to read.
        switch (call)
        {
            case "Login": AnalyticsUtility.Track_Login(true); break;
            case "LevelIn": AnalyticsUtility.Track_Level_In("Song", true, "home_select"); break;
            case "LevelQuit": AnalyticsUtility.Track_Level_Quit("Song", 2, false, "retry"); break;
            case "Victory": AnalyticsUtility.Track_Level_Victory("Song", 3, 1, 900, new List<string> { "1.25" }, true, "next"); break;
            case "Fail": AnalyticsUtility.Track_Level_Fail("Song", 2, 42f, 1, 300, new List<string>(), true, "retry", 1); break;
            case "Settle": AnalyticsUtility.Track_Settle_Quit("Song", "home_back", "guide", true); break;
            case "Leave": AnalyticsUtility.Track_Leave_Game(12, "none", 4, "home", true); break;
            case "AdsSuc": AnalyticsUtility.Track_Ads_Suc("AdRevive", "Song", 3, true); break;
            case "CoinsUse": AnalyticsUtility.Track_Coins_Use(100, 1, 50, "UnlockLevel", "Song", true); break;
            case "DiamondUse": AnalyticsUtility.Diamond_Use(5, 10, 4, "AdRevive", true, "Song"); break;
            case "Unlock": AnalyticsUtility.Unclock_Suc("Song", "Coins ", 1, true); break;
            case "Star": AnalyticsUtility.Star_Get(12, 3, "Victory", true, "Song"); break;
        }
        var e = Last();
        Assert.Equal(name, e.GetProperty("event").GetString());
        Assert.Equal(keys, Keys(e));
    }

    [Fact]
    public void Values_keep_their_kinds_and_literal_blanks()
    {
        AnalyticsUtility.Track_Level_Fail("Song", 2, 42f, 1, 300, null, true, "retry", 1);
        var p = Last().GetProperty("properties");
        // The raw text is compared because reading the number back would not tell 42 from 42.0.
        Assert.Equal("42.0", p.GetProperty("Rate").GetRawText());
        // A null list keeps its key and is sent as JSON null; it is not left out.
        Assert.Equal(JsonValueKind.Null, p.GetProperty("Miss").ValueKind);
        // The blank at the end of the type must arrive untrimmed.
        AnalyticsUtility.Unclock_Suc("Song", "Ad ", 2, false);
        Assert.Equal("Ad ", Last().GetProperty("properties").GetProperty("CType").GetString());
    }

    [Fact]
    public void Entering_a_level_stores_its_name_and_quitting_stores_the_quit_type()
    {
        AnalyticsUtility.Track_Level_In("PaperBoats", true, "home_select");
        Assert.Equal("PaperBoats", GameCacheData.Instance!.MusicName);
        AnalyticsUtility.Track_Level_Quit("PaperBoats", 3, true, "home_select");
        // The quit type, the second argument, is kept in the record as well as sent.
        Assert.Equal(3, GameCacheData.Instance.LevelQuitvalue);
        // Outside a level the star count reported with a quit is 0.
        Assert.Equal(0, Last().GetProperty("properties").GetProperty("Star").GetInt32());
    }

    [Fact]
    public void A_gold_spend_beyond_the_balance_reports_the_full_price()
    {
        // The amount reported is the signed price asked for, -50, whatever the balance could
        // cover. The line is told apart by its type, user_add, and not by an event name.
        GameCacheData.Instance!.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, 50);
        var e = Last();
        Assert.Equal("user_add", e.GetProperty("type").GetString());
        Assert.Equal(-50, e.GetProperty("properties").GetProperty("Coins").GetInt32());
    }
}
