namespace Tarrow.Kv;

/// <summary>The finished attempt is handed to the results screen of the gameplay scene.</summary>
public sealed partial class RhythmGameController
{
    private SettlementUIPanel? resultUI;

    partial void InitSettlement() => resultUI = SettlementUIPanel.Instance;

    partial void ShowSettlement(int shownScore)
    {
        resultUI ??= SettlementUIPanel.Instance;
        if (resultUI != null) { resultUI.Show(shownScore); return; }
        // A scene without a results screen still records the tutorial as played and goes back.
        if (GameCacheData.Instance != null) GameCacheData.Instance.InternalGuide = 1;
        BackToMenu();
    }

    partial void QuerySettlementShown(ref bool shown) => shown = resultUI != null && resultUI.IsShown;
}
