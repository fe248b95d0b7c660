using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The star journey along the top of the song list: a bar of the player's star total with a milestone
/// reward at each of its marks. When the menu opens the bar runs from the total it showed last to the
/// current one, and every milestone it reaches becomes claimable.
/// </summary>
public sealed class StarJourney : Behaviour
{
    public Image? progressImage;
    public RectTransform? progressEXP;
    public StarRweardInfoItem? starRweardInfoItem;
    public int starMaxCount;
    public float starWidth, starPosX;
    public readonly List<StarJourneyItem> starList = new();
    public int allStarNumber;
    public float currentNumber;
    public readonly float speed = 0.5f;
    public Label? sumStar;
    public int currentStarNumber;

    /// <summary>The largest total the badge shows.</summary>
    public const int ShownStarCap = 54;

    private Tween fillTween, numberTween;

    private static GameCacheData Data => GameCacheData.Instance
        ?? throw new InvalidOperationException("the star journey needs the player record");

    protected override void Start() => StartRoutine(ShowOnceOpen());

    // The bar runs where the player sees it: once the loading cover has gone.
    private System.Collections.IEnumerator ShowOnceOpen()
    {
        while (SwitchSceneUtility.Instance is { isLoading: true }) yield return null;
        Show();
    }

    protected override void OnDestroy()
    {
        fillTween.Kill();
        numberTween.Kill();
    }

    /// <summary>Places the milestones along the bar and runs it up to the player's star total.</summary>
    public void Show()
    {
        var data = Data;
        if (data.GetStarRweardInfoCount() == 0 || progressEXP == null) return;
        starRweardInfoItem = data.GetLastStarRweardInfo();
        // A last milestone of 0 stars would put every mark at the start and divide by nothing.
        starMaxCount = Math.Max(1, starRweardInfoItem.starNumber);
        starWidth = progressEXP.SizeDelta.X;
        starPosX = progressEXP.AnchoredPosition.X;
        float y = progressEXP.AnchoredPosition.Y;

        allStarNumber = data.GetSumStarNumber();
        if (sumStar != null) sumStar.Text = StarText(allStarNumber);
        InitStarProgress(data);

        int count = Math.Min(starList.Count, data.GetStarRweardInfoCount());
        for (int i = 0; i < count; i++)
        {
            starList[i].Show(i, this);
            if (starList[i].Transform is RectTransform rt)
                rt.AnchoredPosition = new Vector2(starPosX + starWidth * data.GetStarNumber(i) / starMaxCount, y);
        }
        StarProgressUpDate(data);
    }

    /// <summary>The badge's text: 7 shows as "07", anything above the cap as the cap.</summary>
    public static string StarText(int total) => total > ShownStarCap
        ? ShownStarCap.ToString(CultureInfo.InvariantCulture)
        : total < 10 ? string.Format(CultureInfo.InvariantCulture, "0{0}", total) : total.ToString(CultureInfo.InvariantCulture);

    private void InitStarProgress(GameCacheData data)
    {
        currentStarNumber = 0;
        currentNumber = 0;
        if (!data.IsFirstGame)
        {
            currentStarNumber = data.CurrentStarNumber;
            currentNumber = (float)currentStarNumber / starMaxCount;
        }
        SetFill(currentNumber);
    }

    private void StarProgressUpDate(GameCacheData data)
    {
        data.CurrentStarNumber = allStarNumber;
        float end = (float)allStarNumber / starMaxCount;
        if (data.IsFirstGame || currentStarNumber == allStarNumber)
        {
            SetFill(end);
            InitShow(allStarNumber);
            return;
        }
        fillTween = Tween.Float(currentNumber, end, speed, SetFill);
        numberTween = Tween.Float(currentStarNumber, allStarNumber, speed, v => StarAnimatorShow((int)MathF.Floor(v)))
            .OnComplete(() => InitShow(allStarNumber));
    }

    private void SetFill(float fraction)
    {
        if (progressImage != null) progressImage.FillAmount = Math.Clamp(fraction, 0f, 1f);
    }

    /// <summary>Completes the milestone of exactly <paramref name="value"/> stars, if there is one.</summary>
    public void StarAnimatorShow(int value)
    {
        for (int i = starList.Count - 1; i >= 0; i--)
        {
            if (starList[i].starRweardInfoItem?.starNumber != value) continue;
            starList[i].Complete();
            return;
        }
    }

    /// <summary>Completes every milestone a total of <paramref name="value"/> stars has reached.</summary>
    public void InitShow(int value)
    {
        for (int i = 0; i < starList.Count; i++)
            if (starList[i].starRweardInfoItem is { } reward && reward.starNumber <= value) starList[i].Complete();
    }

    /// <summary>Shows the reward tip of milestone <paramref name="index"/> and hides every other.</summary>
    public void TipsHide(int index)
    {
        for (int i = 0; i < starList.Count; i++)
        {
            if (i == index) starList[i].ShowTip();
            else starList[i].HideTip();
        }
    }
}
