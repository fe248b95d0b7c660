/// <summary>Landings on the results screen: a coin counts the gold total, the new-song icon marks Home.</summary>
public sealed partial class GoldMoveAnimator
{
    partial void SettlementCoinArrived(int gold) => SettlementUIPanel.Instance?.UpdateSumGoldText(gold);

    partial void NewSongIconArrived() => SettlementUIPanel.Instance?.NewMusicImage();
}
