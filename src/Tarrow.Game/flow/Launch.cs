using System.Collections;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Starts the game: one frame in, it turns multi-touch off, sets the frame rate to the display's,
/// makes the scene switcher and hands over to the game manager. It also reports to analytics
/// when the player leaves the game.
/// </summary>
public sealed class Launch : Behaviour
{
    public static Launch? Instance { get; private set; }

    /// <summary>Developer switch; acts only in a development build.</summary>
    public bool isDebug;
    /// <summary>Developer switch for automatic play; acts only in a development build.</summary>
    public bool auto;
    /// <summary>Developer switch for forced guidance in every song; acts only in a development build.</summary>
    public bool guided;
    /// <summary>Start with the frame-rate label showing (a development build's --fps).</summary>
    public bool ShowFPS;
    /// <summary>Start of the current stay in the foreground.</summary>
    public DateTime dtIn;

    /// <summary>True while a rewarded advertisement is on screen.</summary>
    public bool InAD { get; set; }
    public bool IsDebug => Application.IsDevelopmentBuild && isDebug;
    public bool Auto => Application.IsDevelopmentBuild && auto;
    public bool Guided => Application.IsDevelopmentBuild && guided;

    /// <summary>The wall clock the leave report measures with; tests replace it.</summary>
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

    protected override void Start()
    {
        // The launch scene has loaded when its components start.
        FPSLabelStarter.OnAfterSceneLoadRuntimeMethod();
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        // The desktop reports no resume when the window first appears, so the foreground clock starts here.
        dtIn = UtcNow();
        yield return WaitForEndOfFrame.Instance;
        Input.MultiTouchEnabled = false;
        Application.TargetFrameRate = GameSettings.Instance?.TargetFrameRate ?? Screen.RefreshRate;
        Utilitys.Init();
        // A damaged catalogue leaves nothing to play: the launch screen says what is wrong and the game goes no further.
        if (Tarrow.Game.GameContent.Instance?.ContentFailure != null) yield break;
        // Songs render as they are loaded, behind the cover, so nothing here waits for them.
        GameManager.Instance?.Init();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!InAD) LeaveReport();
        }
        else if (InAD)
        {
            InAD = false;
        }
        else
        {
            dtIn = UtcNow();
        }
    }

    protected override void OnApplicationQuit() => LeaveReport();

    private void LeaveReport()
    {
        int duration = (int)(UtcNow() - dtIn).TotalSeconds;
        var active = Runtime.Scenes.ActiveScene;
        string page = active.BuildIndex switch
        {
            1 => "home",
            2 => RhythmGameController.Instance?.IsSettlementShown == true ? "settle" : "level",
            _ => "other",
        };
        var data = GameCacheData.Instance;
        if (data == null) return;
        int type = data.LevelQuitvalue;
        bool isNew = GameManager.Instance?.isDayNew ?? false;
        string name;
        if (string.IsNullOrEmpty(data.PlayMusicInfoItemID))
        {
            name = "none";
            type = 4;
        }
        else
        {
            var rgc = RhythmGameController.Instance;
            name = rgc.Alive() && rgc!.InGuide ? "Guide" : data.PlayMusicInfoItemID;
            // Leaving from the menu or the results quits no level: only a level being played is quit.
            if (page == "level" && rgc.Alive()) AnalyticsUtility.Track_Level_Quit(name, 4, isNew, data.PlayLevelType);
        }
        AnalyticsUtility.Track_Leave_Game(duration, name, type, page, isNew);
    }
}
