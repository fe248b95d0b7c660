using System.Globalization;
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The heart of a level: loads the visit's charts, builds the playable events, runs the lead-in,
/// keeps the music clock every note is placed by, spawns notes ahead of their time, drives the frame,
/// and holds judging, health, combo, the end of a song and the resets after it (the other partial files). Each other job
/// has a class of its own that owns its state, made with the controller: the lead-in (<see cref="LeadIn"/>),
/// the notes and their pools (<see cref="Notes"/>), judging in time (<see cref="Timeline"/>), hit sounds
/// (<see cref="HitSounds"/>), happy time (<see cref="HappyMachine"/>), the death and revive
/// (<see cref="Revive"/>), the tutorial (<see cref="Tutorial"/>), its rewinds (<see cref="WindBack"/>),
/// forced guidance (<see cref="ForcedGuide"/>), the results' trace (<see cref="Trace"/>) and the
/// assists (<see cref="AssistsInPlay"/>); the level's named operations hand over to them.
/// </summary>
public sealed partial class RhythmGameController : Behaviour
{
    public static RhythmGameController? Instance { get; private set; }

    // Scene references --------------------------------------------------------------
    public Transform? actNotesParent;
    public SceneNodeManager? sceneNodeManager;
    public Disk? disk;
    /// <summary>Closed ranges of payloads meaning roll-left and roll-right long presses.</summary>
    public Vector2 rollLeftRange = new(100, 199);
    public Vector2 rollRightRange = new(200, 299);
    /// <summary>Note templates by template number: taps 0–2, roll-left segments 3–5, roll-right 6–8.</summary>
    public Prefab[] noteObjs = Array.Empty<Prefab>();
    public readonly List<LaneController> noteLanes = new();
    public AudioSource? audioCom;
    public MusicPlayer? musicPlayer;
    public RhythmLine? rhythmLine;
    /// <summary>Its z is where notes appear.</summary>
    public Transform? lanesNode;
    public Camera? mainCamera;
    public Camera? guideCamera;
    public SceneObject? guideBG;
    public Animator? guidBGAnim, guidArrowAnim, guidArrowAnim1;
    public AudioSource? backAudio;
    public float guideScreenSize = 14;
    public Animator? lv4anim, lv4anim1;
    /// <summary>Mark shown after a death by a tap note.</summary>
    public SceneObject? cha;

    public readonly SceneEvent squareMatchEvent = new(), triangleMatchEvent = new(), circleMatchEvent = new();
    public readonly SceneEvent rollLeftMatchEvent = new(), rollRightMatchEvent = new();
    public readonly SceneEvent rollLeftStartMatchEvent = new(), rollRightStartMatchEvent = new();
    public readonly SceneEvent rollLeftEndMatchEvent = new(), rollRightEndMatchEvent = new();
    public readonly SceneEvent resetHappyTimeEvent = new(), beforeHappyTimeEvent = new(), enterHappyTimeEvent = new();
    public readonly SceneEvent exitHappyTimeEvent = new(), postHappyTimeEvent = new(), endHappyTimeEvent = new();
    /// <summary>Raised at the end of <see cref="StartLevel"/>, once the level runs.</summary>
    public readonly SceneEvent levelStartEvent = new();

    // Run state ----------------------------------------------------------------------
    public InternalUIController? gamingUI;
    /// <summary>The results screen, taken from its instance at <see cref="Init"/>.</summary>
    public SettlementUIPanel? resultUI;
    public readonly List<MusicInfoItem> musicInfos = new();
    public int currentMusicIdx;
    public readonly List<Chart> cacheAssets = new();
    public Chart? playingChart;
    public readonly List<ChartEvent> allEvents = new();
    /// <summary>One pool per note template, keyed by the template's identity number.</summary>
    public Dictionary<int, ObjectPool> poolDic => Notes.Pools;
    public int pendingEventIdx;
    /// <summary>The one owner of where judging stands: the next event no judgement has passed.</summary>
    public readonly JudgingCursor Cursor = new();
    /// <summary>The next unjudged event (the cursor's, read only).</summary>
    public int checkEventIdx => Cursor.Next;
    public int speedUpIdx;
    public float leadInTimeLeft => LeadIn.TimeLeft;
    public float timeLeftToPlay => LeadIn.TimeLeftToPlay;
    public bool playing;
    public bool Checking { get; set; }
    public int score;
    public int hp, fullhp, notehp, longhp;
    private int curCombolv = 2;
    public int endSample;
    /// <summary>Audio seconds of each penalised miss, kept as numbers so that a miss in play makes no text.</summary>
    private readonly List<float> missSeconds = new(256);
    /// <summary>The misses' audio times as text with two decimals, as the results and their analytics take them.</summary>
    public List<string> missTimes => missSeconds.ConvertAll(s => s.ToString("f2", CultureInfo.CurrentCulture));
    public float MusicProgress { get; set; }
    public bool IsSuccess { get; set; }

    /// <summary>Set when health first reached 0, in song seconds; the headless report reads it.</summary>
    public float? HealthZeroAt { get; private set; }

    private Action<ChartEvent>? musicEventHandler;

    // The parts that own the level's other jobs ------------------------------------------------
    public readonly LeadIn LeadIn = new();
    public readonly LaneNotes Notes;
    public readonly JudgeTimeline Timeline;
    public readonly HitSoundScheduler HitSounds;
    public readonly HappyTimeMachine HappyMachine;
    public readonly DeathSequence Revive;
    public readonly LevelTutorial Tutorial;
    public readonly TutorialRewind WindBack;
    public readonly ForcedGuidance ForcedGuide;
    public readonly PlayTrace Trace;
    public readonly AssistsInPlay AssistsInPlay;

    public RhythmGameController()
    {
        Notes = new LaneNotes(this);
        Timeline = new JudgeTimeline(this);
        HitSounds = new HitSoundScheduler(this);
        HappyMachine = new HappyTimeMachine(this);
        Revive = new DeathSequence(this);
        Tutorial = new LevelTutorial(this);
        WindBack = new TutorialRewind(this);
        ForcedGuide = new ForcedGuidance(this);
        Trace = new PlayTrace(this);
        AssistsInPlay = new AssistsInPlay(this);
    }

    // Derived values -------------------------------------------------------------------

    public MusicInfoItem? CurrentMusicInfo => currentMusicIdx >= 0 && currentMusicIdx < musicInfos.Count ? musicInfos[currentMusicIdx] : null;
    public IReadOnlyList<ChartEvent> Events => allEvents;
    public int CurCheck => Cursor.Next;
    public int SpeedUpLevel => speedUpIdx;
    public bool IsInfiniteMode => speedUpIdx > 0;
    /// <summary>The endless continuation after a won song is switched off.</summary>
    public bool InfiniteModeEnable => false;
    public bool Playing => playing;
    public int Score => score;
    public int SampleRate => playingChart?.SampleRate ?? 44100;
    private static GameCacheData? Data => GameCacheData.Instance;
    public float SpeedUp => Pick(Data?.SpeedUpParam, speedUpIdx);
    public float MusicSpeed => Pick(Data?.MusicUpParam, speedUpIdx);
    public float NoteSpeed => (CurrentMusicInfo?.baseSpeed ?? 1f) * SpeedUp;
    public bool LoadedAll => cacheAssets.Count == musicInfos.Count;

    /// <summary>The music clock notes are placed by: processed time, minus the lead-in still to run.</summary>
    public int DelayedSampleTime
    {
        get
        {
            int processed = musicPlayer?.GetLatestProcessedSampleTime(playingChart) ?? 0;
            float pitch = audioCom?.Pitch ?? 1f;
            // The player's audio offset holds the notes back by as much as the music is heard late
            // (beyond the sound card's own delay, which the audio clock takes off already).
            return processed - (int)(pitch * (leadInTimeLeft + AudioOffsetSeconds) * SampleRate);
        }
    }

    /// <summary>The player's audio correction in seconds of real time: how much later than the notes the music is heard.</summary>
    public static float AudioOffsetSeconds => (GameSettings.Instance?.AudioOffsetMs ?? 0) / 1000f;

    /// <summary>The audio correction in samples of the song: the music's clock is the notes' clock plus this.</summary>
    public double AudioOffsetSamples => (audioCom?.Pitch ?? 1f) * AudioOffsetSeconds * SampleRate;

    /// <summary>
    /// The music as the player hears it, in samples: the notes' clock plus the audio offset. A player's
    /// input is timed on it (scripts, recordings), so a player who hits late by the offset is on time.
    /// </summary>
    public double MusicSampleTime => DelayedSampleTime + AudioOffsetSamples;

    /// <summary>
    /// The clock notes are drawn by: the notes' clock moved ahead by the visual offset, so that on a screen
    /// that shows its picture late a note is seen on the line when it is judged there.
    /// </summary>
    public int DrawSampleTime
    {
        get
        {
            float visual = (GameSettings.Instance?.VisualOffsetMs ?? 0) / 1000f;
            return DelayedSampleTime + (int)((audioCom?.Pitch ?? 1f) * visual * SampleRate);
        }
    }

    private static float Pick(List<float>? list, int idx) =>
        list == null || list.Count == 0 ? 1f : list[Math.Min(idx, list.Count - 1)];

    protected override void Awake()
    {
        Instance = this;
        playing = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        musicPlayer?.UnregisterEventCallbacks(this);
        // However the level is left (a song started from the results reloads this scene without going
        // home), its charts and their audio are let go, by the resources and by the music player, which
        // outlives the scene: each one kept held a whole song in memory.
        var resources = Runtime.GetSystem<ResourceManager>();
        foreach (var chart in cacheAssets)
        {
            musicPlayer?.UnregisterChart(chart);
            resources.Unload(chart);
        }
        cacheAssets.Clear();
    }

    // Playing ---------------------------------------------------------------------------

    public void StartLevel()
    {
        if (audioCom != null)
        {
            audioCom.Volume = 1;
            audioCom.Pitch = MusicSpeed;
        }
        CurMiss = null;
        IsSuccess = false;
        InitializeLeadIn();
        UpdateHP(0, BeatType.None, null);
        StopAllRoutines();
        Timeline.Restart();
        HitSounds.CountFromHere();
        playing = true;
        Checking = true;
        if (disk != null) disk.TouchEnable = true;
        SpGuide = false;
        var song = CurrentMusicInfo;
        Log.Info(string.Format("Game Start - Music Name : {0}  Speed Base : {1}  Speed Up : {2}  Speed : {3}",
            song?.musicName, song?.baseSpeed, SpeedUp, NoteSpeed));
        levelStartEvent.Invoke();
    }

    private void InitializeLeadIn()
    {
        var song = CurrentMusicInfo;
        float leadIn = song != null && song.leadInTimeDisable ? 0.1f : Data?.Time0 ?? 0;
        LeadIn.Begin(leadIn, (float)(musicPlayer?.EventDelayInSeconds ?? 0));
    }

    protected override void Update()
    {
        if (!playing) return;
        LeadIn.Step(Time.DeltaTime, audioCom);
        UpdateProgress();
        CheckSpawnNext();
        Tutorial.Update();
        ForcedGuide.Update();
        Timeline.JudgeFrame();
        HitSounds.Schedule();
        EndWithTheAudio();
    }

    private void UpdateProgress()
    {
        int now = musicPlayer?.CurrentSampleTime ?? 0;
        // A finished song was played to its end, though its music may have run out and reset its position since.
        if (IsSuccess) MusicProgress = 1f;
        else MusicProgress = endSample > 0 ? Math.Clamp(now / (float)endSample, 0f, 1f) : 0f;
        gamingUI?.SetStarUI(MusicProgress);
    }

    /// <summary>Travel time of a note from the lane's start to the target line.</summary>
    public double GetSecsToTarget()
    {
        double from = lanesNode?.Position.Z ?? 0;
        double to = rhythmLine?.Transform.Position.Z ?? 0;
        return (from - to) / NoteSpeed;
    }

    public int GetSpawnSampleOffset() => (int)(GetSecsToTarget() * SampleRate);

    private void CheckSpawnNext()
    {
        if (noteLanes.Count == 0) return;
        int offset = GetSpawnSampleOffset();
        // Spawned by whichever clock is ahead, so a note is on the lane both to be drawn and to be judged.
        int now = Math.Max(DelayedSampleTime, DrawSampleTime);
        while (pendingEventIdx < allEvents.Count && allEvents[pendingEventIdx].StartSample < offset + now)
        {
            var note = noteLanes[0].Spawn(allEvents[pendingEventIdx], pendingEventIdx);
            // An event with no note to play (or one a revive cleared) is passed as it comes.
            if (note == null) Cursor.Judged(pendingEventIdx);
            else if (rhythmLine != null) note.SetTargetPosition(rhythmLine.GetRhythmPoint(0));
            pendingEventIdx += 1;
        }
    }

    // Pause and delays -----------------------------------------------------------------------

    /// <summary>Freezes the level, or lets it run on; with <paramref name="playOn"/> false the music stays where it stood (paused before by a tutorial's rewind).</summary>
    public void Pause(bool pause, bool playOn = true)
    {
        Time.TimeScale = pause ? 0 : 1;
        if (disk != null) disk.TouchEnable = !pause;
        if (pause) musicPlayer?.Pause();
        else if (playOn && (musicPlayer?.CurrentSampleTime ?? 0) > 0 && playing) musicPlayer?.Play();
    }

    /// <summary>A one-shot timer in scaled game time: it stops while the game is paused.</summary>
    public void StartDelay(float time, Action action) => Tween.Delay(time, action);

    private void OnMusicEvent(ChartEvent evt)
    {
        if (evt.IsText("1000")) OnMusicFinish();
        Tutorial.OnMusicEvent(evt);
    }

    /// <summary>Silences and stops the song where it stands (a death, a rewind, forced guidance's hints).</summary>
    internal void MuteMusic()
    {
        if (audioCom == null) return;
        audioCom.Volume = 0;
        audioCom.Pitch = 0;
    }

    /// <summary>The song plays on at its speed and full volume.</summary>
    internal void PlayMusicOn()
    {
        if (audioCom != null)
        {
            audioCom.Pitch = MusicSpeed;
            audioCom.Volume = 1;
        }
        musicPlayer?.Play();
    }
}
