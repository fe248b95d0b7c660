using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The player's record: currencies, per-song bests, tutorial flags and reward claims, written
/// straight through to the settings store; the run-only state several screens share; and the
/// catalogue with its tuning tables (set by the launch scene from content/catalogue.json).
/// </summary>
public sealed partial class GameCacheData : Behaviour
{
    public static GameCacheData? Instance { get; private set; }

    private readonly Dictionary<string, int> musicUnlock = new();
    private readonly Dictionary<string, int> musicStarCrownCount = new();
    private readonly Dictionary<string, float> musicSchedule = new();
    private readonly Dictionary<string, int> musicMaxScore = new();

    // Run-only state ---------------------------------------------------------

    /// <summary>Id of the song being played or last played.</summary>
    public string PlayMusicInfoItemID { get; set; } = "";
    /// <summary>Stars plus crowns the last best-raising write gained over the previous best.</summary>
    public int StarCrownCount { get; set; }
    /// <summary>How the current level was entered: "guide", "home_select", "settle_select", "retry" or "next".</summary>
    public string PlayLevelType { get; set; } = "";
    /// <summary>Run-only: no in-level tutorial on this run, as a song was asked for by name (the command line's --song).</summary>
    public bool TutorialWaived { get; set; }
    /// <summary>Quit type of the last level-quit report.</summary>
    public int LevelQuitvalue { get; set; }
    /// <summary>When the current level's song finished loading (UTC).</summary>
    public DateTime LevelInTime { get; set; } = DateTime.UtcNow;
    public int RetryNumber { get; set; }
    public int RetrySucceedNumber { get; set; }
    public bool IsFirstGame { get; set; } = true;
    public int CurrentStarNumber { get; set; }
    public int GuideNumber { get; set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.Alive())
        {
            SceneObject.SetActive(false);
            return;
        }
        Instance = this;
        IsFirstGame = true;
    }

    protected override void Start() => BuildIndex();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static bool DebugBuild => Launch.Instance != null && Launch.Instance.IsDebug;

    // Currency -----------------------------------------------------------------

    public int PlayerGold => StoredCount("PlayerGold");
    public int PlayerDiamond => StoredCount("PlayerDiamond");

    public int PlayerGoldUpdate(IncreaseOrDecrease iod, int value)
    {
        int balance = StoredCount("PlayerGold");
        if (iod == IncreaseOrDecrease.Decrease)
        {
            AnalyticsUtility.UserAdd_Coins(-value);
            balance = Saturated(balance, -(long)value);
        }
        else if (iod == IncreaseOrDecrease.Increase)
        {
            AnalyticsUtility.UserAdd_Coins(value);
            balance = Saturated(balance, value);
        }
        Settings.SetInt("PlayerGold", balance);
        return balance;
    }

    public int PlayerDiamondUpdate(IncreaseOrDecrease iod, int value)
    {
        int balance = StoredCount("PlayerDiamond");
        if (iod == IncreaseOrDecrease.Decrease) balance = Saturated(balance, -(long)value);
        else if (iod == IncreaseOrDecrease.Increase) balance = Saturated(balance, value);
        Settings.SetInt("PlayerDiamond", balance);
        return balance;
    }

    /// <summary>A balance after a change, held between 0 and the largest whole number: a win on a full purse keeps it full.</summary>
    public static int Saturated(int balance, long change) => (int)Math.Clamp(balance + change, 0, int.MaxValue);

    /// <summary>Starts a set of writes that are saved together or not at all (the results of a play, a purchase).</summary>
    public static SettingsStore.BatchScope SaveTogether() => Runtime.Current.Settings.Batch();

    // Per-song records -----------------------------------------------------------

    public int GetMusicUnlock(string id) => CachedInt(musicUnlock, "MusicUnlock_" + id);

    public void SetMusicUnlock(string id, int value) => WriteInt(musicUnlock, "MusicUnlock_" + id, value);

    public int GetMusicStarCrownCount(string id) => CachedInt(musicStarCrownCount, "MusicStarCrownCount_" + id, MaxStarCrowns);

    public void SetMusicStarCrownCount(string id, int value)
    {
        int best = GetMusicStarCrownCount(id);
        if (value > best)
        {
            StarCrownCount = value - best;
            WriteInt(musicStarCrownCount, "MusicStarCrownCount_" + id, value);
        }
        else
        {
            StarCrownCount = 0;
        }
    }

    public int GetMaxScore(string id) => CachedInt(musicMaxScore, "MaxScore_" + id);

    public bool SetMaxScore(string id, int value)
    {
        if (GetMaxScore(id) >= value) return false;
        WriteInt(musicMaxScore, "MaxScore_" + id, value);
        return true;
    }

    public float GetMusicSchedule(string id)
    {
        string key = "MusicSchedule_" + id;
        if (musicSchedule.TryGetValue(key, out var v)) return v;
        v = Settings.GetFloat(key);
        musicSchedule[key] = v;
        return v;
    }

    public void SetMusicSchedule(string id, float value)
    {
        if (value <= GetMusicSchedule(id)) return;
        string key = "MusicSchedule_" + id;
        musicSchedule[key] = value;
        Settings.SetFloat(key, value);
    }

    private int CachedInt(Dictionary<string, int> cache, string key, int max = int.MaxValue)
    {
        if (cache.TryGetValue(key, out var v)) return v;
        v = StoredCount(key, max);
        cache[key] = v;
        return v;
    }

    private static void WriteInt(Dictionary<string, int> cache, string key, int value)
    {
        cache[key] = value;
        Settings.SetInt(key, value);
    }

    // Flags, timers and claims -------------------------------------------------------

    public int PlayGameStarSum
    {
        get => StoredCount("PlayGameStarSum");
        set => Settings.SetInt("PlayGameStarSum", value);
    }

    /// <summary>1 once the in-level tutorial was finished; a debug build reads it as done.</summary>
    public int InternalGuide
    {
        get => DebugBuild ? 1 : Settings.GetInt("InternalGuide");
        set => Settings.SetInt("InternalGuide", value);
    }

    /// <summary>Menu tutorial progress: 0 not started, 1 shown on the settlement panel, 3 finished.</summary>
    public int ExternalGuide
    {
        get => DebugBuild ? 3 : Settings.GetInt("ExternalGuide");
        set => Settings.SetInt("ExternalGuide", value);
    }

    public string MusicName
    {
        get => Settings.GetString("musicName");
        set => Settings.SetString("musicName", value);
    }

    public string UnlockNewMysterious
    {
        get => Settings.GetString("UnlockNewMysterious");
        set => Settings.SetString("UnlockNewMysterious", value);
    }

    public string GetGuideNextMusic() => Settings.GetString("GuideNextMusic");
    public void SetGuideNextMusic() => Settings.SetString("GuideNextMusic", nextPlayMusicInfoItemID);
    public void SetUnlockTime(string timeValue) => Settings.SetString("StartUnlockTime", timeValue);
    public string GetUnlockTime() => Settings.GetString("StartUnlockTime");
    public void SetRewardTime(string timeValue) => Settings.SetString("SetRewardTime", timeValue);
    public string GetRewardTime() => Settings.GetString("SetRewardTime");
    public void SetRewarNumber(int vlaue) => Settings.SetInt("SetRewarNumber", vlaue);
    public int GetRewarNumber() => Settings.GetInt("SetRewarNumber");
    public void SetRweardReceive(int id, int value) => Settings.SetInt("Rweard_" + id, value);
    public int GetRweardReceive(int id) => StoredCount("Rweard_" + id, 2);

    /// <summary>True, and the mark cleared, when the newly unlocked mysterious song has been played to a star.</summary>
    public bool GetNewMysteriousIsStar()
    {
        var id = UnlockNewMysterious;
        if (GetMusicStarCrownCount(id) > 0)
        {
            UnlockNewMysterious = "";
            return true;
        }
        return false;
    }
}
