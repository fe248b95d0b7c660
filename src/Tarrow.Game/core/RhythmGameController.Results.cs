namespace Tarrow.Kv;

/// <summary>Until the results screen is part of the game, a finished level goes back to the menu.</summary>
public sealed partial class RhythmGameController
{
    partial void ShowSettlement(int shownScore)
    {
        // The results screen would mark the tutorial level as played; the menu route relies on it.
        if (GameCacheData.Instance != null) GameCacheData.Instance.InternalGuide = 1;
        BackToMenu();
    }
}
