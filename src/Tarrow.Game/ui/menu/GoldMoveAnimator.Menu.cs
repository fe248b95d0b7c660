using Tarrow.Kv;

/// <summary>Landings in the menu: the first coin or diamond counts the header total up.</summary>
public sealed partial class GoldMoveAnimator
{
    partial void MenuPieceArrived(CurrencyType currencyType, int gold) => MainUIPanel.Instance?.UpdateSumGoldText(currencyType, gold);
}
