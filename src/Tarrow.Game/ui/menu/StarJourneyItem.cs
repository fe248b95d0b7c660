using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// One milestone of the star journey: its star number while out of reach (a tap shows what it gives),
/// a gift to claim once the total reaches it, and a tick once claimed. Its state is stored, so a claimed
/// milestone stays claimed.
/// </summary>
public sealed class StarJourneyItem : Behaviour
{
    /// <summary>Stored states of a milestone.</summary>
    public const int OutOfReach = 0, Claimable = 1, Claimed = 2;

    /// <summary>Height of one row of the reward tip, and the tip's margin above and below its rows.</summary>
    public const float TipRowHeight = 56, TipPadding = 14;
    /// <summary>The tip's text size, the smallest on one line, and the smallest on two.</summary>
    public const float TipTextSize = 38, TipTextMin = 30, TipTextTwoLines = 28;

    public Button? rweardButton;
    public StarRweardInfoItem? starRweardInfoItem;
    public int index;
    public bool isStart = true;
    public SceneObject? goRweardNormal, goRweardGet, goRweardOver;
    public Label? goStarNormalText, goStarGetText;
    public Button? normalButton;
    public Animator? goTipsAnimator;
    public Label? tipsGoldText, tipsDiamondText, tipsSongText;
    public SceneObject? goTipsGold, goTipsDiamond, goTipsSong;
    public StarJourney? starJourney;

    private bool wired;

    private static GameCacheData Data => GameCacheData.Instance
        ?? throw new InvalidOperationException("a milestone needs the player record");

    /// <summary>Sets the item up for milestone <paramref name="index"/> in its stored state.</summary>
    public void Show(int index, StarJourney journey)
    {
        if (!wired)
        {
            wired = true;
            rweardButton?.OnClick.AddListener(RweardButtonClick);
            normalButton?.OnClick.AddListener(NormalButtonClick);
        }
        starJourney = journey;
        this.index = index;
        HideTip();
        var data = Data;
        ShowLayout(data.GetRweardReceive(index));
        starRweardInfoItem = data.GetStarRweardInfo(index);
        string stars = starRweardInfoItem.starNumber.ToString(CultureInfo.InvariantCulture);
        if (goStarNormalText != null) goStarNormalText.Text = stars;
        if (goStarGetText != null) goStarGetText.Text = stars;
        SceneObject.SetActive(true);
    }

    private void ShowLayout(int state)
    {
        goRweardNormal?.SetActive(state != Claimable && state != Claimed);
        goRweardGet?.SetActive(state == Claimable);
        goRweardOver?.SetActive(state == Claimed);
    }

    /// <summary>The star total has reached this milestone: unless claimed already, it can be claimed now.</summary>
    public void Complete()
    {
        if (!isStart) return;
        isStart = false;
        var data = Data;
        if (data.GetRweardReceive(index) == Claimed) return;
        data.SetRweardReceive(index, Claimable);
        ShowLayout(Claimable);
    }

    /// <summary>Claims a reached milestone: it is stored as claimed and the reward panel opens with its reward.</summary>
    public void RweardButtonClick()
    {
        var data = Data;
        if (data.GetRweardReceive(index) != Claimable) return;
        ShowLayout(Claimed);
        data.SetRweardReceive(index, Claimed);
        MainUIPanel.Instance?.goReward?.Show(RweardShowType.Star, index);
    }

    public void NormalButtonClick() => starJourney?.TipsHide(index);

    /// <summary>Fills the tip with what the milestone gives and plays it again.</summary>
    public void ShowTip()
    {
        if (goTipsAnimator == null || starRweardInfoItem is not { } reward) return;
        var parts = RewardParts.Of(reward.rweardType);
        SetRow(goTipsGold, tipsGoldText, parts.Gold, reward.goldNumber.ToString(CultureInfo.InvariantCulture));
        SetRow(goTipsDiamond, tipsDiamondText, parts.Diamond, reward.diamondNumber.ToString(CultureInfo.InvariantCulture));
        string song = parts.Song && Data.allMusicInfoDic.TryGetValue(reward.musicName, out var item) ? item.musicName : "";
        SetRow(goTipsSong, tipsSongText, song.Length > 0, song);
        FitSongRow(song);
        // The bubble holds the rows shown, one under the other.
        float y = -TipPadding;
        foreach (var row in new[] { goTipsGold, goTipsDiamond, goTipsSong })
        {
            if (row == null || !row.ActiveSelf || row.Transform is not RectTransform rt) continue;
            rt.AnchoredPosition = new System.Numerics.Vector2(0, y);
            y -= rt.SizeDelta.Y;
        }
        if (goTipsAnimator.Transform is RectTransform bubble)
            bubble.SizeDelta = new System.Numerics.Vector2(bubble.SizeDelta.X, TipPadding - y);
        goTipsAnimator.SceneObject.SetActive(false);
        goTipsAnimator.SceneObject.SetActive(true);
    }

    // A long song title takes a second line in a row twice as tall rather than ending in an ellipsis.
    private void FitSongRow(string song)
    {
        if (song.Length == 0 || tipsSongText == null || goTipsSong?.Transform is not RectTransform row) return;
        row.SizeDelta = new System.Numerics.Vector2(row.SizeDelta.X, 2 * TipRowHeight);
        TitleFit.Apply(tipsSongText, song, TipTextSize, TipTextMin, TipTextTwoLines);
        if (!tipsSongText.Wrap) row.SizeDelta = new System.Numerics.Vector2(row.SizeDelta.X, TipRowHeight);
    }

    public void HideTip() => goTipsAnimator?.SceneObject.SetActive(false);

    private static void SetRow(SceneObject? row, Label? label, bool shown, string text)
    {
        row?.SetActive(shown);
        if (shown && label != null) label.Text = text;
    }
}
