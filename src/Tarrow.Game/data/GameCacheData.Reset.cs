using Tarrow.Engine;

namespace Tarrow.Kv;

public sealed partial class GameCacheData
{
    // The player's record by key: what a reset of the progress removes. The options, the login days
    // and the advertisement settings are not progress and stay.
    private static readonly string[] ProgressKeys =
    {
        "PlayerGold", "PlayerDiamond", "PlayGameStarSum", "InternalGuide", "ExternalGuide", "musicName",
        "UnlockNewMysterious", "GuideNextMusic", "StartUnlockTime", "SetRewardTime", "SetRewarNumber",
    };

    private static readonly string[] ProgressPrefixes = { "MusicUnlock_", "MusicStarCrownCount_", "MaxScore_", "MusicSchedule_", "Rweard_" };

    /// <summary>Whether a settings key belongs to the player's progress.</summary>
    public static bool IsProgressKey(string key)
    {
        if (Array.IndexOf(ProgressKeys, key) >= 0) return true;
        foreach (var prefix in ProgressPrefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Forgets the player's progress: currencies, unlocks, bests, stars, tutorials and reward claims.</summary>
    public void ResetProgress()
    {
        var store = Runtime.Settings;
        var keys = new List<string>(store.Keys);
        int removed = 0;
        foreach (var key in keys)
        {
            if (!IsProgressKey(key)) continue;
            store.DeleteKey(key);
            removed++;
        }
        musicUnlock.Clear();
        musicStarCrownCount.Clear();
        musicSchedule.Clear();
        musicMaxScore.Clear();
        PlayMusicInfoItemID = "";
        StarCrownCount = 0;
        IsFirstGame = true;
        Log.Info($"Progress reset: {removed} settings removed; the options stay.");
    }
}
