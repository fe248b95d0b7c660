using Tarrow.Kv;

/// <summary>
/// What a reward of a type pays: gold, diamonds, a song, or a mix. Every type pays each part its name
/// shows, so "gold and a song" gives the gold as well as the song.
/// </summary>
public readonly record struct RewardParts(bool Song, bool Diamond, bool Gold)
{
    public static RewardParts Of(RweardType type) => type switch
    {
        RweardType.Gold => new(false, false, true),
        RweardType.Diamond => new(false, true, false),
        RweardType.MusicItem => new(true, false, false),
        RweardType.GoldAddDiamond => new(false, true, true),
        RweardType.GoldAddMusicItem => new(true, false, true),
        RweardType.DiamondAddMusicItem => new(true, true, false),
        RweardType.GoldDiamondAddMusicItem => new(true, true, true),
        _ => default,
    };
}
