/*
 * Checks the rules GameCacheData applies to its song list: which song to recommend, which comes
 * next, what a duplicate id does and which health set applies, along with the star count from
 * StarRules. The constructor fills a seven-song list and indexes it, and xUnit makes a new
 * instance for each test case, so unlocks and stars start afresh.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Data;

public class CatalogueRulesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is up when the scene
    /// object is made.
    /// </summary>
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
    private readonly GameCacheData data;

    public CatalogueRulesTests()
    {
        data = new SceneObject("Data").AddComponent<GameCacheData>();
        // List position matters as well as order: C1 and C2 share order 2, and the health test
        // counts positions.
        data.allMusicInfoItmes = new List<MusicInfoItem>
        {
            Song("Guide", MusicType.Guide, 0),
            Song("M1", MusicType.Mysterious, 5),
            Song("M2", MusicType.Mysterious, 3),
            Song("K1", MusicType.Mark, 1),
            Song("C1", MusicType.Conventional, 2),
            Song("C2", MusicType.Conventional, 2),
            Song("R1", MusicType.Rweard, 0),
        };
        // Lookups by id go through this index, so it has to be built again after the list changes.
        data.BuildIndex();
    }

    public void Dispose() => host.Dispose();

    private static MusicInfoItem Song(string id, MusicType type, int order) => new() { musicClipPath = id, musicType = type, order = order };

    private void UnlockAll()
    {
        foreach (var s in data.allMusicInfoItmes) data.SetMusicUnlock(s.musicClipPath, 1);
    }

    [Fact]
    public void Recommendation_prefers_the_locked_mysterious_song_of_lowest_order()
    {
        Assert.Equal("M2", data.GetRecommendMusicItme().musicClipPath);
        data.SetMusicUnlock("M1", 1);
        data.SetMusicUnlock("M2", 1);
        // Both mysterious songs unlocked and starless: the lower order still wins.
        Assert.Equal("M2", data.GetRecommendMusicItme().musicClipPath);
    }

    [Fact]
    public void With_everything_unlocked_and_starred_the_fewest_stars_win_by_group_then_earliest()
    {
        UnlockAll();
        var stars = new Dictionary<string, int> { ["M1"] = 3, ["M2"] = 2, ["K1"] = 1, ["C1"] = 1, ["C2"] = 1 };
        foreach (var (id, n) in stars) data.SetMusicStarCrownCount(id, n);
        // M2 wins with 2 stars although K1, C1 and C2 have 1, because the mysterious group is
        // looked at before star counts are compared across groups.
        Assert.Equal("M2", data.GetRecommendMusicItme().musicClipPath);

        foreach (var id in new[] { "M1", "M2", "K1", "C1", "C2" }) data.SetMusicStarCrownCount(id, 6);
        // Only R1 and Guide have no stars now, and the guide is not recommended.
        Assert.Equal("R1", data.GetRecommendMusicItme().musicClipPath);
    }

    [Theory]
    [InlineData("K1", "C1")]
    [InlineData("Guide", "C1")]  // not a candidate: the second candidate follows
    [InlineData("R1", "C1")]     // a locked reward song is no candidate either
    public void Next_song_follows_the_candidate_list(string playing, string expected)
    {
        data.SetPlayMusic(playing);
        data.NextMusicInfo();
        Assert.Equal(expected, data.nextPlayMusicInfoItemID);
    }

    [Fact]
    public void The_last_candidate_leads_to_a_random_candidate()
    {
        // The seed makes the draw repeatable, yet the check accepts any of the three candidates,
        // the song just played included.
        data.NextSongRandom = new Random(7);
        data.SetPlayMusic("C2");
        data.NextMusicInfo();
        Assert.Contains(data.nextPlayMusicInfoItemID, new[] { "K1", "C1", "C2" });
    }

    [Fact]
    public void Duplicate_ids_keep_the_first_record()
    {
        var dup = Song("K1", MusicType.Conventional, 9);
        data.allMusicInfoItmes.Add(dup);
        data.BuildIndex();
        Assert.Equal(MusicType.Mark, data.GetMusicInfo("K1").musicType);
    }

    /// <summary>
    /// Phase 0 gives 0 to 3 by progress. Phase 1 starts from those 3, so 0.4 gives 3 and full
    /// progress 6. Phase 2 stays within the same limit of 6.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0, 0)]
    [InlineData(0.65f, 0, 2)]
    [InlineData(1.0f, 0, 3)]
    [InlineData(0.4f, 1, 3)]
    [InlineData(0.5f, 1, 4)]
    [InlineData(1.0f, 1, 6)]
    [InlineData(0.9f, 2, 5)]
    [InlineData(1.0f, 2, 6)]
    public void Stars_and_crowns_by_progress_and_phase(float progress, int phase, int expected) =>
        Assert.Equal(expected, StarRules.StarCrownCount(progress, phase, data));

    [Fact]
    public void Health_set_two_covers_the_first_six_catalogue_positions()
    {
        data.HP2 = 80;
        // C2 is sixth in the list, the last position covered. An id that is not in the list falls
        // back to set 1.
        data.SetPlayMusic("C2");
        Assert.Equal(2, data.GetHealthSet().Set);
        data.SetPlayMusic("Unknown");
        Assert.Equal(1, data.GetHealthSet().Set);
    }
}
