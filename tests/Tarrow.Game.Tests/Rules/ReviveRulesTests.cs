using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

/// <summary>When a revive may be offered, and whether the pause button returns after it.</summary>
public class ReviveRulesTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly GameCacheData data;
    private readonly RhythmGameController rgc;
    private readonly SceneObject pauseGroup = new("Shop");

    public ReviveRulesTests()
    {
        data = new SceneObject("data").AddComponent<GameCacheData>();
        rgc = new SceneObject("rgc").AddComponent<RhythmGameController>();
        rgc.gamingUI = new SceneObject("hud").AddComponent<InternalUIController>(h => h.goShop = pauseGroup);
        pauseGroup.SetActive(false);
    }

    public void Dispose() => host.Dispose();

    // The fatal note's kind, the wheel's roll → frozen after one frame, the wheel's tilt once frozen.
    [Theory]
    [InlineData("tap", BeatType.None, false, 0f)]
    [InlineData("long", BeatType.None, true, 0f)]
    [InlineData("tap", BeatType.RollLeft, false, -30f)]
    [InlineData("long", BeatType.RollRight, true, 30f)]
    public void The_music_freezes_at_once_for_a_long_press_and_a_rolling_wheel_leans_into_its_roll(
        string fatal, BeatType roll, bool frozenAtOnce, float tilt)
    {
        rgc.audioCom = new SceneObject("music").AddComponent<AudioSource>();
        rgc.rhythmLine = new SceneObject("line").AddComponent<RhythmLine>(l => l.tolerant = 0.3f);
        var node = new SceneObject("node");
        rgc.disk = new SceneObject("disk").AddComponent<Disk>(d => d.node = node.Transform);
        host.RunFrame();
        if (roll != BeatType.None) rgc.disk.Switch2RollState(roll);
        NoteObject note = fatal == "long"
            ? new SceneObject("long").AddComponent<NoteLongPress>()
            : new SceneObject("tap").AddComponent<NoteTap>();
        rgc.CurMiss = note;
        rgc.audioCom.Pitch = 1;

        rgc.Zhun_Bei_Fu_Huo();
        Assert.False(rgc.Checking);
        host.RunFrame();
        Assert.Equal(frozenAtOnce, rgc.audioCom.Pitch == 0);
        if (note is NoteLongPress lp) Assert.True(lp.shit);
        // The wait is the tolerance distance at the note speed (0.3 s here).
        host.RunSeconds(0.35f);
        Assert.Equal(0f, rgc.audioCom.Pitch);
        Assert.Equal(0f, rgc.audioCom.Volume);
        Assert.False(rgc.disk.TouchEnable);
        Assert.Equal(roll != BeatType.None, rgc.disk.DisableRoll);
        Assert.Equal(tilt, Disk.AngleConver(node.Transform.LocalEulerAngles.Z), 3);
    }

    // Song, its best score, revives taken → a revive may be offered, and the pause button returns on resume.
    public static TheoryData<string, int, int, bool, bool> Cases => new()
    {
        { "PaperBoats", 0, 0, true, true },
        { "PaperBoats", 0, 4, true, true },
        { "PaperBoats", 0, 5, false, true },
        // The first play of the song after the tutorial: unlimited revives and no pause button.
        { DeathSequence.FirstSong, 0, 5, true, false },
        { DeathSequence.FirstSong, 0, 40, true, false },
        { DeathSequence.FirstSong, 1200, 5, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Revives_are_limited_to_five_except_on_the_first_play_after_the_tutorial(string song, int best, int taken, bool offered, bool pauseButton)
    {
        rgc.musicInfos.Add(new MusicInfoItem { musicClipPath = song });
        if (best > 0) data.SetMaxScore(song, best);
        rgc.FuHuoCiShuAD = taken / 2;
        rgc.FuHuoCiShuDiamond = taken - taken / 2;
        Assert.Equal(offered, rgc.KeYiFuHuo);
        rgc.Fuo_Huo_Kai_Shi();
        Assert.True(rgc.Checking);
        Assert.Equal(pauseButton, pauseGroup.ActiveSelf);
    }
}
