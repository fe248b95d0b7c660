/*
 * Init picks the visit's songs and asks for their charts; each chart that arrives is registered
 * with the music player, and once LoadedAll holds, LoadMusicFinish resets health and prepares the
 * song. InitializeEvents then sorts the chart's first track into the end sample, the happy-time
 * sections and allEvents. Replays and the tutorial's hand-over call it again after ResetMusic,
 * without loading anything.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>Loading a level: the visit's charts, the song's audio and the playable events.</summary>
public sealed partial class RhythmGameController
{
    public void Init()
    {
        gamingUI = InternalUIController.Instance;
        resultUI = SettlementUIPanel.Instance;
        musicPlayer ??= Runtime.GetSystem<MusicPlayer>();
        Notes.InitPools();
        Tutorial.InitIfNeed();
        InitMusicInfo();
        LoadMusic();
    }

    private void InitMusicInfo()
    {
        musicInfos.Clear();
        var data = Data;
        if (data == null) return;
        // The tutorial's song goes in first, because GuideHandOver reaches the chosen song by
        // adding one to currentMusicIdx.
        if (InGuide && data.allMusicInfoDic.TryGetValue("Guide", out var guideSong)) musicInfos.Add(guideSong);
        var song = data.GetPlayMusicInfoItem();
        if (song != null) musicInfos.Add(song);
        else Log.Error($"The song \"{data.PlayMusicInfoItemID}\" is not in the catalogue.");
    }

    private void LoadMusic()
    {
        foreach (var song in musicInfos)
        {
            var request = Resources.LoadAsync<Chart>("Music/" + song.musicClipPath);
            request.Completed = OnChartLoaded;
        }
    }

    private void OnChartLoaded(ResourceRequest<Chart> request)
    {
        // A load may finish after the level has been left.
        if (IsDestroyed) return;
        if (request.Asset == null)
        {
            Log.Error($"The chart {request.Path} cannot be played: {request.Error}");
            LoadError = request.Error ?? "unknown error";
            LevelLoadFailed?.Invoke(request.Path, LoadError);
            return;
        }
        cacheAssets.Add(request.Asset);
        musicPlayer!.RegisterChart(request.Asset);
        if (!LoadedAll) return;
        Resources.UnloadUnused();
        LoadMusicFinish();
    }

    /// <summary>Why this visit's charts could not be loaded, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Raised when a chart of this visit cannot be loaded, with its path and the reason.</summary>
    public Action<string, string>? LevelLoadFailed { get; set; }

    private void LoadMusicFinish()
    {
        // The misses of the song before are no part of this one's reports.
        missSeconds.Clear();
        Revive.ForgetRevives();
        speedUpIdx = 0;
        // Sets fullhp, so it has to run before hp is filled from it.
        RefreshHpInfo();
        hp = fullhp;
        HealthZeroAt = null;
        InitializeEvents();
        gamingUI?.Init();
        LoadingUIPanel.Instance?.Hide();
        if (InGuide)
        {
            gamingUI?.HideStartPlayUIPanel();
            StartLevel();
        }
        if (disk != null) disk.TouchEnable = false;
        if (Data != null) Data.LevelInTime = Runtime.UtcNow();
    }

    private Chart? GetChart()
    {
        var song = CurrentMusicInfo;
        return song == null ? null : musicPlayer?.FindChart(song.musicClipPath);
    }

    public void InitializeEvents()
    {
        playingChart = GetChart();
        musicPlayer!.Load(playingChart, 0);
        musicEventHandler ??= OnMusicEvent;
        var track = playingChart?.FirstTrack;
        if (track != null) musicPlayer.RegisterEventCallback(track.EventId, musicEventHandler);
        // Drops old sections and any opening marker still waiting for its partner, which would
        // otherwise pair with this chart's first marker.
        ResetHappyTime();
        allEvents.Clear();
        if (track != null)
        {
            bool endSeen = false;
            for (int i = 0; i < track.Count; i++)
            {
                var evt = track[i];
                if (evt.IsText("1000"))
                {
                    // The song ends at its first end marker; a later one moves nothing.
                    if (!endSeen) endSample = evt.StartSample;
                    endSeen = true;
                }
                else if (evt.HasIntValue && evt.GetIntValue() == 88)
                {
                    int next = i + 1 < track.Count ? track[i + 1].GetIntValue() : -1;
                    // Markers pair up: 88 at sample 1000, then 12, then 88 at 5000 gives one
                    // section from 1000 to 5000 with NextVal 12, and the 12 still goes into
                    // allEvents. The value passed with a closing marker is ignored. If the end
                    // marker came in between, Finish is true and the section is never stepped out
                    // of.
                    SetHappyTime(evt.StartSample, endSeen, next);
                }
                else if (evt.HasIntValue)
                {
                    allEvents.Add(evt);
                }
            }
        }
        if (noteLanes.Count > 0) noteLanes[0].ResetGroup();
        // Needs the final count, so it follows the loop.
        Cursor.Reset(allEvents.Count);
    }
}
