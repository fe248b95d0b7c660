using System.Globalization;
using Tarrow.Engine;
using Tarrow.Game.Services;

namespace Tarrow.Kv;

/// <summary>
/// Counts launches and login days, starts the services in their fixed order, picks the first
/// route (the tutorial for a new player, else the menu) and moves between menu and level.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance { get; private set; }

    /// <summary>The song a new player's first level plays after the tutorial.</summary>
    public const string FirstSongId = "SingMetoSleep";

    public string menuSceneName = "Menu";
    public string gameplaySceneName = "Gameplay";
    /// <summary>A camera of the launch scene that only covers the start; destroyed after the first switch.</summary>
    public Camera? cameraWeDontUse;

    public int loginTime { get; private set; }
    /// <summary>True on the calendar day of the first launch.</summary>
    public bool isDayNew { get; private set; }
    /// <summary>True on the first launch of a calendar day.</summary>
    public bool isDayFirst { get; private set; }

    /// <summary>The clock the login days are counted with; tests replace it.</summary>
    public Func<DateTime> UtcNow { get => utcNow ?? Runtime.UtcNow; set => utcNow = value; }
    private Func<DateTime>? utcNow;

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        RefreshDay();
        InitSDK();
        StartOver();
    }

    /// <summary>The first route: the menu for a player who finished the tutorial, else the tutorial level (also after a reset of the progress).</summary>
    public void StartOver()
    {
        var data = GameCacheData.Instance;
        if (data != null && data.InternalGuide != 0)
        {
            GotoMenu();
        }
        else
        {
            if (data != null)
            {
                data.SetPlayMusic(FirstSongId);
                data.StarCrownCount = 0;
            }
            GotoLevel();
        }
    }

    private void RefreshDay()
    {
        var now = UtcNow();
        string today = FormatDate(now);
        int stored = Settings.GetInt("KEY_LOGIN_TIME");
        if (stored == 0) Settings.SetString("KEY_LOGIN_FIRST_DAY", today);
        loginTime = stored + 1;
        Settings.SetInt("KEY_LOGIN_TIME", loginTime);

        var first = ParseDate(Settings.GetString("KEY_LOGIN_FIRST_DAY"));
        if (first == null)
        {
            Settings.SetString("KEY_LOGIN_FIRST_DAY", today);
            first = now.Date;
        }
        isDayNew = WholeDays(first.Value, now) <= 0;

        var prop = new DynamicProp();
        prop.answer["IsNew"] = isDayNew;
        AnalyticsUtility.SetDynamicSuperProperties(prop);

        var lastFirst = ParseDate(Settings.GetString("KEY_LOGIN_DAY_FIRST_TIME"));
        if (lastFirst == null)
        {
            Settings.SetString("KEY_LOGIN_DAY_FIRST_TIME", today);
            isDayFirst = true;
        }
        else if (WholeDays(lastFirst.Value, now) <= 0)
        {
            isDayFirst = false;
        }
        else
        {
            Settings.SetString("KEY_LOGIN_DAY_FIRST_TIME", today);
            isDayFirst = true;
        }
    }

    private static string FormatDate(DateTime utc) => utc.Date.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>A stored date, or null when empty or unreadable (then it is rewritten as today).</summary>
    private static DateTime? ParseDate(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
            ? d.Date
            : null;
    }

    private static int WholeDays(DateTime fromMidnight, DateTime now) => (int)(now - fromMidnight.Date).TotalDays;

    private void InitSDK()
    {
        AnalyticsUtility.EnableAutoTrack();
        if (loginTime == 1)
        {
            AnalyticsUtility.UserSetOnce_First_LoginTime();
            AnalyticsUtility.UserSetOnce_FirstVersion();
        }
        if (isDayFirst) AnalyticsUtility.UserAdd_PlayDays();
        AnalyticsUtility.UserSet_PhoneModel();
        AnalyticsUtility.UserSet_OSVersion();
        AnalyticsUtility.UserSet_NowVersion();
        AnalyticsUtility.UserSet_Latest_Source();
        AnalyticsUtility.UserSet_last_game_start_time();
        AnalyticsUtility.UserAdd_OpenNum();
        AnalyticsUtility.Track_Login(isDayNew);
        SocialService.Init();
        ADUtility.Instance?.InitAD();
    }

    public void GotoMenu()
    {
        SwitchSceneUtility.Instance?.SwitchTo(menuSceneName,
            _ => LoadingUIPanel.Instance?.Show(),
            (_, p) => LoadingUIPanel.Instance?.Progress(p),
            _ =>
            {
                LoadingUIPanel.Instance?.Hide();
                DropStartCamera();
            });
    }

    public void GotoLevel()
    {
        SwitchSceneUtility.Instance?.SwitchTo(gameplaySceneName,
            _ => LoadingUIPanel.Instance?.Show(),
            (_, p) => LoadingUIPanel.Instance?.Progress(p),
            _ =>
            {
                DropStartCamera();
                RhythmGameController.Instance?.Init();
            });
    }

    private void DropStartCamera()
    {
        if (!cameraWeDontUse.Alive()) return;
        cameraWeDontUse!.SceneObject.Destroy();
        cameraWeDontUse = null;
    }
}
