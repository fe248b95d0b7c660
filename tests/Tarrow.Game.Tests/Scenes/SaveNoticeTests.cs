/*
 * Runs the game against a data folder that is locked by another copy, cannot be created, or holds
 * a broken settings file, and checks what the player is told and what ends up on disk. Boot starts
 * the game on the given folder and returns the SaveProblemNotice, whose LastShown and Mark are
 * compared with the banner on screen. Tests that inspect the stored record dispose of the host
 * first, so that its last writes are over.
 */
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

/// <summary>The player hears of a record that cannot be saved, in their own words, once; and again when it is saved.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarrow-save-notice-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    /// <summary>
    /// The host goes before the folder, since it may still hold the settings file open. Tests that
    /// dispose of it themselves set the field to null, so it is not disposed of twice.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// PersistentSettings is left at its default here, unlike in the menu tests, because the stored
    /// record is what is being tested.
    /// </summary>
    private SaveProblemNotice Boot(string dataDir)
    {
        host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            ContentDir = Data.CatalogueFileTests.ContentDir(),
            DataDir = dataDir,
        });
        Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = Array.Empty<string>(), Songs = TestSongs.Shared });
        Assert.True(host.RunUntil(() => GameManager.Instance != null && NoticeBanner.Instance != null, 60 * 60));
        host.RunFrames(2);
        return GameManager.Instance!.SceneObject.GetComponent<SaveProblemNotice>()!;
    }

    /// <summary>
    /// A missing or hidden banner, or one without text, reads as an empty string, so the asserts
    /// fail with a plain mismatch.
    /// </summary>
    private static string Banner => NoticeBanner.Instance is { SceneObject.ActiveSelf: true, Text: { } text } ? text.Text : "";

    [Fact]
    public void A_second_copy_shows_the_first_ones_record_and_says_it_saves_nothing()
    {
        Directory.CreateDirectory(folder);
        // This store stays open for the whole test and stands for the first running copy.
        using var first = SettingsStore.Open(Path.Combine(folder, "settings.db"));
        first.SetInt("PlayerGold", 840);

        var notice = Boot(folder);
        Assert.Contains("already open", Banner);
        Assert.True(notice.Mark!.ActiveSelf);
        Assert.Equal(840, GameCacheData.Instance!.PlayerGold);
        GameCacheData.Instance.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 280);
        first.SetInt("PlayerGold", 1_120);
        host!.Dispose();
        host = null;
        Assert.Equal(1_120, first.GetInt("PlayerGold"));
        // A separate read-only connection sees what is in the file, not what a store holds in
        // memory. Pooling is off so that no handle outlives the connection and blocks the folder's
        // deletion.
        using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "settings.db")};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var read = check.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'PlayerGold'";
        Assert.Equal(1_120L, read.ExecuteScalar());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_and_the_record_is_saved_when_it_can_be()
    {
        // A data folder below a plain file cannot be made until the file goes.
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var notice = Boot(Path.Combine(blocker, "data"));
        Assert.Contains("cannot be saved", Banner);
        string said = notice.LastShown!;
        GameCacheData.Instance!.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 60);
        // One second beyond the retry interval lets a retry happen and fail; the text must stay as
        // it was.
        host!.RunSeconds(SaveProblemNotice.RetrySeconds + 1);
        Assert.Equal(said, notice.LastShown);
        Assert.True(notice.Mark!.ActiveSelf);

        File.Delete(blocker);
        // The folder takes the place of the deleted file under the same path, so the next retry
        // can succeed.
        Directory.CreateDirectory(Path.Combine(blocker, "data"));
        host.RunSeconds(SaveProblemNotice.RetrySeconds + 1);
        Assert.Equal(SaveProblemNotice.SavedAgainText, notice.LastShown);
        Assert.Equal(SaveProblemNotice.SavedAgainText, Banner);
        Assert.False(notice.Mark.ActiveSelf);
        host.Dispose();
        host = null;
        using var reopened = SettingsStore.Open(Path.Combine(blocker, "data", "settings.db"));
        // The 60 gold was earned while nothing could be written, and InternalGuide was set before
        // the game started; both must reach the file late.
        Assert.Equal(60, reopened.GetInt("PlayerGold"));
        Assert.Equal(1, reopened.GetInt("InternalGuide"));
    }

    [Fact]
    public void A_save_file_that_is_not_a_database_is_set_aside_and_the_player_is_told_where()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.db"), "gold=840 and not a database at all, long enough for a header");
        var notice = Boot(folder);
        Assert.Contains("could not be read", notice.LastShown);
        Assert.Contains("settings.corrupt-", Banner);
        Assert.False(notice.Mark!.ActiveSelf);
        // Exactly one renamed copy must exist, so the unreadable file is kept and not set aside
        // repeatedly.
        Assert.Single(Directory.GetFiles(folder, "settings.corrupt-*.db"));
    }
}
