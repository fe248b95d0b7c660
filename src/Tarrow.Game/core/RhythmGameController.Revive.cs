using System.Collections;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Running out of health: judging stops, the music freezes, the song and its notes rewind a little,
/// the wheel turns back to where it stood, and the death panel offers a revive (or, past the limit,
/// the song goes to the results). A revive rewinds one more second, refills half the bar and waits
/// on the start panel for a touch.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>Revives a song allows, except the first play of the song after the tutorial.</summary>
    public const int ReviveLimit = 5;
    /// <summary>The song played right after the tutorial: unlimited revives until it has a best score.</summary>
    public const string FirstSong = "SingMetoSleep";
    /// <summary>Degrees the wheel leans toward a roll it died in.</summary>
    private const float RollTilt = 30f;

    // The death sequence: its wait, the sample it rewinds from and how far.
    private float deathWait;
    private int rewindFrom;
    private int rewindLength;

    // Made once: a death starts a handful of tweens, and their steps run every frame of the rewind.
    private Action? freezeAction, rewindAction, deathPanelAction, rewindDone, turnBackDone;
    private Action<float>? rewindStep, turnBackStep;

    /// <summary>A revive may be offered now.</summary>
    public bool KeYiFuHuo
    {
        get
        {
            if (IsFirstSongFirstPlay) return true;
            return FuHuoCiShuAD + FuHuoCiShuDiamond < ReviveLimit;
        }
    }

    private bool IsFirstSongFirstPlay =>
        CurrentMusicInfo?.musicClipPath == FirstSong && Data != null && Data.GetMaxScore(FirstSong) <= 0;

    /// <summary>Health reached 0: stop judging and run the death sequence.</summary>
    public void Zhun_Bei_Fu_Huo()
    {
        Checking = false;
        var longPress = CurMiss as NoteLongPress;
        // The fatal roll stays on the lane for the rewind; the revive clears it.
        longPress?.Fu_Huo_De_Shi_Hou();
        float lineY = rhythmLine?.Transform.Position.Y ?? 0;
        float tolerant = rhythmLine?.tolerant ?? 0;
        deathWait = MathF.Abs(lineY - tolerant) / NoteSpeed;
        deathangle = disk?.CurrentAngle ?? 0;
        freezeAction ??= Freeze;
        StartDelay(longPress != null ? 0 : deathWait, freezeAction);
    }

    private void Freeze()
    {
        if (audioCom != null)
        {
            audioCom.Volume = 0;
            audioCom.Pitch = 0;
        }
        rewindAction ??= Rewind;
        StartDelay(1f, rewindAction);
        if (disk == null) return;
        disk.TouchEnable = false;
        var state = disk.State;
        if (state is BeatType.RollLeft or BeatType.RollRight)
        {
            disk.DisableRoll = true;
            float tilt = state == BeatType.RollLeft ? -RollTilt : RollTilt;
            if (disk.node != null) disk.node.LocalEulerAngles = new System.Numerics.Vector3(0, 0, tilt);
        }
    }

    private void Rewind()
    {
        rewindFrom = musicPlayer?.CurrentSampleTime ?? 0;
        rewindLength = (int)MathF.Ceiling((deathWait + 0.2f) * SampleRate);
        rewindStep ??= RewindStep;
        rewindDone ??= RewindDone;
        Tween.Float(0, rewindLength, 1.5f, rewindStep).SetEase(Ease.Linear).SetTarget(this).OnComplete(rewindDone);
        if (CurMiss == null || disk == null) return;
        turnBackStep ??= TurnBackStep;
        turnBackDone ??= TurnBackDone;
        Tween.Float(disk.CurrentAngle, deathangle, 0.75f, turnBackStep).SetEase(Ease.Linear).SetTarget(this).OnComplete(turnBackDone);
    }

    /// <summary>The music (and with it every note) slides back; half way, the fatal tap shows its miss mark.</summary>
    private void RewindStep(float x)
    {
        if (x > rewindLength / 2 && CurMiss is NoteTap { miss: { ActiveSelf: false } mark }) mark.SetActive(true);
        musicPlayer?.Seek(Math.Max(0, rewindFrom - (int)MathF.Ceiling(x)));
    }

    private void RewindDone()
    {
        musicPlayer?.Seek(Math.Max(0, rewindFrom - rewindLength));
        if (KeYiFuHuo)
        {
            deathPanelAction ??= OpenDeathPanel;
            StartDelay(1.5f, deathPanelAction);
        }
        else
        {
            Stop();
        }
    }

    private void OpenDeathPanel()
    {
        var panel = DeathUIPanel.Instance;
        if (panel == null)
        {
            // A level built without the death panel cannot offer a revive: the song ends.
            Stop();
            return;
        }
        panel.Show();
        disk?.BackToFree(true);
    }

    private void TurnBackStep(float angle) => disk?.SetTargetAngleTo(angle);

    private void TurnBackDone()
    {
        if (disk == null) return;
        disk.SetTargetAngleTo(deathangle);
        if (CurMiss is NoteTap && !disk.Rolling) cha?.SetActive(true);
    }

    /// <summary>A revive was granted: paid with an advertisement (true) or with diamonds.</summary>
    public void Fu_Huo(bool ad)
    {
        if (cha != null && cha.ActiveSelf) cha.SetActive(false);
        if (musicPlayer != null) musicPlayer.Seek(Math.Max(0, musicPlayer.CurrentSampleTime - SampleRate));
        StartRoutine(FuHuoIE());
        if (ad) FuHuoCiShuAD += 1;
        else FuHuoCiShuDiamond += 1;
        UpdateHP(Math.Max(1, fullhp / 2), BeatType.None, null);
        AnalyticsUtility.Track_Level_Revive(CurrentMusicInfo?.musicClipPath ?? "", ad ? "Ads" : "Diamond",
            GameManager.Instance?.isDayNew ?? false);
    }

    /// <summary>Three frames after the revive: hold the music, open the start panel to touches and clear the fatal note.</summary>
    private IEnumerator FuHuoIE()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        musicPlayer?.Pause();
        gamingUI?.ShutBG();
        if (CurMiss is NoteLongPress longPress) longPress.Qiang_Zhi_Hui_Shou();
        else CurMiss?.ReturnToPool();
        CurMiss = null;
        disk?.BackToFree(true);
    }

    /// <summary>The player touched the wheel after a revive: the music plays on and judging resumes from the earliest note left (the cursor's next).</summary>
    public void Fuo_Huo_Kai_Shi()
    {
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        musicPlayer?.Play();
        Checking = true;
        if (!IsFirstSongFirstPlay) gamingUI?.StopButtonHide(true);
    }
}
