/*
 * Checks that CatalogueFile reads the shipped song catalogue, rejects broken ones with a message
 * that points at the fault, and passes its tuning on to the game data. The shipped file is found
 * on disk by ContentDir, while the other tests parse the Good text, changed by a string
 * replacement where a case needs it.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Data;

public class CatalogueFileTests
{
    internal static string ContentDir()
    {
        // Climbs from the test binaries towards the drive root, where Parent becomes null. The
        // test is for the file, so a content folder without a catalogue is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "catalogue.json"))) return c;
        }
        throw new DirectoryNotFoundException("content/catalogue.json not found above the test folder.");
    }

    [Fact]
    public void The_shipped_catalogue_reads_and_covers_every_song_type_and_unlock_path()
    {
        var c = CatalogueFile.Read(Path.Combine(ContentDir(), "catalogue.json"));
        // The loops go over the enums themselves, so a newly added type or unlock path fails here
        // until a shipped song uses it.
        foreach (var type in Enum.GetValues<MusicType>())
            if (type != MusicType.Imported) Assert.Contains(c.Songs, s => s.musicType == type);
        Assert.DoesNotContain(c.Songs, s => s.musicType == MusicType.Imported);
        foreach (var unlock in Enum.GetValues<MusicUnlockType>()) Assert.Contains(c.Songs, s => s.musicUnlockType == unlock);
        foreach (var s in c.Songs) Assert.True(File.Exists(Path.Combine(ContentDir(), "songs", s.musicClipPath + ".song.json")), s.musicClipPath);
    }

    /// <summary>
    /// The find strings of the cases below must match this text exactly, spaces included.
    /// </summary>
    private const string Good = """
        { "songs": [
            { "id": "Guide", "title": "G", "artist": "A", "type": "Guide", "unlock": "None", "gold": 0, "diamond": 0, "order": 0, "baseSpeed": 10, "maxScore": 100 },
            { "id": "SingMetoSleep", "title": "S", "artist": "A", "type": "Conventional", "unlock": "None", "gold": 0, "diamond": 0, "order": 1, "baseSpeed": 10, "maxScore": 100 },
            { "id": "CheapThrills", "title": "C", "artist": "A", "type": "Mark", "unlock": "Gold", "gold": 10, "diamond": 0, "order": 2, "baseSpeed": 10, "maxScore": 100 } ],
          "starRewards": [ { "stars": 5, "type": "Gold", "gold": 10 }, { "stars": 9, "type": "Diamond", "diamond": 1 } ],
          "tuning": { "speedUpParam": [1], "musicUpParam": [1], "time0": 3 } }
        """;

    /// <summary>
    /// Replace changes each match, and the maxScore text occurs in all three songs, so the error
    /// names the first, song 0. The gold case includes the order to reach the third song alone.
    /// Entries count from zero: changing the second reward from 9 stars to 2 puts it below the 5
    /// before it, and the message says reward 1.
    /// </summary>
    [Theory]
    [InlineData("\"maxScore\": 100 }", "\"maxScore\": 100, \"colour\": 1 }", "song 0 (\"Guide\"), field \"colour\": unknown key")]
    [InlineData("\"type\": \"Mark\"", "\"type\": \"Loud\"", "song 2 (\"CheapThrills\"), field \"type\": \"Loud\" is not one of")]
    [InlineData("\"id\": \"CheapThrills\"", "\"id\": \"Cheap\"", "the song \"CheapThrills\" is missing")]
    [InlineData("\"stars\": 9", "\"stars\": 2", "star reward 1, field \"stars\": rewards must be sorted")]
    [InlineData("\"speedUpParam\": [1]", "\"speedUpParam\": []", "field \"speedUpParam\": must be a non-empty list")]
    [InlineData("\"gold\": 10, \"diamond\": 0, \"order\": 2", "\"gold\": \"ten\", \"diamond\": 0, \"order\": 2", "field \"gold\": must be a whole number")]
    [InlineData("\"id\": \"Guide\"", "\"id\": \"../Guide\"", "field \"id\": only letters")]
    public void A_broken_catalogue_names_the_file_the_entry_and_the_field(string find, string replace, string message)
    {
        // If the find text were absent, Replace would return Good unchanged and the case would
        // break nothing, so this catches a stale case first.
        Assert.Contains(find, Good);
        var e = Assert.Throws<CatalogueException>(() => CatalogueFile.Parse(Good.Replace(find, replace), "cat.json"));
        Assert.StartsWith("cat.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_good_fixture_reads_and_applies_its_tuning()
    {
        var c = CatalogueFile.Parse(Good, "cat.json");
        Assert.Equal(3, c.Songs.Count);
        // Good gives no combo stage, so 10 is the default.
        Assert.Equal(10, c.ComboFirstStage);

        // Regression: the combo stages were read and checked but never reached the game.
        var staged = CatalogueFile.Parse(Good.Replace("\"time0\": 3", "\"time0\": 3, \"comboFirstStage\": 4, \"comboSecondStage\": 12"), "cat.json");
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var data = new SceneObject("data").AddComponent<GameCacheData>();
        // Parsing alone does not touch the game data; the stages arrive with this call.
        staged.ApplyTo(data);
        Assert.Equal((4, 12), (data.ComboFirstStage, data.ComboSecondStage));
    }
}
