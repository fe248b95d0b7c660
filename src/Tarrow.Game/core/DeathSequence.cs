using System.Collections;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Running out of health: judging stops, the music freezes, the song and its notes rewind a little,
/// the wheel turns back to where it stood, and the death panel offers a revive (or, past the limit,
/// the song goes to the results). A revive rewinds one more second, refills half the bar and waits
/// on the start panel for a touch.
/// </summary>
public sealed class DeathSequence
{
    /// <summary>Revives a song allows, except the first play of the song after the tutorial.</summary>
    public const int ReviveLimit = 5;
    /// <summary>The song played right after the tutorial: unlimited revives until it has a best score.</summary>
    public const string FirstSong = "SingMetoSleep";
    /// <summary>Degrees the wheel leans toward a roll it died in.</summary>
    private const float RollTilt = 30f;

    private readonly RhythmGameController level;

    // The death sequence: its wait, the sample it rewinds from and how far.
    private float deathWait;
    private int rewindFrom;
    private int rewindLength;

    // Made once: a death starts a handful of tweens, and their steps run every frame of the rewind.
    private readonly Action freezeAction, rewindAction, deathPanelAction, rewindDone, turnBackDone;
    private readonly Action<float> rewindStep, turnBackStep;

    internal DeathSequence(RhythmGameController level)
    {
        this.level = level;
        freezeAction = Freeze;
        rewindAction = Rewind;
        deathPanelAction = OpenDeathPanel;
        rewindDone = RewindDone;
        turnBackDone = TurnBackDone;
        rewindStep = RewindStep;
        turnBackStep = TurnBackStep;
    }

    /// <summary>Revives paid by advertisement and by diamonds this attempt.</summary>
    public int ByAd { get; set; }
    public int ByDiamond { get; set; }

    /// <summary>Kind of the note whose miss emptied the health bar.</summary>
    public BeatType FailType { get; set; }

    /// <summary>That note, until the revive clears it off the lane.</summary>
    public NoteObject? CurMiss { get; set; }

    /// <summary>Wheel angle at the death, in degrees.</summary>
    public float DeathAngle { get; private set; }

    /// <summary>A revive may be offered now.</summary>
    public bool CanRevive => IsFirstSongFirstPlay || ByAd + ByDiamond < ReviveLimit;

    private bool IsFirstSongFirstPlay =>
        level.CurrentMusicInfo?.musicClipPath == FirstSong && GameCacheData.Instance is { } data && data.GetMaxScore(FirstSong) <= 0;

    internal void ForgetRevives() => ByAd = ByDiamond = 0;

    /// <summary>Health reached 0 at a miss of <paramref name="note"/> (of kind <paramref name="t"/>): stop judging and run the death sequence.</summary>
    internal void Die(BeatType t, NoteObject? note)
    {
        FailType = t;
        CurMiss = note;
        level.gamingUI?.StopButtonHide(false);
        Begin();
    }

    /// <summary>Stops judging and starts the sequence: the fatal note passes the line's tolerance, then the music freezes.</summary>
    internal void Begin()
    {
        level.Checking = false;
        var longPress = CurMiss as NoteLongPress;
        // The fatal roll stays on the lane for the rewind; the revive clears it.
        longPress?.Fu_Huo_De_Shi_Hou();
        var line = level.rhythmLine;
        float lineY = line?.Transform.Position.Y ?? 0;
        float tolerant = line?.tolerant ?? 0;
        deathWait = MathF.Abs(lineY - tolerant) / level.NoteSpeed;
        DeathAngle = level.disk?.CurrentAngle ?? 0;
        level.StartDelay(longPress != null ? 0 : deathWait, freezeAction);
    }

    private void Freeze()
    {
        level.MuteMusic();
        level.StartDelay(1f, rewindAction);
        var disk = level.disk;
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
        rewindFrom = level.musicPlayer?.CurrentSampleTime ?? 0;
        rewindLength = (int)MathF.Ceiling((deathWait + 0.2f) * level.SampleRate);
        Tween.Float(0, rewindLength, 1.5f, rewindStep).SetEase(Ease.Linear).SetTarget(level).OnComplete(rewindDone);
        var disk = level.disk;
        if (CurMiss == null || disk == null) return;
        Tween.Float(disk.CurrentAngle, DeathAngle, 0.75f, turnBackStep).SetEase(Ease.Linear).SetTarget(level).OnComplete(turnBackDone);
    }

    /// <summary>The music (and with it every note) slides back; half way, the fatal tap shows its miss mark.</summary>
    private void RewindStep(float x)
    {
        if (x > rewindLength / 2 && CurMiss is NoteTap { miss: { ActiveSelf: false } mark }) mark.SetActive(true);
        level.musicPlayer?.Seek(Math.Max(0, rewindFrom - (int)MathF.Ceiling(x)));
    }

    private void RewindDone()
    {
        level.musicPlayer?.Seek(Math.Max(0, rewindFrom - rewindLength));
        if (CanRevive) level.StartDelay(1.5f, deathPanelAction);
        else level.Stop();
    }

    private void OpenDeathPanel()
    {
        var panel = DeathUIPanel.Instance;
        if (panel == null)
        {
            // A level built without the death panel cannot offer a revive: the song ends.
            level.Stop();
            return;
        }
        panel.Show();
        level.disk?.BackToFree(true);
    }

    private void TurnBackStep(float angle) => level.disk?.SetTargetAngleTo(angle);

    private void TurnBackDone()
    {
        var disk = level.disk;
        if (disk == null) return;
        disk.SetTargetAngleTo(DeathAngle);
        if (CurMiss is NoteTap && !disk.Rolling) level.cha?.SetActive(true);
    }

    /// <summary>A revive was granted: paid with an advertisement (true) or with diamonds.</summary>
    internal void Grant(bool ad)
    {
        var cha = level.cha;
        if (cha != null && cha.ActiveSelf) cha.SetActive(false);
        var player = level.musicPlayer;
        if (player != null) player.Seek(Math.Max(0, player.CurrentSampleTime - level.SampleRate));
        level.StartRoutine(FuHuoIE());
        if (ad) ByAd += 1;
        else ByDiamond += 1;
        level.UpdateHP(Math.Max(1, level.fullhp / 2), BeatType.None, null);
        AnalyticsUtility.Track_Level_Revive(level.CurrentMusicInfo?.musicClipPath ?? "", ad ? "Ads" : "Diamond",
            GameManager.Instance?.isDayNew ?? false);
    }

    /// <summary>Three frames after the revive: hold the music, open the start panel to touches and clear the fatal note.</summary>
    private IEnumerator FuHuoIE()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        level.musicPlayer?.Pause();
        level.gamingUI?.ShutBG();
        if (CurMiss is NoteLongPress longPress) longPress.Qiang_Zhi_Hui_Shou();
        else CurMiss?.ReturnToPool();
        CurMiss = null;
        level.disk?.BackToFree(true);
    }

    /// <summary>The player touched the wheel after a revive: the music plays on and judging resumes from the earliest note left (the cursor's next).</summary>
    internal void PlayOn()
    {
        level.PlayMusicOn();
        level.Checking = true;
        if (!IsFirstSongFirstPlay) level.gamingUI?.StopButtonHide(true);
    }
}
