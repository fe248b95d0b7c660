namespace Tarrow.Kv;

/// <summary>How far a play got, in stars and crowns: three stars by progress, crowns for the faster replays.</summary>
public static class StarRules
{
    /// <param name="progress">Song progress, 0 to 1.</param>
    /// <param name="speedUpIdx">Speed-up phase: 0 normal, 1 and 2 the faster replays.</param>
    public static int StarCrownCount(float progress, int speedUpIdx, GameCacheData data) => speedUpIdx switch
    {
        0 => progress >= data.GetStarCrownPercentage(2) ? 3
            : progress >= data.GetStarCrownPercentage(1) ? 2
            : progress >= data.GetStarCrownPercentage(0) ? 1 : 0,
        1 => progress == 1f ? 6 : progress >= 0.5f ? 4 : 3,
        2 => progress < 1f ? 5 : 6,
        _ => 0,
    };
}
