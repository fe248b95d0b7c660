/*
 * Turns game moments such as a level ending, an advertisement click or a coin purchase into
 * analytics calls. An event method fills the set returned by Begin and finishes with Send; user
 * properties go through Set, SetOnce or Add, which differ only in the service method they call.
 * Because the set is static, one report has to be finished before the next one begins, and all of
 * them belong on one thread. Quit and fail events also read the game's live state for values the
 * caller does not pass. DynamicProp carries the level name past a single call, as a provider
 * registered with the service.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

/// <summary>
/// The one place the game reports to analytics: every event and user property with its exact
/// name, keys and value kinds. Each call empties the shared property set, fills it in order and
/// hands it to the service, which copies it.
/// </summary>
public static class AnalyticsUtility
{
    /// <summary>
    /// Reused between reports, so its contents mean something only from Begin to the service call
    /// that follows. The dictionary has no locking.
    /// </summary>
    private static readonly Dictionary<string, object?> properties = new();

    /// <summary>
    /// Looked up on each use instead of being cached, so it follows whichever runtime is current.
    /// </summary>
    private static AnalyticsService Service => Runtime.Current.GetSystem<AnalyticsService>();

    /// <summary>
    /// Returns the shared instance itself, not a new one: a reference kept from an earlier report
    /// would see its entries vanish here. Clearing matters because events have different keys, and
    /// a leftover "Star" would otherwise travel with the next login.
    /// </summary>
    private static Dictionary<string, object?> Begin()
    {
        properties.Clear();
        return properties;
    }

    /// <summary>
    /// Sends whatever the set holds at this moment, so the caller must have gone through Begin
    /// first.
    /// </summary>
    private static void Send(string eventName) => Service.Track(eventName, properties);

    // Service set-up -------------------------------------------------------------------

    public static void EnableAutoTrack() => Service.EnableAutoTrack();

    public static void SetDynamicSuperProperties(DynamicProp provider) => Service.SetDynamicSuperProperties(provider);

    // Events ---------------------------------------------------------------------------

    public static void Track_Login(bool isNew)
    {
        Begin()["IsNew"] = isNew;
        Send("Login");
    }

    public static void Track_Start_Select_Level(bool isNew)
    {
        Begin()["IsNew"] = isNew;
        Send("Start_Select_Level");
    }

    /// <summary>
    /// Does three things in order: registers a provider holding the new level's name, stores the
    /// name in the game cache, then reports the event. Registering first means the provider is
    /// already in place when Level_In is tracked.
    /// </summary>
    public static void Track_Level_In(string name, bool isNew, string inType)
    {
        var prop = new DynamicProp();
        prop.answer["Name"] = name;
        SetDynamicSuperProperties(prop);
        // Without a cache only this write is skipped; the event still goes out.
        if (GameCacheData.Instance != null) GameCacheData.Instance.MusicName = name;
        var p = Begin();
        p["Name"] = name;
        p["IsNew"] = isNew;
        p["InType"] = inType;
        Send("Level_In");
    }

    public static void Track_Level_Start(string name, bool isNew)
    {
        var p = Begin();
        p["Name"] = name;
        p["IsNew"] = isNew;
        Send("Level_Start");
    }

    public static void Track_Level_Quit(string name, int type, bool isNew, string inType)
    {
        // The quit reason is also kept in the cache, so this call changes game state as well as
        // reporting.
        if (GameCacheData.Instance != null) GameCacheData.Instance.LevelQuitvalue = type;
        var p = Begin();
        p["Name"] = name;
        p["Type"] = type;
        p["IsNew"] = isNew;
        p["InType"] = inType;
        // Runs while the set is half filled, so neither this helper nor LevelStar may call Begin
        // or another tracking method: that would wipe the keys written above.
        p["Duration"] = LevelDuration();
        p["Star"] = LevelStar();
        Send("Level_Quit");
    }

    public static void Track_Level_Victory(string name, int star, int times, int scores, List<string>? miss, bool isNew, string inType)
    {
        var p = Begin();
        p["Name"] = name;
        p["Star"] = star;
        p["Times"] = times;
        p["Scores"] = scores;
        // A null list still leaves the key "Miss" in the set, with a null value.
        p["Miss"] = miss;
        p["IsNew"] = isNew;
        p["InType"] = inType;
        Send("Level_Victory");
    }

    /// <summary>
    /// Unlike a quit, the star count comes from the caller and only the duration is worked out
    /// here. The score parameter is written under "Scores", the key the victory event uses.
    /// </summary>
    public static void Track_Level_Fail(string name, int times, float rate, int type, int score, List<string>? miss, bool isNew, string inType, int star)
    {
        var p = Begin();
        p["Name"] = name;
        p["Times"] = times;
        p["Rate"] = rate;
        p["Type"] = type;
        p["Scores"] = score;
        p["Miss"] = miss;
        p["IsNew"] = isNew;
        p["InType"] = inType;
        p["Duration"] = LevelDuration();
        p["Star"] = star;
        Send("Level_Fail");
    }

    public static void Track_Level_Reward(int rewardType, int level_Num, string name, bool isNew)
    {
        var p = Begin();
        p["RewardType"] = rewardType;
        p["Level_Num"] = level_Num;
        p["Name"] = name;
        p["IsNew"] = isNew;
        Send("Level_Reward");
    }

    public static void Track_Settle_Quit(string name, string type, string inType, bool isNew)
    {
        var p = Begin();
        p["Name"] = name;
        p["SqType"] = type;
        p["InType"] = inType;
        p["IsNew"] = isNew;
        Send("Settle_Quit");
    }

    public static void Track_Leave_Game(int duration, string name, int type, string page, bool isNew)
    {
        var p = Begin();
        p["Duration"] = duration;
        p["Name"] = name;
        p["Type"] = type;
        p["Leave_Page"] = page;
        p["IsNew"] = isNew;
        Send("Leave_Game");
    }

    /// <summary>
    /// The death panel reports this on every press, before it checks that an advertisement is
    /// ready, so clicks can outnumber the other two advertisement events.
    /// </summary>
    public static void Track_Ads_Click(string adsType, string name, int openUi, bool isNew) => Ads("Ads_Click", adsType, name, openUi, isNew);

    public static void Track_Ads_Suc(string adsType, string name, int openUi, bool isNew)
    {
        // Tracked before the flush, so this event is already with the service when Flush is
        // called. The death panel calls this just before showing the advertisement, and
        // Track_Ads_Return only once the reward arrives.
        Ads("Ads_Suc", adsType, name, openUi, isNew);
        Service.Flush();
    }

    public static void Track_Ads_Return(string adsType, string name, int openUi, bool isNew) => Ads("Ads_Return", adsType, name, openUi, isNew);

    private static void Ads(string eventName, string adsType, string name, int openUi, bool isNew)
    {
        var p = Begin();
        p["AdsType"] = adsType;
        p["Name"] = name;
        p["OpenUi"] = openUi;
        p["IsNew"] = isNew;
        Send(eventName);
    }

    public static void Track_Coins_Get(int coinAll, int coinNum, string cType, string name, bool isNew)
    {
        var p = Begin();
        p["CoinAll"] = coinAll;
        p["CoinNum"] = coinNum;
        p["CType"] = cType;
        p["Name"] = name;
        p["IsNew"] = isNew;
        Send("Coins_Get");
    }

    /// <summary>
    /// Here scene is the second argument, while in Diamond_Use it is the third. All three are
    /// integers, so a swapped call still compiles and merely reports wrong numbers.
    /// </summary>
    public static void Track_Coins_Use(int coinAll, int scene, int coinNum, string cType, string name, bool isNew)
    {
        var p = Begin();
        p["CoinAll"] = coinAll;
        p["CoinNum"] = coinNum;
        p["Scene"] = scene;
        p["CType"] = cType;
        p["Name"] = name;
        p["IsNew"] = isNew;
        Send("Coins_Use");
    }

    public static void Track_Level_Revive(string name, string type, bool isNew)
    {
        var p = Begin();
        p["Name"] = name;
        p["ReviveType"] = type;
        p["IsNew"] = isNew;
        Send("Level_Revive");
    }

    public static void Diamond_Get(int coinAll, int coinNum, string cType, bool isNew)
    {
        var p = Begin();
        p["CoinAll"] = coinAll;
        p["CoinNum"] = coinNum;
        p["CType"] = cType;
        p["IsNew"] = isNew;
        Send("Diamond_Get");
    }

    /// <summary>
    /// The death panel passes the balance returned by the deduction as coinAll and the price as
    /// coinNum: 50 diamonds less a price of 20 would report 30 and 20.
    /// </summary>
    public static void Diamond_Use(int coinAll, int coinNum, int scene, string cType, bool isNew, string name)
    {
        var p = Begin();
        p["CoinAll"] = coinAll;
        p["CoinNum"] = coinNum;
        p["Scene"] = scene;
        p["CType"] = cType;
        p["IsNew"] = isNew;
        p["Name"] = name;
        Send("Diamond_Use");
    }

    public static void Unclock_Fail(string name, string cType, int scene, bool isNew) => Unlock("Unclock_Fail", name, cType, scene, isNew);

    public static void Unclock_Suc(string name, string cType, int scene, bool isNew) => Unlock("Unclock_Suc", name, cType, scene, isNew);

    private static void Unlock(string eventName, string name, string cType, int scene, bool isNew)
    {
        var p = Begin();
        p["Name"] = name;
        p["CType"] = cType;
        p["Scene"] = scene;
        p["IsNew"] = isNew;
        Send(eventName);
    }

    /// <summary>
    /// Stars reuse the "CoinAll" and "CoinNum" keys, as diamonds do; only the event name tells the
    /// currencies apart.
    /// </summary>
    public static void Star_Get(int coinAll, int coinNum, string cType, bool isNew, string name)
    {
        var p = Begin();
        p["CoinAll"] = coinAll;
        p["CoinNum"] = coinNum;
        p["CType"] = cType;
        p["IsNew"] = isNew;
        p["Name"] = name;
        Send("Star_Get");
    }

    // User properties ---------------------------------------------------------------------

    public static void UserSetOnce_First_LoginTime() => SetOnce("First_LoginTime", Runtime.Current.UtcNow());
    public static void UserSetOnce_FirstVersion() => SetOnce("FirstVersion", Application.Version);
    public static void UserSet_Latest_Source() => Set("Latest_Source", "");
    public static void UserSet_PhoneModel() => Set("PhoneModel", Service.PresetDeviceModel);
    public static void UserSet_OSVersion() => Set("OSVersion", Service.PresetOsVersion);
    public static void UserSet_NowVersion() => Set("NowVersion", Application.Version);
    public static void UserSet_last_game_start_time() => Set("last_game_start_time", Runtime.Current.UtcNow());
    /// <summary>
    /// Passes an increment of 1, not a total; the running count is not held in this class.
    /// </summary>
    public static void UserAdd_OpenNum() => Add("OpenNum", 1);
    public static void UserAdd_Coins(int num) => Add("Coins", num);
    public static void UserAdd_PlayDays() => Add("PlayDays", 1);
    public static void UserAdd_RvAdsNum() => Add("RvAdsNum", 1);

    private static void Set(string key, object value)
    {
        // The value was evaluated by the caller before Begin clears the set, so reading it from
        // the service, as PhoneModel does, cannot disturb the report.
        Begin()[key] = value;
        Service.UserSet(properties);
    }

    private static void SetOnce(string key, object value)
    {
        Begin()[key] = value;
        Service.UserSetOnce(properties);
    }

    private static void Add(string key, int value)
    {
        Begin()[key] = value;
        Service.UserAdd(properties);
    }

    // Derived values -----------------------------------------------------------------------

    private static int LevelDuration()
    {
        var data = GameCacheData.Instance;
        // The cast drops the fraction, so 12.9 seconds reports 12. Track_Level_In does not write
        // LevelInTime, so the duration depends on it being set separately.
        return data == null ? 0 : (int)(Runtime.Current.UtcNow() - data.LevelInTime).TotalSeconds;
    }

    /// <summary>Stars and crowns of the level being played, as the settlement counts them.</summary>
    private static int LevelStar()
    {
        var rgc = RhythmGameController.Instance;
        var data = GameCacheData.Instance;
        // Zero stands for no running level as well as for no stars earned. This check must stay
        // ahead of the next line, which dereferences the controller.
        if (!rgc.Alive() || data == null) return 0;
        return StarRules.StarCrownCount(rgc!.MusicProgress, rgc.speedUpIdx, data);
    }
}

/// <summary>The game's dynamic super properties "Name" and "IsNew" (empty and true until a caller writes them).</summary>
public sealed class DynamicProp : IDynamicSuperProperties
{
    /// <summary>The answer a registering caller writes one value into; the provider does not keep it.</summary>
    public readonly Dictionary<string, object?> answer = new() { ["Name"] = "", ["IsNew"] = true };

    // Reports the latest values written into its answer, so events carry the level and player they belong to.
    public Dictionary<string, object?> GetDynamicSuperProperties() => new(answer);
}
