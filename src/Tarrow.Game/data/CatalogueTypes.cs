namespace Tarrow.Kv;

/// <summary>Kind of song in the catalogue.</summary>
public enum MusicType
{
    /// <summary>Unlocked by the mysterious-song reward.</summary>
    Mysterious = 0,
    Mark = 1,
    Conventional = 2,
    /// <summary>The tutorial song, left out of every count and choice.</summary>
    Guide = 3,
    /// <summary>Granted by rewards.</summary>
    Rweard = 4,
    /// <summary>A song the player brought ("My music"): never in the catalogue's lists, so no catalogue rule counts it.</summary>
    Imported = 5,
}

/// <summary>How a locked song may be unlocked.</summary>
public enum MusicUnlockType { None = 0, Gold = 1, Advertising = 2, GoldOrAdvertising = 3, DiamondOrAdvertising = 4 }

/// <summary>The two kinds of song card.</summary>
public enum MusicItemType { RecommendItem = 0, ConventionalItem = 1 }

/// <summary>Where a song card stands.</summary>
public enum InitMusicItemType { Home = 0, Settlement = 1 }

public enum RweardType { Gold = 0, Diamond = 1, MusicItem = 2, GoldAddDiamond = 3, GoldAddMusicItem = 4, DiamondAddMusicItem = 5, GoldDiamondAddMusicItem = 6 }

/// <summary>Which table a shown reward comes from.</summary>
public enum RweardShowType { Timer = 0, Star = 1 }

public enum CurrencyType { Gold = 0, Diamond = 1 }

public enum IncreaseOrDecrease { Increase = 0, Decrease = 1 }

public enum DirectionType { None = 0, Left = 1, Right = 2, Special = 3 }

public enum PhaseType { None = 0, One = 1, Two = 2, Three = 3, Four = 4 }

public enum GuidanceType { Alignment = 0, SwipeLeft = 1, SwipeRight = 2 }

/// <summary>One song of the catalogue. The catalogue owns it; others hold references.</summary>
public sealed class MusicInfoItem
{
    /// <summary>Title shown on cards, the start panel and the settlement panel.</summary>
    public string musicName = "";
    /// <summary>Base note speed; the speed in play is this times the speed-up factor.</summary>
    public float baseSpeed;
    /// <summary>Artist line shown under the title.</summary>
    public string artName = "";
    /// <summary>Reference score; the settlement's score gold counts tenths of it.</summary>
    public int maxScore;
    /// <summary>Cover picture of the song card.</summary>
    public Tarrow.Engine.Sprite? headSprite;
    public int gold;
    public int diamond;
    /// <summary>The song's identifier: catalogue key, suffix of its stored records, name of its chart.</summary>
    public string musicClipPath = "";
    public MusicType musicType;
    /// <summary>Rank for the recommendation; lower comes first.</summary>
    public int order;
    /// <summary>When set the lead-in before the song is 0.1 s instead of the tuning's lead-in.</summary>
    public bool leadInTimeDisable;
    public MusicUnlockType musicUnlockType;

    public override string ToString() => musicClipPath;
}

/// <summary>One timed reward of the day.</summary>
public sealed class TimerRweardInfoItem
{
    /// <summary>Seconds of countdown before this reward can be claimed.</summary>
    public int time;
    public RweardType rweardType;
    public int goldNumber;
    public int diamondNumber;
    /// <summary>Id of the song granted.</summary>
    public string musicName = "";
}

/// <summary>One star-journey reward.</summary>
public sealed class StarRweardInfoItem
{
    /// <summary>Star total at which this reward is earned.</summary>
    public int starNumber;
    public RweardType rweardType;
    public int goldNumber;
    public int diamondNumber;
    public string musicName = "";
}
