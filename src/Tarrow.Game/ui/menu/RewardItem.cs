using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>One part of a reward on the reward panel: an amount of gold or diamonds, or a won song.</summary>
public sealed class RewardItem : Behaviour
{
    public Label? numberText;
    public RweardType rweardType;
    public int number;
    public string musicName = "";
    /// <summary>The song's cover and title on a song item.</summary>
    public Image? coverImage;
    public Label? songText;

    public void Show(RweardType type, int amount, string song)
    {
        rweardType = type;
        number = amount;
        musicName = song;
        if (type is RweardType.Gold or RweardType.Diamond)
        {
            if (numberText != null) numberText.Text = string.Format(CultureInfo.InvariantCulture, "X{0}", amount);
            return;
        }
        if (GameCacheData.Instance?.allMusicInfoDic.TryGetValue(song, out var item) != true) return;
        if (songText != null) songText.Text = item!.musicName;
        if (coverImage != null && item!.headSprite != null) coverImage.Sprite = item.headSprite;
    }

    /// <summary>Sends the item on its way: coins or diamonds into the header, a song into the list.</summary>
    public void StartAnimator()
    {
        var menu = MainUIPanel.Instance;
        if (menu == null) return;
        if (rweardType == RweardType.Gold) menu.RweardGoldAniamtor(Transform.Position, number);
        else if (rweardType == RweardType.Diamond) menu.RweardDiamondAniamtor(Transform.Position, number);
        else menu.RweardNewMusicMoveAnimator(musicName);
    }
}
