using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// After a song: the reset the results screen asks for, a replay, the next song in the same scene,
/// and leaving for the menu, each clearing what the song left behind.
/// </summary>
public sealed partial class RhythmGameController
{
    public void ResetMusic(bool resetcombo)
    {
        // A song starting over starts its timing afresh too.
        if (resetcombo)
        {
            Trace.Clear();
            AssistsInPlay.Forget();
        }
        WindBack.Stop(playOn: false);
        ForcedGuide.DropWait();
        HappyMachine.DropIfRunning();
        if (audioCom != null)
        {
            audioCom.Stop();
            audioCom.Time = 0;
        }
        Notes.Clear();
        Timeline.wheelMoves.Clear();
        Timeline.Restart();
        Cursor.Reset(allEvents.Count);
        pendingEventIdx = 0;
        musicPlayer?.DropDelayedEvents(playingChart);
        musicPlayer?.ResetTiming(playingChart);
        disk?.ResetDick();
        if (resetcombo) CurComboLv = 2;
        musicPlayer?.UnregisterEventCallbacks(this);
        playing = false;
        rollLeftEndMatchEvent.Invoke();
        rollRightEndMatchEvent.Invoke();
        if (cha != null && cha.ActiveSelf) cha.SetActive(false);
    }

    public void ResetLevel()
    {
        ResetMusic(true);
        score = 0;
        CurComboLv = 2;
    }

    public void RestartLevel()
    {
        missSeconds.Clear();
        Revive.ForgetRevives();
        hp = fullhp;
        HealthZeroAt = null;
        speedUpIdx = 0;
        gamingUI?.Init();
        ResetMusic(true);
        score = 0;
        CurComboLv = 2;
        InitializeEvents();
    }

    public void GoToNextLevel()
    {
        ResetMusic(true);
        score = 0;
        CurComboLv = 2;
        UnloadLevel();
        InitMusicInfo();
        LoadMusic();
        currentMusicIdx = 0;
    }

    private void UnloadLevel()
    {
        musicPlayer?.UnregisterAllCharts();
        foreach (var chart in cacheAssets) Resources.Unload(chart);
        musicPlayer?.Load(null);
        playingChart = null;
        cacheAssets.Clear();
    }

    public void BackToMenu()
    {
        UnloadLevel();
        GameManager.Instance?.GotoMenu();
    }
}
