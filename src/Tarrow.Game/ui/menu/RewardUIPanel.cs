using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The menu's reward panel, opened by a claimed star milestone or a timed reward. It pays the reward the
/// moment it opens (so nothing is lost if the game closes before the player collects), shows one item per
/// part of it, and on collect sends the coins and diamonds flying into the header and the won song into the list.
/// </summary>
public sealed class RewardUIPanel : Behaviour
{
    public Button? rewardButton;
    /// <summary>The panel's title: what the reward is for.</summary>
    public Label? titleText;
    public Transform? goParent;
    public TimerRweardInfoItem? timerRweardInfoItem;
    public StarRweardInfoItem? starRweardInfoItem;
    public RweardShowType rweardShowType;
    public RweardType rweardType;
    public readonly List<RewardItem> rewardItemsList = new();
    /// <summary>Item templates: 0 a song, 1 diamonds, 2 gold.</summary>
    public readonly Prefab?[] goRewardItem = new Prefab?[3];

    private static GameCacheData Data => GameCacheData.Instance
        ?? throw new InvalidOperationException("the reward panel needs the player record");
    private static bool IsNew => GameManager.Instance != null && GameManager.Instance.isDayNew;

    /// <summary>Whether the panel is up.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        rewardButton?.OnClick.AddListener(RewardButtonClick);
        SceneObject.SetActive(false);
    }

    /// <summary>Pays reward <paramref name="number"/> of the table <paramref name="showType"/> and shows what it gave.</summary>
    public void Show(RweardShowType showType, int number)
    {
        var data = Data;
        // A panel still up is collected first, so one reward's items never mix with the next one's.
        if (IsShown) RewardButtonClick();
        rweardShowType = showType;
        int gold, diamond;
        string song;
        string cType;
        if (showType == RweardShowType.Timer)
        {
            if (number < 0 || number >= data.GetTimeRweardInfoItmesCount())
            {
                Log.Warning($"Reward panel: there is no timed reward {number}; nothing was given.");
                return;
            }
            var reward = timerRweardInfoItem = data.GetTimerRweardInfo(number);
            (rweardType, gold, diamond, song, cType) = (reward.rweardType, reward.goldNumber, reward.diamondNumber, reward.musicName, "TimeReward");
        }
        else
        {
            if (number < 0 || number >= data.GetStarRweardInfoCount())
            {
                Log.Warning($"Reward panel: there is no star reward {number}; nothing was given.");
                return;
            }
            var reward = starRweardInfoItem = data.GetStarRweardInfo(number);
            (rweardType, gold, diamond, song, cType) = (reward.rweardType, reward.goldNumber, reward.diamondNumber, reward.musicName, "Star");
        }

        if (titleText != null) titleText.Text = showType == RweardShowType.Timer ? "GIFT" : "STAR REWARD";
        var parts = RewardParts.Of(rweardType);
        if (parts.Song) Rweard(RweardType.MusicItem, 0, cType, song);
        if (parts.Diamond) Rweard(RweardType.Diamond, diamond, cType, song);
        if (parts.Gold) Rweard(RweardType.Gold, gold, cType, song);
        SceneObject.SetActive(true);
    }

    private void Rweard(RweardType part, int amount, string cType, string song)
    {
        var data = Data;
        Prefab? template;
        if (part == RweardType.MusicItem)
        {
            if (!data.allMusicInfoDic.ContainsKey(song))
            {
                Log.Warning($"Reward panel: the reward's song \"{song}\" is not in the catalogue; it was left out.");
                return;
            }
            template = goRewardItem[0];
            // Stored at once like the money: a song that is not a reward song would otherwise stay locked.
            data.SetMusicUnlock(song, 1);
        }
        else if (part == RweardType.Diamond)
        {
            template = goRewardItem[1];
            int all = data.PlayerDiamondUpdate(IncreaseOrDecrease.Increase, amount);
            AnalyticsUtility.Diamond_Get(all, amount, cType, IsNew);
        }
        else
        {
            template = goRewardItem[2];
            int all = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, amount);
            AnalyticsUtility.Track_Coins_Get(all, amount, cType, data.MusicName, IsNew);
        }
        if (template == null) return;
        var copy = template.Instantiate(goParent);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        if (copy.GetComponent<RewardItem>() is not { } item) return;
        item.Show(part, amount, song);
        rewardItemsList.Add(item);
    }

    /// <summary>Collect: every item starts its flight, then the panel closes.</summary>
    public void RewardButtonClick()
    {
        for (int i = 0; i < rewardItemsList.Count; i++) rewardItemsList[i].StartAnimator();
        Hide();
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        for (int i = 0; i < rewardItemsList.Count; i++) rewardItemsList[i].SceneObject.Destroy();
        rewardItemsList.Clear();
    }
}
