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

    // Song, its best score, revives taken → a revive may be offered, and the pause button returns on resume.
    public static TheoryData<string, int, int, bool, bool> Cases => new()
    {
        { "PaperBoats", 0, 0, true, true },
        { "PaperBoats", 0, 4, true, true },
        { "PaperBoats", 0, 5, false, true },
        // The first play of the song after the tutorial: unlimited revives and no pause button.
        { RhythmGameController.FirstSong, 0, 5, true, false },
        { RhythmGameController.FirstSong, 0, 40, true, false },
        { RhythmGameController.FirstSong, 1200, 5, false, true },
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
