namespace Tarrow.Kv;

/// <summary>The catalogue, the reward tables, the tuning numbers and the rules that choose songs.</summary>
public sealed partial class GameCacheData
{
    // Catalogue and tables (set from content/catalogue.json by the launch scene) ----------

    /// <summary>The catalogue in its set order; position matters (health sets, fallback recommendation).</summary>
    public List<MusicInfoItem> allMusicInfoItmes = new();
    public readonly Dictionary<string, MusicInfoItem> allMusicInfoDic = new();
    /// <summary>The timed rewards of a day, in claiming order.</summary>
    public List<TimerRweardInfoItem> timeRweardInfoItmes = new();
    /// <summary>The star-journey rewards, by ascending star number.</summary>
    public List<StarRweardInfoItem> starRweardInfoItems = new();
    /// <summary>
    /// The songs the player brought, apart from the catalogue: they keep stars and best scores under their own ids
    /// but earn no gold and add nothing to the star journey, so the catalogue's unlocks keep their worth.
    /// </summary>
    public List<MusicInfoItem> importedMusicInfoItems = new();
    /// <summary>The song the last next-song choice picked.</summary>
    public string nextPlayMusicInfoItemID = "";

    // Tuning --------------------------------------------------------------------------------

    public int NotePrefectScore = 100;
    public int NoteGreatScore = 50;
    public int HP = 100, NoteHP = 10, LongPressHP = 20;
    public int HP2 = 100, NoteHP2 = 10, LongPressHP2 = 20;
    public List<float> SpeedUpParam = new();
    public List<float> MusicUpParam = new();
    public float Time0, Time1, Time2, Time4;
    public float Time5 = 1, Time6 = 1;
    /// <summary>Seconds a mysterious song counts down in the menu before it can be taken, from the last one taken.</summary>
    public int WonSongSeconds = 7200;
    public int DiamondReviveTimes;
    public List<int> DiamondAccumulation = new();
    /// <summary>Combos at which the heads-up display's combo look steps up to its second and third phase.</summary>
    public int ComboFirstStage = 10, ComboSecondStage = 30;

    /// <summary>Chooses the random next song when the last candidate was played; tests seed it.</summary>
    public Random NextSongRandom { get; set; } = new();

    // The game's own fixed tables ---------------------------------------------------------

    private static readonly float[] starCrownPercentage = { 0.3f, 0.65f, 1.0f, 1.333f, 1.666f, 2.0f };
    private static readonly int[] goldReward = { 65, 95, 120, 15, 20, 25 };

    public IReadOnlyList<float> StarCrownPercentage => starCrownPercentage;
    public IReadOnlyList<int> GoldReward => goldReward;
    /// <summary>Gold per tenth of the reference score; nothing sets it, so it stays 0.</summary>
    public int GetGolReward { get; } = 0;

    public float GetStarCrownPercentage(int value) => starCrownPercentage[value];

    // Index and lookups -------------------------------------------------------------------

    /// <summary>The first record with an id wins.</summary>
    public void BuildIndex()
    {
        allMusicInfoDic.Clear();
        foreach (var item in allMusicInfoItmes)
            allMusicInfoDic.TryAdd(item.musicClipPath, item);
    }

    public MusicInfoItem GetMusicInfo(string name) => allMusicInfoDic[name];

    public MusicInfoItem? GetPlayMusicInfoItem()
    {
        foreach (var item in allMusicInfoItmes)
            if (item.musicClipPath == PlayMusicInfoItemID) return item;
        foreach (var item in importedMusicInfoItems)
            if (item.musicClipPath == PlayMusicInfoItemID) return item;
        return null;
    }

    /// <summary>True while the song being played is one the player brought.</summary>
    public bool PlayingImported => GetPlayMusicInfoItem()?.musicType == MusicType.Imported;

    public void SetPlayMusic(string nameId)
    {
        PlayMusicInfoItemID = nameId;
        StarCrownCount = 0;
    }

    // Next song --------------------------------------------------------------------------

    public void NextMusicInfo()
    {
        var candidates = new List<string>();
        foreach (var item in allMusicInfoItmes)
        {
            switch (item.musicType)
            {
                case MusicType.Mark:
                case MusicType.Conventional:
                    candidates.Add(item.musicClipPath);
                    break;
                case MusicType.Mysterious:
                case MusicType.Rweard:
                    if (GetMusicUnlock(item.musicClipPath) != 0) candidates.Add(item.musicClipPath);
                    break;
            }
        }
        if (candidates.Count == 0) return;
        int p = Math.Max(0, candidates.IndexOf(PlayMusicInfoItemID));
        int k = p + 1;
        if (k >= candidates.Count) k = NextSongRandom.Next(candidates.Count);
        nextPlayMusicInfoItemID = candidates[k];
    }

    public MusicInfoItem GetNextMusicInfo() => GetMusicInfo(nextPlayMusicInfoItemID);

    public bool GetNextMusicIsUnlock() => GetMusicUnlock(nextPlayMusicInfoItemID) == 1;

    public void SetNextMusicInfo()
    {
        StarCrownCount = 0;
        PlayMusicInfoItemID = nextPlayMusicInfoItemID;
    }

    // Recommendation ------------------------------------------------------------------------

    public MusicInfoItem GetRecommendMusicItme()
    {
        var groups = new[] { new List<MusicInfoItem>(), new List<MusicInfoItem>(), new List<MusicInfoItem>() };
        foreach (var item in allMusicInfoItmes)
        {
            if (item.musicType == MusicType.Mysterious) groups[0].Add(item);
            else if (item.musicType == MusicType.Mark) groups[1].Add(item);
            else if (item.musicType == MusicType.Conventional) groups[2].Add(item);
        }
        foreach (var g in groups)
            if (IsUnlockMusicInfoSort(g) is { } pick) return pick;
        foreach (var g in groups)
            if (TypeStarLevelSort(g) is { } pick) return pick;
        return allMusicInfoItmes[^1];
    }

    /// <summary>The locked song of lowest order; else the unlocked, starless song of lowest order.</summary>
    public MusicInfoItem? IsUnlockMusicInfoSort(List<MusicInfoItem> infoItems)
    {
        MusicInfoItem? choice = null;
        foreach (var item in infoItems)
            if (GetMusicUnlock(item.musicClipPath) == 0 && (choice == null || item.order < choice.order)) choice = item;
        if (choice != null) return choice;
        foreach (var item in infoItems)
            if (GetMusicUnlock(item.musicClipPath) != 0 && GetMusicStarCrownCount(item.musicClipPath) == 0
                && (choice == null || item.order < choice.order)) choice = item;
        return choice;
    }

    /// <summary>The song with the fewest stars and crowns, skipping complete ones; earlier wins ties.</summary>
    public MusicInfoItem? TypeStarLevelSort(List<MusicInfoItem> infoItems)
    {
        MusicInfoItem? choice = null;
        int best = int.MaxValue;
        foreach (var item in infoItems)
        {
            int count = GetMusicStarCrownCount(item.musicClipPath);
            if (count > 5) continue;
            if (count < best) { best = count; choice = item; }
        }
        return choice;
    }

    // Counts -----------------------------------------------------------------------------

    public int GetSumStarNumber()
    {
        int sum = 0;
        foreach (var item in allMusicInfoItmes)
            if (item.musicType != MusicType.Guide) sum += GetMusicStarCrownCount(item.musicClipPath);
        return sum;
    }

    public int GetMysteriousMusicUnlockCount()
    {
        int n = 0;
        foreach (var item in allMusicInfoItmes)
            if (item.musicType == MusicType.Mysterious && GetMusicUnlock(item.musicClipPath) == 1) n++;
        return n;
    }

    /// <summary>Health set for the playing song: set 2 for the first six catalogue positions, else set 1.</summary>
    public (int Full, int Note, int LongPress, int Set) GetHealthSet()
    {
        int i = allMusicInfoItmes.Count;
        for (int k = 0; k < allMusicInfoItmes.Count; k++)
            if (allMusicInfoItmes[k].musicClipPath == PlayMusicInfoItemID) { i = k; break; }
        return i < 6 ? (HP2, NoteHP2, LongPressHP2, 2) : (HP, NoteHP, LongPressHP, 1);
    }

    // Reward tables ------------------------------------------------------------------------

    public int GetTimeRweardInfoItmesCount() => timeRweardInfoItmes.Count;
    public int GetRweardTime(int index) => timeRweardInfoItmes[index].time;
    public TimerRweardInfoItem GetTimerRweardInfo(int index) => timeRweardInfoItmes[index];
    public int GetStarRweardInfoCount() => starRweardInfoItems.Count;
    public int GetStarNumber(int index) => starRweardInfoItems[index].starNumber;
    public StarRweardInfoItem GetStarRweardInfo(int index) => starRweardInfoItems[index];
    public StarRweardInfoItem GetLastStarRweardInfo() => starRweardInfoItems[^1];
}
