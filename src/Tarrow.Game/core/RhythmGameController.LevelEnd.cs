using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The end of a song: the end marker, the tutorial's hand-over, stopping and the results; speed-up.</summary>
public sealed partial class RhythmGameController
{
    public void OnMusicFinish()
    {
        if (IsSuccess) return;
        IsSuccess = true;
        if (CurrentMusicInfo?.musicClipPath == "CheapThrills") SpGuide = false;
        float wait = Data?.Time1 ?? 0;
        if (InGuide) StartDelay(wait, GuideHandOver);
        else StartDelay(wait, Stop);
        gamingUI?.StopButtonHide(false);
    }

    /// <summary>
    /// A song ends with its audio at the latest: without this a chart whose end marker is missing, or lies
    /// past the end of the music, would leave the lane up in silence with no results.
    /// </summary>
    private void EndWithTheAudio()
    {
        if (IsSuccess || timeLeftToPlay > 0 || playingChart?.Audio is not AudioClip clip || musicPlayer == null) return;
        if (musicPlayer.CurrentSampleTime < clip.Samples - 1) return;
        Log.Warning($"The chart of \"{CurrentMusicInfo?.musicClipPath}\" did not end by the end of its music; the song ends there.");
        OnMusicFinish();
    }

    /// <summary>The tutorial chart is done: its song becomes current and waits on the start panel.</summary>
    private void GuideHandOver()
    {
        Tutorial.Finish();
        currentMusicIdx += 1;
        ResetMusic(true);
        score = 0;
        CurComboLv = 2;
        gamingUI?.Init();
        InitializeEvents();
        if (Data != null) Data.PlayLevelType = "guide";
        var prop = new DynamicProp();
        prop.answer["Name"] = "SingMetoSleep";
        AnalyticsUtility.SetDynamicSuperProperties(prop);
        AnalyticsUtility.Track_Level_In("SingMetoSleep", GameManager.Instance?.isDayNew ?? false, Data?.PlayLevelType ?? "guide");
    }

    public void Stop()
    {
        HitSounds.LogCounts();
        UpdateProgress();
        playing = false;
        audioCom?.Stop();
        StartDelay(Data?.Time2 ?? 0, ShowResult);
    }

    public void ShowResult()
    {
        if (disk != null)
        {
            disk.TouchEnable = false;
            disk.ResetDick();
        }
        gamingUI?.Hide();
        // Observers read the final score and progress before the results screen resets the level.
        ResultShown?.Invoke();
        ShowSettlement(score);
    }

    private void ShowSettlement(int shownScore)
    {
        resultUI ??= SettlementUIPanel.Instance;
        if (resultUI != null) { resultUI.Show(shownScore); return; }
        // A scene without a results screen still records the tutorial as played and goes back.
        if (GameCacheData.Instance != null) GameCacheData.Instance.InternalGuide = 1;
        BackToMenu();
    }

    /// <summary>The results screen is up (the leave report names the page after it).</summary>
    public bool IsSettlementShown => resultUI != null && resultUI.IsShown;

    /// <summary>Raised when the results are shown; the headless runner ends its report here.</summary>
    public Action? ResultShown { get; set; }

    /// <summary>The same song again, faster: used only by the endless continuation, which is switched off.</summary>
    public void SpeedUpAndStart()
    {
        speedUpIdx += 1;
        ResetMusic(false);
        InitializeEvents();
        StartLevel();
    }
}
